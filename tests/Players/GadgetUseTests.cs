/*
 * Drives one local player through his ability keys and checks what he makes, what it costs and
 * what the HUD shows. A test builds a Rig, which starts with no gadget on a key, then uses Give to
 * put a kind and a stock on a key, and taps it. A press spends the counter at once, while the
 * gadget appears only after a delay, so tests read counters straight away and run the simulation
 * before looking for objects. Resource and Count translate a Kind into its template and its
 * counter, which lets one test body serve many kinds.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Physics;
using Breachline.Engine.UI;
using Breachline.Gadgets;
using Breachline.Match;
using Breachline.Players;

namespace Breachline.Tests.Players;

/// <summary>The ability keys of one local player: throws, the C4's detonation, mines, the riot shield and their HUD.</summary>
public sealed class GadgetUseTests
{
    /// <summary>
    /// A new member needs its own arm in Resource, Give and Count: without one, Give does nothing,
    /// and the other two fall silently into their default arms.
    /// </summary>
    public enum Kind { Flashbang, Emp, Smoke, Frag, Gas, C4, Scan, Mine, Shield }

    /// <summary>
    /// The shield lands in the default arm because it is raised, not created from a template; no
    /// test asks for its resource.
    /// </summary>
    private static string Resource(Kind kind) => kind switch
    {
        Kind.Flashbang => GadgetTemplates.Flashbang,
        Kind.Emp => GadgetTemplates.Emp,
        Kind.Smoke => GadgetTemplates.SmokeGrenade,
        Kind.Frag => GadgetTemplates.FragGrenade,
        Kind.Gas => GadgetTemplates.GasGrenade,
        Kind.C4 => GadgetTemplates.C4,
        Kind.Scan => GadgetTemplates.ScanGrenade,
        Kind.Mine => GadgetTemplates.TripWireMine,
        _ => "",
    };

    /// <summary>Puts a kind on an ability key with <paramref name="count"/> of it.</summary>
    private static void Give(Player p, Kind kind, Key key, float count)
    {
        // The player's key fields hold the key as a number, and every stock but the shield's is
        // whole, so a fractional count would be cut off for those.
        int k = (int)key;
        int n = (int)count;
        switch (kind)
        {
            case Kind.Flashbang: p.Flashbang_Key = k; p.FlashAmount = n; break;
            case Kind.Emp: p.EMP_Key = k; p.EMPAmount = n; break;
            case Kind.Smoke: p.SmokeGrenade_Key = k; p.SmokeGrenadeAmount = n; break;
            case Kind.Frag: p.Grenade_Key = k; p.GrenadeAmount = n; break;
            case Kind.Gas: p.GasGrenade_Key = k; p.GasGrenadeAmount = n; break;
            case Kind.C4: p.C4_Key = k; p.c4Amount = n; break;
            case Kind.Scan: p.ScanGrenade_Key = k; p.scan_amount = n; break;
            case Kind.Mine: p.Mine_Key = k; p.Mine_Amount = n; break;
            case Kind.Shield: p.RiotShield_Key = k; p.ShieldHp = count; break;
        }
    }

    /// <summary>
    /// Whole counters widen to float so that one assertion can compare any kind; for the shield the
    /// figure is its remaining health.
    /// </summary>
    private static float Count(Player p, Kind kind) => kind switch
    {
        Kind.Flashbang => p.FlashAmount,
        Kind.Emp => p.EMPAmount,
        Kind.Smoke => p.SmokeGrenadeAmount,
        Kind.Frag => p.GrenadeAmount,
        Kind.Gas => p.GasGrenadeAmount,
        Kind.C4 => p.c4Amount,
        Kind.Scan => p.scan_amount,
        Kind.Mine => p.Mine_Amount,
        _ => p.ShieldHp,
    };

    /// <summary>Every key field back to none: the player's defaults hold counters, never keys.</summary>
    private static GadgetRig Rig(bool templates = true, bool c4RemovedByBlast = false, Action<Scene>? build = null)
    {
        var r = new GadgetRig(templates, c4RemovedByBlast, build);
        // This must run before Give, which it would otherwise undo. With every slot cleared, a
        // press can only trigger what the test itself put on that key.
        foreach (var slot in GadgetKeySlot.All) slot.SetKey(r.P, 0);
        return r;
    }

    private static float Speed(StandInGadget g) => g.GetComponent<Rigidbody>()!.Velocity.Length();

    // ---- throws ----

    [Theory]
    // The order of the frame is flashbang, EMP, noise maker, frag, gas, C4, scan: the later kind's path wins.
    [InlineData(Kind.Flashbang, Kind.Frag, Kind.Frag, false)]
    [InlineData(Kind.Frag, Kind.Emp, Kind.Frag, false)]
    [InlineData(Kind.Gas, Kind.Smoke, Kind.Gas, false)]
    // A C4 among them makes both fly as a C4, even when the scan's path is the one set last.
    [InlineData(Kind.C4, Kind.Flashbang, Kind.C4, true)]
    [InlineData(Kind.Scan, Kind.C4, Kind.Scan, true)]
    public void BothButtonsInOneFrame_ThrowTwoOfTheKindWhosePathWasSetLast(Kind one, Kind two, Kind made, bool asC4)
    {
        // The pending throws share one path and one speed. With Scan and C4, the scan's path is
        // set last, so two scan grenades appear, yet both fly at C4ThrowSpeed, and currentC4 stays
        // null because neither object is a charge.
        var r = Rig();
        Give(r.P, one, Key.One, 1);
        Give(r.P, two, Key.Two, 1);
        r.PressBoth();
        // The press only starts the throw: the objects are created once ThrowDelay has passed.
        Assert.Empty(r.Made());
        r.F.Run(Player.ThrowDelay + 0.05f);

        var thrown = r.Made();
        Assert.Equal(2, thrown.Count);
        Assert.All(thrown, g => Assert.Equal(Resource(made), g.Resource));
        float speed = asC4 ? Player.C4ThrowSpeed : Player.ThrowSpeed;
        Assert.All(thrown, g => Assert.Equal(speed, Speed(g), 1));
        // Each kind paid for its own throw, once.
        Assert.Equal(0f, Count(r.P, one));
        Assert.Equal(0f, Count(r.P, two));
        // Only a real charge becomes the one the key sets off.
        Assert.Equal(made == Kind.C4, r.P.currentC4 != null);
    }

    [Theory]
    [InlineData(Kind.Flashbang)]
    [InlineData(Kind.Emp)]
    [InlineData(Kind.Smoke)]
    [InlineData(Kind.Frag)]
    [InlineData(Kind.Gas)]
    [InlineData(Kind.Scan)]
    [InlineData(Kind.Mine)]
    public void EachKind_FallsByOnePerThrow_AndNeverBelowZero_HoweverFastTheKeyIsHammered(Kind kind)
    {
        var r = Rig();
        Give(r.P, kind, Key.One, 2);
        // A mine needs a surface within reach, and looking 70 degrees down finds the floor;
        // looking level, every press would be refused and the count would stay at 2.
        if (kind == Kind.Mine) r.Look(0, -70);
        // Down one frame, up the next, for four seconds: far more presses than there are gadgets.
        for (int i = 0; i < 120; i++) r.F.Tap(Key.One);
        r.F.Run(1f);

        Assert.Equal(0f, Count(r.P, kind));
        var made = r.Made();
        Assert.Equal(2, made.Count);
        Assert.All(made, g => Assert.Equal(Resource(kind), g.Resource));
    }

    [Fact]
    public void BothKeysHammeredTogether_ThrowEveryGadgetOnce_AndLeaveBothCountsAtZero()
    {
        // Four gadgets are paid for, 1 frag and 3 flashbangs, and four must appear, although the
        // shared path turns one flashbang into a second frag.
        var r = Rig();
        Give(r.P, Kind.Frag, Key.One, 1);
        Give(r.P, Kind.Flashbang, Key.Two, 3);
        for (int i = 0; i < 150; i++) r.PressBoth();
        r.F.Run(1f);

        Assert.Equal(0, r.P.GrenadeAmount);
        Assert.Equal(0, r.P.FlashAmount);
        // The first press threw two frags (the shared path); the two flashbangs left went alone.
        var made = r.Made();
        Assert.Equal(4, made.Count);
        Assert.Equal(2, made.Count(g => g.Resource == GadgetTemplates.FragGrenade));
        Assert.Equal(2, made.Count(g => g.Resource == GadgetTemplates.Flashbang));
    }

    [Theory]
    // A charge that stays after its blast answers each press; one the blast took is gone: the third press then
    // throws the next charge, if there is one.
    [InlineData(false, 1, 2, 1)]
    [InlineData(true, 1, 1, 0)]
    [InlineData(true, 2, 1, 1)]
    public void C4_SecondPressDetonatesIt_AThirdOnlyIfItIsStillThere(bool removedByBlast, int charges, int explosions, int left)
    {
        // With two charges and a blast that removes them, the presses go: throw (1 left),
        // detonate, throw again (0 left). The first charge has then exploded once and the second
        // lies in the yard. With a charge that stays, the third press detonates it again instead,
        // giving two explosions.
        var r = Rig(c4RemovedByBlast: removedByBlast);
        Give(r.P, Kind.C4, Key.One, charges);
        r.F.Tap(Key.One);
        // The count goes at the press, before the charge leaves the hand.
        Assert.Equal(charges - 1, r.P.c4Amount);
        r.F.Run(0.6f);
        // The reference is kept because the blast may remove the object; its Explosions field can
        // still be read after that.
        var charge = Assert.Single(r.Charges());
        Assert.Same(charge.GameObject, r.P.currentC4);

        r.F.Tap(Key.One);
        Assert.Equal(1, charge.Explosions);
        // A detonation is no throw: the gun stays in hand.
        Assert.True(r.P.GunInHand);
        r.F.Step(2);
        r.F.Tap(Key.One);
        Assert.Equal(explosions, charge.Explosions);
        r.F.Run(0.5f);
        Assert.Equal(left, r.Made().Count);
        Assert.Equal(0, r.P.c4Amount);
    }

    public enum State { Ready, GunAway, Busy }

    [Theory]
    [InlineData(Kind.Frag, State.Ready, true)]
    [InlineData(Kind.Frag, State.GunAway, false)]
    [InlineData(Kind.Frag, State.Busy, false)]
    [InlineData(Kind.C4, State.GunAway, false)]
    [InlineData(Kind.C4, State.Busy, false)]
    [InlineData(Kind.Scan, State.Busy, false)]
    // A mine needs only a free player, not the gun in hand.
    [InlineData(Kind.Mine, State.Ready, true)]
    [InlineData(Kind.Mine, State.GunAway, true)]
    [InlineData(Kind.Mine, State.Busy, false)]
    [InlineData(Kind.Shield, State.GunAway, true)]
    [InlineData(Kind.Shield, State.Busy, false)]
    public void Keys_DoNothingWithTheGunAwayOrAnotherActionRunning_ExceptThoseThatNeedOnlyAFreePlayer(Kind kind, State state, bool acts)
    {
        // Frag and C4 need both the gun in hand and no running action, while mine and shield ask
        // only for the latter. The downward look matters to the mine alone, which would otherwise
        // be refused for lack of a surface and make its cases meaningless.
        var r = Rig();
        Give(r.P, kind, Key.One, kind == Kind.Shield ? 100 : 1);
        r.Look(0, -70);
        if (state == State.GunAway) r.P.currentGun!.SetActive(false);
        // Set by hand and never cleared in the test, so the player stays busy for the whole wait
        // and a late reaction to the key would show as well.
        if (state == State.Busy) r.P.IsAction = true;
        r.F.Tap(Key.One);
        r.F.Run(Player.ShieldRaiseTime + 0.1f);

        if (kind == Kind.Shield)
        {
            Assert.Equal(acts, r.P.ShieldOn);
            return;
        }
        Assert.Equal(acts ? 1 : 0, r.Made().Count);
        // A refused press must cost nothing: the stock of 1 is still there whenever no object was
        // made.
        Assert.Equal(acts ? 0f : 1f, Count(r.P, kind));
    }

    [Fact]
    public void Mine_IsPlacedInTheAir_AgainstAWallInFront()
    {
        // The wall is 8 m high around y = 4, so it spans 0 to 8 and still stands in front of a
        // player lifted by 3 m. Its near face is at -1.5 + 0.3 / 2 = -1.35.
        var r = Rig(build: s => PlayerFixture.Box(s, "Wall", new Vector3(0, 4, -1.5f), new Vector3(4, 8, 0.3f)));
        Give(r.P, Kind.Mine, Key.One, 1);
        r.Look(0, 0);
        var character = r.Body.Transform;
        character.Position += new Vector3(0, 3f, 0);
        // One frame lets Grounded catch up with the new position, so that the tap really comes
        // from a player in the air.
        r.F.Step();
        Assert.False(r.P.Grounded);
        r.F.Tap(Key.One);
        r.F.Run(Player.PlaceDelay + 0.05f);

        var mine = Assert.Single(r.Made());
        // On the wall's face, looking out of it toward the player.
        Assert.Equal(-1.35f + 0.02f, mine.Transform.Position.Z, 2);
        Assert.True(Vector3.Dot(mine.Transform.Forward, Vector3.UnitZ) > 0.999f, $"mine faces {mine.Transform.Forward}");
    }

    [Fact]
    public void Mine_OnARamp_IsAccepted_AndFacesOutOfTheSlope()
    {
        var ramp = MathUtil.Euler(25f, 0, 0);
        var r = Rig(build: s =>
        {
            var box = PlayerFixture.Box(s, "Ramp", new Vector3(0, 0.2f, -1.2f), new Vector3(2, 0.4f, 2));
            box.Transform.Rotation = ramp;
        });
        Give(r.P, Kind.Mine, Key.One, 1);
        r.Look(0, -55);
        r.F.Tap(Key.One);
        // The refusal message would show in the frame of the press, so none here means that the
        // slope was accepted.
        Assert.Null(r.Notification);
        r.F.Run(Player.PlaceDelay + 0.05f);

        var mine = Assert.Single(r.Made());
        // The top face's normal is the vertical turned with the box: about (0, 0.91, 0.42) for 25
        // degrees, leaning toward the player. A dot product above 0.999 allows roughly 2.6 degrees
        // of error.
        var normal = Vector3.Transform(Vector3.UnitY, ramp);
        Assert.True(Vector3.Dot(mine.Transform.Forward, normal) > 0.999f, $"mine faces {mine.Transform.Forward}, the slope {normal}");
        Assert.Equal(0, r.P.Mine_Amount);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-135f)]
    [InlineData(180f)]
    public void Mine_OnTheFloor_FacesUp_WithAHeadingThatTurnsWithThePlayer(float yaw)
    {
        var r = Rig();
        Give(r.P, Kind.Mine, Key.One, 2);
        r.Look(0, -70);
        r.F.Tap(Key.One);
        // The placement's rotation is fixed at the press, so it can be read before the mine
        // exists. The wait that follows lets the first placement finish, since a busy player
        // cannot start another.
        var ahead = r.P.placeRot;
        r.F.Run(1.2f);
        r.Look(yaw, -70);
        r.F.Tap(Key.One);
        var turned = r.P.placeRot;
        r.F.Run(1f);

        Assert.Equal(2, r.Made().Count);
        Assert.All(r.Made(), m => Assert.True(Vector3.Dot(m.Transform.Forward, Vector3.UnitY) > 0.999f, $"mine faces {m.Transform.Forward}"));
        // The second mine is the first turned by the player's turn about the vertical.
        var expected = MathUtil.Euler(0, yaw, 0) * ahead;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, turned)) > 0.9999f, $"heading {MathUtil.ToEuler(turned)}, expected {MathUtil.ToEuler(expected)}");
    }

    [Fact]
    public void Mine_WithNothingWithinReach_SaysMustFaceWall_ForTwoSeconds_AndCostsNothing()
    {
        var r = Rig();
        Give(r.P, Kind.Mine, Key.One, 1);
        // A level look across the yard, which is built without obstacles, meets nothing within
        // reach.
        r.Look(0, 0);
        r.F.Tap(Key.One);
        Assert.Equal(Player.MustFaceWall, r.Notification);
        Assert.Equal(1, r.P.Mine_Amount);
        Assert.False(r.P.IsAction);
        // The two checks bracket the two seconds: the message is still up after 1.8 s and gone by
        // 2.1 s.
        r.F.Run(1.8f);
        Assert.Equal(Player.MustFaceWall, r.Notification);
        r.F.Run(0.3f);
        Assert.Null(r.Notification);
        Assert.Empty(r.Made());
    }

    [Theory]
    [InlineData(Kind.Frag)]
    [InlineData(Kind.C4)]
    [InlineData(Kind.Mine)]
    public void Death_CancelsAThrowOrPlacementWhoseCounterWasSpent(Kind kind)
    {
        var r = Rig();
        Give(r.P, kind, Key.One, 1);
        r.Look(0, -70);
        r.F.Tap(Key.One);
        // The death falls between the press, which has already spent the counter, and the moment
        // the object would appear. Nothing is made and the stock is not given back.
        r.P.TakeDamage(100, 0);
        Assert.True(r.P.Downed);
        r.F.Run(1f);
        Assert.Empty(r.Made());
        Assert.Equal(0f, Count(r.P, kind));
    }

    [Theory]
    [InlineData(Kind.Frag)]
    [InlineData(Kind.C4)]
    [InlineData(Kind.Mine)]
    public void AGadgetWithoutTemplate_LogsOneLine_AndNothingElseHappens(Kind kind)
    {
        var r = Rig(templates: false);
        Give(r.P, kind, Key.One, 1);
        r.Look(0, -70);
        // Cleared after the set-up so that the comparison below covers only what the press logs,
        // and exactly one line of it.
        r.F.World.Log.Clear();
        r.F.Tap(Key.One);
        r.F.Run(1.2f);
        Assert.Equal(["No template for networked object: " + Resource(kind)], r.F.World.Log.Lines);
        Assert.Empty(r.Made());
        Assert.Null(r.P.currentC4);
        // The player carries on as after any throw: gun back, free again.
        Assert.True(r.P.GunInHand);
        Assert.False(r.P.IsAction);
    }

    [Fact]
    public void RoundStart_ForgetsTheC4_DropsAPendingThrow_AndClearsWhatWasThrown()
    {
        // Two gadgets are caught at different stages: the charge already lies in the yard, while
        // the frag has been pressed for but not yet created. The final wait is long enough for a
        // throw, so a frag that was still pending would turn up in Made.
        var r = Rig();
        Give(r.P, Kind.C4, Key.One, 1);
        Give(r.P, Kind.Frag, Key.Two, 1);
        r.F.Tap(Key.One);
        r.F.Run(0.6f);
        Assert.NotNull(r.P.currentC4);
        r.F.Tap(Key.Two);
        r.Manager.ResetAllGadgets();
        r.P.RoundRevive();
        r.F.Run(0.5f);
        Assert.Null(r.P.currentC4);
        Assert.Empty(r.Made());
    }

    // ---- riot shield ----

    [Theory]
    [InlineData(10f, false)]
    [InlineData(11f, true)]
    [InlineData(100f, true)]
    public void RiotShield_RisesOnlyAboveTen_AndBlocksOnEveryPeerAfterTheRaise(float health, bool rises)
    {
        var r = Rig();
        Give(r.P, Kind.Shield, Key.One, health);
        // The flag and the gun change in the frame of the press, but the blocking volume comes on
        // only when the raise is over. It is checked 0.2 s before ShieldRaiseTime and again 0.1 s
        // after it.
        var volume = r.Body.RiotShieldCollider!;
        r.F.Tap(Key.One);
        Assert.Equal(rises, r.P.ShieldOn);
        Assert.Equal(!rises, r.P.GunInHand);
        r.F.Run(Player.ShieldRaiseTime - 0.2f);
        Assert.False(volume.ActiveSelf);
        r.F.Run(0.3f);
        Assert.Equal(rises, volume.ActiveSelf);
        Assert.Equal(rises, r.P.FirstPersonShield!.ActiveSelf);
        // The gun stays away for as long as the shield is up.
        r.F.Run(3f);
        Assert.Equal(!rises, r.P.GunInHand);
    }

    public enum Lowering { Hits, Key, Downed }

    [Theory]
    [InlineData(Lowering.Hits)]
    [InlineData(Lowering.Key)]
    [InlineData(Lowering.Downed)]
    public void RiotShield_GoesDown_WhenHitsBringItToZero_ByItsKey_OrWhenDowned(Lowering how)
    {
        var r = Rig();
        // 11 is just enough to raise the shield, and each hit takes one point. Ten hits leave 1
        // and the shield stays up, so the limit of ten applies to raising only; the eleventh hit
        // brings it to zero and drops it.
        Give(r.P, Kind.Shield, Key.One, 11);
        r.F.Tap(Key.One);
        r.F.Run(Player.ShieldRaiseTime + 0.1f);
        Breachline.Weapons.IRiotShieldHolder holder = r.Body;
        switch (how)
        {
            case Lowering.Hits:
                for (int i = 0; i < 10; i++) holder.RiotShieldHit();
                r.F.Step(2);
                Assert.True(r.P.ShieldOn);
                holder.RiotShieldHit();
                break;
            case Lowering.Key: r.F.Tap(Key.One); break;
            case Lowering.Downed: r.P.TakeDamage(100, 0); break;
        }
        r.F.Step(2);
        Assert.False(r.P.ShieldOn);
        Assert.False(r.Body.RiotShieldCollider!.ActiveSelf);
        r.F.Run(1.1f);
        // Lowered by hits or by the key, the shield gives the gun back within the wait; a downed
        // player does not get his back.
        Assert.Equal(how != Lowering.Downed, r.P.GunInHand);
        Assert.False(r.P.FirstPersonShield!.ActiveSelf);
    }

    [Fact]
    public void RiotShield_PressedAgainWhileRising_StaysDown()
    {
        var r = Rig();
        Give(r.P, Kind.Shield, Key.One, 100);
        r.F.Tap(Key.One);
        r.F.Run(0.5f);
        r.F.Tap(Key.One);
        // Long enough for the interrupted raise to have finished, so a raise that was not
        // cancelled would switch the volume on and fail the check.
        r.F.Run(2f);
        Assert.False(r.P.ShieldOn);
        Assert.False(r.Body.RiotShieldCollider!.ActiveSelf);
        Assert.True(r.P.GunInHand);
    }

    // ---- the HUD ----

    [Fact]
    public void AbilityCounts_FallInTheFrameOfThePress_OnTheDesktopSlotsAndBesideTheTouchButtons()
    {
        var r = Rig();
        var canvas = UiFactory.Canvas(r.Scene, "Gadgets");
        MatchHud.Build(canvas, r.Manager);
        r.Manager.Ability1_Button = UiFactory.TouchButton(canvas, "Ability1", Key.One, null, Vector2.Zero, Vector2.Zero, 84f);
        r.Manager.Ability2_Button = UiFactory.TouchButton(canvas, "Ability2", Key.Two, null, Vector2.Zero, Vector2.Zero, 84f);
        r.F.Step();
        var slots = r.Scene.FindObjectOfType<GadgetSlots>()!;
        Give(r.P, Kind.Frag, Key.One, 2);
        Give(r.P, Kind.Flashbang, Key.Two, 3);
        r.F.Step();
        // Both desktop slots come first, then both touch badges, so each change has to appear in
        // two places.
        string[] Shown() => [slots.slots[0].count!.Value, slots.slots[1].count!.Value, slots.touchCounts[0]!.Value, slots.touchCounts[1]!.Value];
        Assert.Equal(["2", "3", "2", "3"], Shown());

        r.Input.SetKey(Key.Two, true);
        // A single frame with the key down: the number must fall in that same frame, not when the
        // flashbang leaves the hand.
        r.F.Step();
        Assert.Equal(["2", "2", "2", "2"], Shown());
        r.Input.SetKey(Key.Two, false);
        // The throw has to end before the next press, because a busy player ignores his keys.
        r.F.Run(0.7f);
        r.Input.SetKey(Key.One, true);
        r.Input.SetKey(Key.Two, true);
        r.F.Step();
        Assert.Equal(["1", "1", "1", "1"], Shown());
        r.Input.SetKey(Key.One, false);
        r.Input.SetKey(Key.Two, false);
        r.F.Run(0.7f);
        r.F.Tap(Key.One);
        // Spent: no number, and the touch badge goes with it.
        Assert.Equal(["", "1", "", "1"], Shown());
        Assert.False(slots.touchCounts[0]!.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ShieldHealth_ShowsOnlyWhileTheShieldIsUp_AndFollowsTheHits()
    {
        var r = Rig();
        var canvas = UiFactory.Canvas(r.Scene, "Gadgets");
        MatchHud.Build(canvas, r.Manager);
        r.F.Step();
        var panel = r.Scene.Objects.First(o => o.Name == "ShieldPanel");
        var number = r.Scene.Objects.First(o => o.Name == "ShieldText").GetComponent<Text>()!;
        Assert.False(panel.ActiveSelf);
        Give(r.P, Kind.Shield, Key.One, 40);
        r.F.Tap(Key.One);
        // The panel follows the shield's state from the press on, without waiting for the raise to
        // end as the blocking volume does.
        Assert.True(panel.ActiveSelf);
        Assert.Equal("40", number.Value);
        r.F.Run(Player.ShieldRaiseTime + 0.1f);
        Breachline.Weapons.IRiotShieldHolder holder = r.Body;
        // One point per hit: 40 - 3 = 37.
        for (int i = 0; i < 3; i++) holder.RiotShieldHit();
        r.F.Step();
        Assert.Equal("37", number.Value);
        r.F.Tap(Key.One);
        Assert.False(panel.ActiveSelf);
    }
}
