using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Engine.UI;
using Breachline.Gadgets;
using Breachline.Match;
using Breachline.Players;
using Breachline.Tests.Players;
using Breachline.Weapons;

namespace Breachline.Tests.Gadgets;

/// <summary>
/// A floor with the gadget templates, one peer alone: a trap placed at <see cref="TrapAt"/> facing -Z strings its
/// wire to the face of an anchor block <see cref="AnchorGap"/> in front of it.
/// </summary>
internal sealed class TrapYard
{
    public static readonly Vector3 TrapAt = new(0, 1f, 0);
    /// <summary>Metres from the trap to the anchor block's face; inside the anchor ray's reach.</summary>
    public const float AnchorGap = 1.5f;
    public static readonly Vector3 AnchorSize = new(1f, 2f, 0.5f);

    public readonly PlayerFixture F;

    public TrapYard(bool hud = false)
    {
        F = new PlayerFixture(withObstacles: false);
        GadgetTemplates.Register(F.World.Templates);
        if (!hud) return;
        // The HUD as the game builds it: the local player finds its screens at his start.
        var canvas = UiFactory.Canvas(F.Scene, "HUD");
        var animator = WeaponHud.Screens(canvas);
        var group = MatchHud.Build(canvas, null);
        WeaponHud.Build(canvas, animator, group, magazineCounter: false);
    }

    public Scene Scene => F.Scene;

    public GameObject Anchor(Vector3? center = null) =>
        PlayerFixture.Box(Scene, "Anchor", center ?? TrapAt + new Vector3(0, 0, -AnchorGap - AnchorSize.Z / 2f), AnchorSize);

    public T Place<T>(string resource, Vector3? at = null) where T : Component =>
        Scene.Instantiate(resource, at ?? TrapAt, Quaternion.Identity).GetComponent<T>()!;

    /// <summary>Explosions (or flashes) now showing from the scene's trap effects.</summary>
    public int Showing(ParticlePreset preset) => TrapEffects.Of(Scene).Playing(preset);

    /// <summary>A solid body tagged as a player, on the players' layer, standing across the wire.</summary>
    public GameObject Walker(Vector3 at)
    {
        var go = Scene.CreateObject("Walker", at, Quaternion.Identity);
        go.Tag = PlayerGFX.PlayerTag;
        go.Layer = PlayerLayers.PlayerDamageCol;
        go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.35f; c.Height = 2f; c.Center = new Vector3(0, 1f, 0); });
        return go;
    }
}

/// <summary>A team bot as the gadgets and guns see it, on the players' layer, noting its flashes.</summary>
internal sealed class StandInBot : Component, IGadgetBot, Breachline.Weapons.ITeamBot
{
    public float FlashedFor;
    public int Flashes;

    public bool IsAttacker { get; set; }
    public bool IsFriendly { get; set; }
    public Vector3 HeadPosition => Transform.Position + new Vector3(0, 1.6f, 0);

    public void GetFlashed(float time)
    {
        FlashedFor = time;
        Flashes++;
    }

    public void GetPinged(float time) { }
    public void TakeDamage(int damage, Vector3 from) { }
    public void WatchArea(Vector3 pos, float time) { }

    public static StandInBot Make(Scene scene, Vector3 at)
    {
        var go = scene.CreateObject("Bot", at, Quaternion.Identity);
        go.Layer = PlayerLayers.PlayerDamageCol;
        go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.35f; c.Height = 2f; c.Center = new Vector3(0, 1f, 0); });
        return go.AddComponent<StandInBot>();
    }
}
