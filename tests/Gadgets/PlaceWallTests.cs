/*
 * Follows a placement from key press to finished object for one player. Rig clears the gadget keys
 * and registers the templates, Give binds a gadget and its counter to a key, Look aims, and a tap
 * starts the action. The object appears only after Player.PlaceDelay, so a test runs past that
 * before it counts with Walls or Charges. Walls are paid for at the key press, but a breach charge
 * is paid for only when it is detonated, by a second press of the same key. A player who is still
 * in an action ignores the key, so tests wait for IsAction to clear between presses.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Gadgets;
using Breachline.Match;
using Breachline.Players;
using Breachline.Tests.Players;

namespace Breachline.Tests.Gadgets;

/// <summary>One local player's breach charge and placed walls: where they go, what they cost, what he is told.</summary>
public sealed class PlaceWallTests
{
    /// <summary>
    /// Picks the key and counter pair that Give writes and Count reads. It is public because public
    /// test methods take it as a parameter.
    /// </summary>
    public enum Kind { Wall, Metal, Barrier, Breach }

    /// <summary>
    /// The optional build callback adds boxes to the scene, such as a wall or a ramp to aim at.
    /// </summary>
    private static GadgetRig Rig(Action<Scene>? build = null)
    {
        var r = new GadgetRig(build: build);
        // With every slot's key at 0, a tap reaches only the gadget that the test binds through
        // Give, not one that shared the key before.
        foreach (var slot in GadgetKeySlot.All) slot.SetKey(r.P, 0);
        var templates = r.F.World.Templates;
        templates.Register(GadgetTemplates.BreachCharge, GadgetTemplates.BuildBreachCharge);
        templates.Register(GadgetTemplates.PlaceableWall, GadgetTemplates.BuildPlaceableWall);
        templates.Register(GadgetTemplates.ReinforcedWall, GadgetTemplates.BuildReinforcedWall);
        templates.Register(GadgetTemplates.Barrier, GadgetTemplates.BuildBarrier);
        return r;
    }

    /// <summary>
    /// A kind has a single key field, so giving it again under another key moves it there and
    /// overwrites its counter. Other kinds keep what they had.
    /// </summary>
    private static void Give(Player p, Kind kind, Key key, int count)
    {
        int k = (int)key;
        switch (kind)
        {
            case Kind.Wall: p.Wall_Key = k; p.Wall_Amount = count; break;
            case Kind.Metal: p.Metal_Key = k; p.Metal_Amount = count; break;
            case Kind.Barrier: p.Barrier_Key = k; p.Barrier_Amount = count; break;
            case Kind.Breach: p.Breach_Key = k; p.Breach_Amount = count; break;
        }
    }

    /// <summary>
    /// Breach is the default arm, so a new Kind without an arm of its own would silently read the
    /// breach counter.
    /// </summary>
    private static int Count(Player p, Kind kind) => kind switch
    {
        Kind.Wall => p.Wall_Amount,
        Kind.Metal => p.Metal_Amount,
        Kind.Barrier => p.Barrier_Amount,
        _ => p.Breach_Amount,
    };

    /// <summary>
    /// Objects waiting to be destroyed are left out, so a wall counts as gone as soon as its
    /// removal is asked for. The IsBarricade test leaves out breakable walls of other sorts.
    /// </summary>
    private static List<BreakableWall> Walls(GadgetRig r)
    {
        var list = new List<BreakableWall>();
        r.Scene.FindObjectsOfType(list);
        return list.Where(w => !w.IsDestroyed && !w.GameObject.IsDestroyPending && w.IsBarricade).ToList();
    }

    private static List<BreachCharge> Charges(GadgetRig r)
    {
        var list = new List<BreachCharge>();
        r.Scene.FindObjectsOfType(list);
        return list.Where(c => !c.IsDestroyed && !c.GameObject.IsDestroyPending).ToList();
    }

    [Theory]
    [InlineData(Kind.Wall, 4, BreachTuning.WallHp, "WallPrefab")]
    [InlineData(Kind.Metal, 2, BreachTuning.MetalHp, "MetalWallPrefab")]
    [InlineData(Kind.Barrier, 1, BreachTuning.BarrierHp, "ShieldPrefab")]
    public void OneKeyPress_StandsOneOnTheFloorAhead_TurnedAsThePlayer_AndCostsOne(Kind kind, int count, float hp, string name)
    {
        var r = Rig();
        Give(r.P, kind, Key.One, count);
        // The 30 degree turn makes a wall placed along a world axis fail the facing checks, and
        // the steep downward look puts the aim on the floor within reach.
        r.Look(30, -60);
        r.F.Tap(Key.One);
        // The counter drops and the player becomes busy at the press itself, before any wall
        // stands.
        Assert.Equal(count - 1, Count(r.P, kind));
        Assert.True(r.P.IsAction);
        Assert.Empty(Walls(r));
        r.F.Run(Player.PlaceDelay + 0.05f);

        var wall = Assert.Single(Walls(r));
        Assert.Equal(name, wall.GameObject.Name);
        Assert.Equal(hp, wall.hp);
        Assert.Null(r.Notification);
        // Just above the floor, ahead of him along his facing, turned as he is.
        var at = wall.Transform.Position;
        Assert.Equal(0.02f, at.Y, 3);
        var feet = r.Body.Transform.Position;
        var ahead = Vector3.Normalize(new Vector3(at.X - feet.X, 0, at.Z - feet.Z));
        var facing = r.Body.Transform.Forward;
        // Both directions are flattened to the floor plane first. A dot product above 0.99 allows
        // about 8 degrees between them.
        Assert.True(Vector3.Dot(ahead, Vector3.Normalize(facing with { Y = 0 })) > 0.99f, $"placed toward {ahead}, facing {facing}");
        // A quaternion and its negation are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(wall.Transform.Rotation, r.Body.Transform.Rotation)) > 0.9999f);
        // The gun comes back with the look after a second.
        r.F.Run(0.5f);
        Assert.False(r.P.IsAction);
    }

    [Theory]
    [InlineData(Kind.Wall)]
    [InlineData(Kind.Metal)]
    [InlineData(Kind.Barrier)]
    public void ARamp_RefusesWalls_WithCanOnlyPlaceOnGround_AndCostsNothing(Kind kind)
    {
        // A slope of only 4 degrees, whose normal still has a Y of about 0.998, must already count
        // as not level.
        var r = Rig(s => PlayerFixture.Box(s, "Ramp", new Vector3(0, 0.2f, -1.2f), new Vector3(2, 0.4f, 2)).Transform.Rotation =
            MathUtil.Euler(4f, 0, 0));
        Give(r.P, kind, Key.One, 2);
        r.Look(0, -55);
        r.F.Tap(Key.One);

        Assert.Equal(Player.CanOnlyPlaceOnGround, r.Notification);
        Assert.Equal(2, Count(r.P, kind));
        Assert.False(r.P.IsAction);
        // Running well past the placing delay shows that no wall turns up late after the refusal.
        r.F.Run(1f);
        Assert.Empty(Walls(r));
    }

    [Theory]
    [InlineData(Kind.Wall, Player.MustFaceSurface)]
    [InlineData(Kind.Barrier, Player.MustFaceSurface)]
    [InlineData(Kind.Breach, Player.MustFaceWall)]
    public void NothingWithinReach_SaysSo_ForTwoSeconds_AndCostsNothing(Kind kind, string text)
    {
        var r = Rig();
        Give(r.P, kind, Key.One, 1);
        // Looking straight ahead in a room with nothing added in front leaves the aim without a
        // surface in reach.
        r.Look(0, 0);
        r.F.Tap(Key.One);

        Assert.Equal(text, r.Notification);
        Assert.Equal(1, Count(r.P, kind));
        Assert.False(r.P.IsAction);
        // The two runs add up to 1.8 s and 2.1 s, on either side of the two seconds the text stays
        // up.
        r.F.Run(1.8f);
        Assert.Equal(text, r.Notification);
        r.F.Run(0.3f);
        Assert.Null(r.Notification);
        Assert.Empty(Walls(r));
        Assert.Empty(Charges(r));
    }

    [Theory]
    [InlineData(Kind.Wall)]
    [InlineData(Kind.Breach)]
    public void ABusyPlayer_OrAnEmptyCounter_PlacesNothing(Kind kind)
    {
        var r = Rig();
        Give(r.P, kind, Key.One, 1);
        r.Look(0, -60);
        // The busy flag is held only around the first tap. Left on, it would block the second tap
        // as well, and the empty counter would go untested.
        r.P.IsAction = true;
        r.F.Tap(Key.One);
        r.P.IsAction = false;
        Give(r.P, kind, Key.Two, 0);
        r.F.Tap(Key.Two);
        // One wait serves both presses, since a placement started by either would have finished by
        // now.
        r.F.Run(1f);

        Assert.Empty(Walls(r));
        Assert.Empty(Charges(r));
        Assert.Null(r.Notification);
    }

    [Fact]
    public void BothWallKeysInOneFrame_StandBothKinds_AtTheSamePlace()
    {
        var r = Rig();
        Give(r.P, Kind.Wall, Key.One, 4);
        Give(r.P, Kind.Barrier, Key.Two, 1);
        r.Look(0, -60);
        // Both keys go down in the same frame, so the busy state set by one must not turn the
        // other away. In separate frames the second press would be refused.
        r.PressBoth();
        r.F.Run(Player.PlaceDelay + 0.05f);

        var walls = Walls(r);
        // The names are sorted because the order in which the scene search returns the walls does
        // not matter here.
        Assert.Equal(["ShieldPrefab", "WallPrefab"], walls.Select(w => w.GameObject.Name).Order());
        Assert.Equal(walls[0].Transform.Position, walls[1].Transform.Position);
        Assert.Equal(3, r.P.Wall_Amount);
        Assert.Equal(0, r.P.Barrier_Amount);
    }

    [Fact]
    public void ABreachCharge_CostsItsCounterOnlyWhenSetOff_SoOneChargeIsPlacedAndSetOffOnce()
    {
        // Centred at Z = -1.2 and 0.3 thick, the wall has its near face at -1.05. The charge
        // should sit 0.02 in front of that, at -1.03.
        var r = Rig(s => PlayerFixture.Box(s, "Wall", new Vector3(0, 1.5f, -1.2f), new Vector3(3, 3, 0.3f)));
        Give(r.P, Kind.Breach, Key.One, 1);
        r.Look(0, 0);
        r.F.Tap(Key.One);
        r.F.Run(Player.PlaceDelay + 0.05f);

        var charge = Assert.Single(Charges(r));
        Assert.True(r.P.breachplaced);
        Assert.Same(charge.GameObject, r.P.currentBreachPlaced);
        // Placing alone costs nothing. What prevents a second charge from the same counter is
        // breachplaced, which turns the next press into a detonation.
        Assert.Equal(1, r.P.Breach_Amount);
        // On the wall's face, facing out of it toward the player.
        Assert.Equal(-1.05f + 0.02f, charge.Transform.Position.Z, 2);
        Assert.True(Vector3.Dot(charge.Transform.Forward, Vector3.UnitZ) > 0.999f, $"faces {charge.Transform.Forward}");

        // The action must be over before the next press, or the key would be ignored.
        r.F.Run(0.5f);
        Assert.False(r.P.IsAction);
        r.F.Tap(Key.One);
        // The flag clears at the press, while the counter and the blast wait for DetonateDelay.
        Assert.False(r.P.breachplaced);
        Assert.Equal(1, r.P.Breach_Amount);
        r.F.Run(Player.DetonateDelay + 0.05f);
        Assert.Equal(0, r.P.Breach_Amount);
        Assert.True(charge.Exploded);
        Assert.Empty(Charges(r));

        // Spent: the key does nothing more.
        r.F.Tap(Key.One);
        r.F.Run(1f);
        Assert.Empty(Charges(r));
        Assert.Null(r.Notification);
        Assert.Equal(0, r.P.Breach_Amount);
    }

    [Theory]
    // In the air he cannot place one; hanging on a rappel line he can.
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void ABreachCharge_IsPlacedOnlyGrounded_OrOnARappel(bool onRappel, bool placed)
    {
        // The wall reaches from the floor up to 8 m, so the player still faces it after being
        // lifted 3 m and only his footing can decide the result.
        var r = Rig(s => PlayerFixture.Box(s, "Wall", new Vector3(0, 4, -1.2f), new Vector3(4, 8, 0.3f)));
        Give(r.P, Kind.Breach, Key.One, 2);
        r.Look(0, 0);
        r.Body.Transform.Position += new Vector3(0, 3f, 0);
        // Grounded is worked out as the player updates, so a step has to pass after the move
        // before it reads false.
        r.F.Step();
        Assert.False(r.P.Grounded);
        r.P.OnRappel = onRappel;
        r.F.Tap(Key.One);
        // Set again after the tap, so that the wait for the placement also begins with the flag as
        // the row gives it.
        r.P.OnRappel = onRappel;
        r.F.Run(Player.PlaceDelay + 0.05f);

        Assert.Equal(placed ? 1 : 0, Charges(r).Count);
        Assert.Equal(placed, r.P.breachplaced);
        Assert.Null(r.Notification);
        // The same in both rows: nothing was placed, or the charge was placed but not yet set off.
        Assert.Equal(2, r.P.Breach_Amount);
    }

    [Fact]
    public void ABreachCharge_OnARamp_IsAccepted_AndOnTheFloorFacesUp()
    {
        // At 25 degrees this is far steeper than the slope that walls are refused on. The charge
        // must face along the slope's own normal, which is the up vector turned by the same
        // rotation.
        var ramp = MathUtil.Euler(25f, 0, 0);
        var r = Rig(s => PlayerFixture.Box(s, "Ramp", new Vector3(0, 0.2f, -1.2f), new Vector3(2, 0.4f, 2)).Transform.Rotation = ramp);
        Give(r.P, Kind.Breach, Key.One, 1);
        r.Look(0, -55);
        r.F.Tap(Key.One);
        Assert.Null(r.Notification);
        r.F.Run(Player.PlaceDelay + 0.05f);

        var charge = Assert.Single(Charges(r));
        var normal = Vector3.Transform(Vector3.UnitY, ramp);
        Assert.True(Vector3.Dot(charge.Transform.Forward, normal) > 0.999f, $"faces {charge.Transform.Forward}, the slope {normal}");
    }

    [Fact]
    public void ACharge_ThatVanishedBeforeItsDetonation_IsNotPaidFor_AndTheNextPressPlacesAnother()
    {
        var r = Rig(s => PlayerFixture.Box(s, "Wall", new Vector3(0, 1.5f, -1.2f), new Vector3(3, 3, 0.3f)));
        Give(r.P, Kind.Breach, Key.One, 1);
        r.Look(0, 0);
        r.F.Tap(Key.One);
        // Long enough for the placement and for the busy state to end, so the later press is not
        // refused on that account.
        r.F.Run(1.2f);
        var first = Assert.Single(Charges(r));
        // The charge is taken away behind the player's back: his breachplaced flag is not touched
        // here, so the next press has to notice for itself that the object is gone.
        r.Scene.Destroy(first.GameObject);
        r.F.Step();

        r.F.Tap(Key.One);
        r.F.Run(Player.PlaceDelay + 0.05f);

        Assert.Equal(1, r.P.Breach_Amount);
        var second = Assert.Single(Charges(r));
        Assert.NotSame(first, second);
        Assert.True(r.P.breachplaced);
    }

    [Fact]
    public void ARoundStart_ClearsPlacedWallsAndCharges_AndForgetsThePlacedCharge()
    {
        var r = Rig(s => PlayerFixture.Box(s, "Wall", new Vector3(0, 1.5f, -1.2f), new Vector3(3, 3, 0.3f)));
        Give(r.P, Kind.Breach, Key.One, 2);
        Give(r.P, Kind.Barrier, Key.Two, 1);
        r.Look(0, 0);
        r.F.Tap(Key.One);
        r.F.Run(1.2f);
        // Steeply down, to the floor short of the wall's foot.
        r.Look(0, -75);
        r.F.Tap(Key.Two);
        r.F.Run(1.2f);
        Assert.Single(Charges(r));
        Assert.Single(Walls(r));
        Assert.True(r.P.breachplaced);

        // The manager's reset and the player's revive both run before the step, and the checks
        // below cover their joint result.
        r.Manager.ResetAllGadgets();
        r.P.RoundRevive();
        r.F.Step();

        Assert.Empty(Charges(r));
        Assert.Empty(Walls(r));
        Assert.False(r.P.breachplaced);
        // The next press places a new charge rather than setting off the one that was cleared.
        r.Look(0, 0);
        r.F.Tap(Key.One);
        r.F.Run(Player.PlaceDelay + 0.05f);
        Assert.Single(Charges(r));
        // Still 2, because the cleared charge was never set off and the new one is only placed.
        Assert.Equal(2, r.P.Breach_Amount);
    }

    [Fact]
    public void DeathBeforeTheWallIsDown_CancelsIt_ThoughItsCounterIsSpent()
    {
        var r = Rig();
        Give(r.P, Kind.Wall, Key.One, 4);
        r.Look(0, -60);
        r.F.Tap(Key.One);
        // The death falls between the press and the end of PlaceDelay. The wall was already paid
        // for, so the counter stays at 3 with nothing standing.
        r.P.TakeDamage(200, 0);
        r.F.Run(Player.PlaceDelay + 0.1f);

        Assert.True(r.P.Downed);
        Assert.Empty(Walls(r));
        Assert.Equal(3, r.P.Wall_Amount);
    }

    /// <summary>
    /// The second row leans by only about a quarter of a degree, 0.0045 away from straight up, and
    /// is refused although its Y is almost 1. An error of 1e-6 passes, which leaves room for
    /// rounding. A ceiling's normal, pointing down, is not level ground.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, true)]
    [InlineData(0f, 0.99999f, 0.0045f, false)]
    [InlineData(0f, 1f, 1e-6f, true)]
    [InlineData(0f, -1f, 0f, false)]
    public void LevelGround_IsANormalWithinATinyDistanceOfStraightUp(float x, float y, float z, bool level) =>
        Assert.Equal(level, Player.IsLevel(new Vector3(x, y, z)));
}
