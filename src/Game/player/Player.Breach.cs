using System.Numerics;
using Breachline.Engine;
using Breachline.Gadgets;

namespace Breachline.Players;

/// <summary>
/// The breach charge and the placed walls: the charge goes on whatever the player faces and costs its counter
/// only when he sets it off; walls, reinforced walls and barriers stand only on level ground.
/// </summary>
public sealed partial class Player
{
    public string BreachTemplate = GadgetTemplates.BreachCharge;
    public string WallTemplate = GadgetTemplates.PlaceableWall;
    public string MetalTemplate = GadgetTemplates.ReinforcedWall;
    public string BarrierTemplate = GadgetTemplates.Barrier;

    public const string CanOnlyPlaceOnGround = "Can only place on ground";
    public const string MustFaceSurface = "Must face surface to place";
    /// <summary>From the press to the detonation, seconds.</summary>
    public const float DetonateDelay = 0.1f;
    /// <summary>A floor counts as level when its normal lies this close to straight up (squared distance).</summary>
    public const float LevelTolerance = 1e-10f;

    /// <summary>The charge placed and not yet set off.</summary>
    public GameObject? currentBreachPlaced;

    // The round a placement was begun in: one that would land after a round start is dropped.
    private int _placingRound;

    /// <summary>The breach charge, then the walls and barriers (the ammo bag, when it comes, goes between them).</summary>
    private void BreachChargeStep()
    {
        if (!Pressed(Breach_Key) || Breach_Amount <= 0 || IsAction) return;
        // A charge that is no longer there (cleared, or removed on another peer's order) is not paid for again.
        if (breachplaced && currentBreachPlaced is not { IsDestroyed: false }) breachplaced = false;
        if (breachplaced)
        {
            breachplaced = false;
            ScheduleCall(nameof(ExplodeBreach), DetonateDelay);
            return;
        }
        if (!Grounded && !OnRappel) return;
        if (!PlacementRay(out var hit))
        {
            manager?.NotificationOpen(MustFaceWall, 2f);
            return;
        }
        if (FirstPerson != null) FirstPerson.canrotate = false;
        HolsterWeapon(1f);
        _placingRound = CurrentRound;
        ScheduleCall(nameof(PlaceBreach), PlaceDelay);
        SurfacePose(hit.Point, hit.Normal);
        playerGFX?.Place();
    }

    public void PlaceBreach()
    {
        if (_placingRound != CurrentRound) return;
        currentBreachPlaced = NetInstantiate(Scene, BreachTemplate, placePos, placeRot);
        breachplaced = currentBreachPlaced != null;
    }

    /// <summary>The counter goes on the detonation, not on the placement.</summary>
    public void ExplodeBreach()
    {
        Breach_Amount -= 1;
        currentBreachPlaced?.GetComponent<IDetonator>()?.Explode();
    }

    private void WallsStep()
    {
        bool wall = Pressed(Wall_Key), metal = Pressed(Metal_Key), barrier = Pressed(Barrier_Key);
        if (!(wall || metal || barrier) || IsAction) return;
        wall &= Wall_Amount > 0;
        metal &= Metal_Amount > 0;
        barrier &= Barrier_Amount > 0;
        if (!(wall || metal || barrier)) return;
        if (!PlacementRay(out var hit))
        {
            manager?.NotificationOpen(MustFaceSurface, 2f);
            return;
        }
        if (!IsLevel(hit.Normal))
        {
            manager?.NotificationOpen(CanOnlyPlaceOnGround, 2f);
            return;
        }
        if (FirstPerson != null) FirstPerson.canrotate = false;
        HolsterWeapon(1f);
        placePos = hit.Point + hit.Normal * 0.02f;
        placeRot = Character.Rotation;
        playerGFX?.Place();
        _placingRound = CurrentRound;
        if (wall) { Wall_Amount -= 1; ScheduleCall(nameof(PlaceWall), PlaceDelay); }
        if (metal) { Metal_Amount -= 1; ScheduleCall(nameof(PlaceMetal), PlaceDelay); }
        if (barrier) { Barrier_Amount -= 1; ScheduleCall(nameof(PlaceBarrier), PlaceDelay); }
    }

    /// <summary>Straight up, as the placement asks: a ramp's normal, however gentle, is not.</summary>
    public static bool IsLevel(Vector3 normal) => Vector3.DistanceSquared(normal, Vector3.UnitY) <= LevelTolerance;

    public void PlaceWall() => PlaceBarricade(WallTemplate);
    public void PlaceMetal() => PlaceBarricade(MetalTemplate);
    public void PlaceBarrier() => PlaceBarricade(BarrierTemplate);

    private void PlaceBarricade(string template)
    {
        if (_placingRound == CurrentRound) NetInstantiate(Scene, template, placePos, placeRot);
    }

    private int CurrentRound => manager?.currentRound ?? 0;
}
