/*
 * Checks the trip wire that Mine and WireTrap share through TripWireTrap, with one peer alone in a
 * TrapYard. A test puts the anchor block in before the trap when the wire needs something to hold,
 * places the trap, and lets frames pass before it disturbs anything. Results are read from the
 * trap's own state and from the count of effects showing in the scene, which can still be read
 * once the trap is destroyed. Theories over Kind run both traps, with different expectations where
 * the two part.
 */
using System.Numerics;
using Breachline.Engine.Render;
using Breachline.Gadgets;
using Breachline.Players;

namespace Breachline.Tests.Gadgets;

/// <summary>The trip wire of the mine and the wire traps: its anchor, its stretch, its trip volume, disarming.</summary>
public sealed class TrapWireTests
{
    public enum Kind { Mine, WireTrap }

    /// <summary>
    /// Both components come back as their common base, so a test can read wire and anchor without
    /// knowing which trap it holds. The trap stands at TrapYard.TrapAt, unrotated, facing -Z.
    /// </summary>
    private static TripWireTrap Place(TrapYard y, Kind kind) => kind == Kind.Mine
        ? y.Place<Mine>(GadgetTemplates.TripWireMine)
        : y.Place<WireTrap>(GadgetTemplates.WireTrap);

    [Theory]
    [InlineData(Kind.Mine)]
    [InlineData(Kind.WireTrap)]
    public void TheAnchorHoldsOnTheFacingBlock_AndTheTripVolumeSpansTheWire(Kind kind)
    {
        var y = new TrapYard();
        var block = y.Anchor();
        var trap = Place(y, kind);
        y.F.Step(2);

        // The wire's end becomes a child of the block and so moves with it, which the tests that
        // pull the block rely on.
        Assert.Same(block.Transform, trap.endwire!.Parent);
        // The near face of the block: 0 - 1.5 = -1.5 on Z. Its centre lies another 0.25 back, half
        // the block's depth.
        float face = TrapYard.TrapAt.Z - TrapYard.AnchorGap;
        Assert.Equal(face, trap.endwire.Position.Z, 3);
        Assert.Equal(trap.WireLength, trap.iniWireDist, 3);
        // The wire starts a little in front of the trap's origin, so it may be up to 0.1 shorter
        // than the gap of 1.5.
        Assert.InRange(trap.iniWireDist, TrapYard.AnchorGap - 0.1f, TrapYard.AnchorGap);
        // Halfway along the wire, as long as it, and thin.
        var volume = trap.PlayerDetect!.Transform;
        var middle = (trap.startwire!.Position + trap.endwire.Position) / 2f;
        Assert.True(Vector3.Distance(middle, volume.Position) < 0.01f, $"trip volume at {volume.Position}, wire middle {middle}");
        Assert.Equal(trap.iniWireDist, volume.LocalScale.Z, 3);
        Assert.Equal(TripWireTrap.TripThickness, volume.LocalScale.X, 3);
        // The wire is drawn from the trap end to the anchor.
        Assert.True(Vector3.Distance(trap.rend!.Positions[1], trap.endwire.Position) < 1e-3f);
        Assert.True(Vector3.Distance(trap.rend.Positions[0], trap.startwire.Position) < 1e-3f);
        Assert.Equal("MineString", trap.PlayerDetect.GameObject.Tag);
    }

    /// <summary>
    /// Without a block the wire's end stays a child of the trap. An anchor that never held must not
    /// count as one that was lost, which does set off a mine.
    /// </summary>
    [Fact]
    public void WithNothingToHoldOn_TheAnchorStaysWhereTheTrapPutIt_AndTheTrapStaysArmed()
    {
        var y = new TrapYard();
        var trap = Place(y, Kind.Mine);
        var placed = trap.endwire!.Position;
        y.F.Run(1.5f);
        Assert.False(trap.IsDestroyed);
        Assert.Same(trap.Transform, trap.endwire.Parent);
        Assert.Equal(placed, trap.endwire.Position);
        Assert.Equal(0, y.Showing(ParticlePreset.Explosion));
    }

    /// <summary>
    /// The rows close in on the limit: pulls of 0.5 straight and 0.63 by the sideways move hold,
    /// 0.9 and about 1.01 blow, so for the mine it lies between 0.63 and 0.9. Negative rows shorten
    /// the wire, down to about 1.47 - 1.2 = 0.27, and must hold.
    /// </summary>
    [Theory]
    // Metres the anchor block moves away from the trap (negative: toward it), along the wire or across it.
    [InlineData(Kind.Mine, 0.9f, 0f, true)]
    [InlineData(Kind.WireTrap, 0.9f, 0f, true)]
    [InlineData(Kind.Mine, 0.5f, 0f, false)]
    [InlineData(Kind.WireTrap, 0.5f, 0f, false)]
    [InlineData(Kind.Mine, -0.6f, 0f, false)]
    [InlineData(Kind.WireTrap, -1.2f, 0f, false)]
    // Sideways: 1.5 across a wire of about 1.47 makes it about 2.1 long, 0.63 more: still holds.
    [InlineData(Kind.Mine, 0f, 1.5f, false)]
    // 2 across: about 2.48 long, over a metre more.
    [InlineData(Kind.Mine, 0f, 2f, true)]
    public void AnAnchorPulledSoTheWireGrowsMoreThanTheLimit_SetsItOff_AndNoShorterWireEver(Kind kind, float away, float across,
        bool blows)
    {
        var y = new TrapYard();
        var block = y.Anchor();
        var trap = Place(y, kind);
        // The wire has to be strung at its first length before the block moves, because growth is
        // measured from there.
        y.F.Run(1.2f);
        // The trap faces -Z, so a positive away is taken off Z to move the block farther from it.
        block.Transform.Position += new Vector3(across, 0, -away);
        y.F.Run(1.2f);
        Assert.Equal(blows, trap.IsDestroyed);
        Assert.Equal(blows ? 1 : 0, y.Showing(ParticlePreset.Explosion));
        if (blows) return;
        // Still armed: the trip volume followed the anchor and spans the new wire.
        var volume = trap.PlayerDetect!.Transform;
        Assert.Equal(trap.WireLength, volume.LocalScale.Z, 3);
        Assert.True(Vector3.Distance((trap.startwire!.Position + trap.endwire!.Position) / 2f, volume.Position) < 0.01f);
    }

    [Theory]
    [InlineData(Kind.Mine, true)]
    [InlineData(Kind.WireTrap, false)]
    public void DestroyingTheAnchorsObject_SetsOffOnlyTheMine_AtTheNextAnchorCheck(Kind kind, bool blows)
    {
        var y = new TrapYard();
        var block = y.Anchor();
        var trap = Place(y, kind);
        y.F.Run(0.5f);
        y.Scene.Destroy(block);
        // These frames carry out the destruction but end before the next anchor check, so a trap
        // gone by now would have reacted to something other than the check.
        y.F.Step(2);
        Assert.False(trap.IsDestroyed, "went off before its anchor check");
        // One whole period takes in a check, wherever in its cycle the trap stood.
        y.F.Run(TripWireTrap.AnchorCheckPeriod);
        Assert.Equal(blows, trap.IsDestroyed);
        Assert.Equal(blows ? 1 : 0, y.Showing(ParticlePreset.Explosion));
    }

    [Theory]
    [InlineData(Kind.Mine)]
    [InlineData(Kind.WireTrap)]
    public void APlayerOnTheWire_SetsItOff(Kind kind)
    {
        var y = new TrapYard();
        y.Anchor();
        var trap = Place(y, kind);
        y.F.Run(0.5f);
        // Rules out that the trap or the block itself fills the volume, which would make the
        // walker's part in the explosion meaningless.
        Assert.False(trap.PlayerDetect!.Obstruction);
        // The capsule has a radius of 0.35, so it covers Z from -1.15 to -0.45, well inside a wire
        // that ends at -1.5.
        y.Walker(new Vector3(0, 0, -0.8f));
        y.F.Step(3);
        Assert.True(trap.IsDestroyed);
        Assert.Equal(1, y.Showing(ParticlePreset.Explosion));
    }

    [Fact]
    public void SomethingElseOnTheWire_IsNoPlayer_AndLeavesItArmed()
    {
        var y = new TrapYard();
        y.Anchor();
        var trap = Place(y, Kind.Mine);
        y.F.Run(0.5f);
        var crate = y.Walker(new Vector3(0, 0, -0.8f));
        // Body, place and layer are those of the player test. Only the tag differs, and it is
        // changed before a frame runs, so the tag alone decides.
        crate.Tag = "Untagged";
        y.F.Run(1f);
        Assert.False(trap.IsDestroyed);
    }

    [Theory]
    [InlineData(Kind.Mine)]
    [InlineData(Kind.WireTrap)]
    public void ADisarmedWire_ShrinksToTheTrapOverASecond_IsHidden_AndCrossingItDoesNothing(Kind kind)
    {
        var y = new TrapYard();
        y.Anchor();
        var trap = Place(y, kind);
        y.F.Run(0.5f);
        float placed = trap.WireLength;
        trap.Disable();
        Assert.True(trap.disabled);
        // No frame has run since Disable, so the volume goes off at once while the drawn wire
        // still takes its time.
        Assert.False(trap.PlayerDetect!.GameObject.ActiveSelf);
        // Looks at the wire partway, at 0.3 seconds. The later 0.8 brings the total to 1.1, just
        // past the second it needs.
        y.F.Run(0.3f);
        float part = trap.WireLength;
        Assert.InRange(part, 0.01f, placed * 0.9f);
        Assert.True(trap.rend!.Enabled, "hidden before it was in");
        y.F.Run(0.8f);
        Assert.True(trap.WireLength < 1e-3f, $"wire still {trap.WireLength} m");
        Assert.False(trap.rend.Enabled);
        // The line ends where it was drawn last: at the trap.
        Assert.True(Vector3.Distance(trap.rend.Positions[1], trap.startwire!.Position) < 1e-3f);

        // Tries both ways to set it off: a body where the wire was, and a direct Explode, which
        // does not go through the volume.
        y.Walker(new Vector3(0, 0, -0.8f));
        trap.Explode();
        y.F.Run(1.5f);
        Assert.False(trap.IsDestroyed);
        Assert.False(trap.exploded);
        Assert.Equal(0, y.Showing(ParticlePreset.Explosion));
    }

    [Fact]
    public void AShotSetsOffTheWireTrapThroughItsTag_WhileTheMineHasNothingForAGunToHit()
    {
        var y = new TrapYard();
        var wire = y.Place<WireTrap>(GadgetTemplates.WireTrap);
        var mine = y.Place<Mine>(GadgetTemplates.TripWireMine, new Vector3(5, 1, 0));
        y.F.Step(2);
        // What a gun does with the collider its ray met.
        var hit = y.Scene.Physics.Raycast(new Vector3(0, 0.98f, 3f), -Vector3.UnitZ, out var ray, 5f, Breachline.Weapons.WeaponRig.ShotLayers);
        Assert.True(hit, "the gun's ray missed the charge");
        Assert.Equal("Mine", ray.GameObject.Tag);
        // The component is looked up on the very object that was hit, so the tagged collider and
        // the trap's component must share one object.
        ray.GameObject.GetComponent<Breachline.Weapons.IWireTrap>()!.Explode();
        Assert.False(y.Scene.Physics.Raycast(new Vector3(5, 0.98f, 3f), -Vector3.UnitZ, out _, 5f, Breachline.Weapons.WeaponRig.ShotLayers));
        Assert.Null(mine.GetComponent<Breachline.Weapons.IWireTrap>());
        y.F.Step(2);
        Assert.True(wire.IsDestroyed);
        Assert.False(mine.IsDestroyed);
    }

    [Theory]
    [InlineData(Kind.Mine, 1)]
    [InlineData(Kind.Mine, 4)]
    [InlineData(Kind.WireTrap, 4)]
    public void SeveralExplodeCalls_GiveOneExplosionOnThisPeer(Kind kind, int calls)
    {
        var y = new TrapYard();
        var trap = Place(y, kind);
        y.F.Step(2);
        // A call to All also runs on this peer, and at once, as the effect is counted before
        // another frame. The trap must ignore the repeats: four calls, one explosion.
        for (int i = 0; i < calls; i++) trap.View!.RPC(nameof(TripWireTrap.ExplodeRPC), Breachline.Net.DeliveryGroup.All);
        Assert.Equal(1, y.Showing(ParticlePreset.Explosion));
        y.F.Step(2);
        Assert.True(trap.IsDestroyed);
        Assert.Equal(1, y.Showing(ParticlePreset.Explosion));
    }

    [Fact]
    public void AFlashTrapGoingOff_FlashesAndBlastsNothing()
    {
        var y = new TrapYard();
        // The flash trap is the same WireTrap component from another template; the active model
        // shows which one was placed.
        var trap = y.Place<WireTrap>(GadgetTemplates.FlashWireTrap);
        y.F.Step(2);
        Assert.True(trap.flashbangModel!.ActiveSelf);
        Assert.False(trap.grenadeModel!.ActiveSelf);
        trap.Explode();
        Assert.Equal(1, y.Showing(ParticlePreset.Flash));
        Assert.Equal(0, y.Showing(ParticlePreset.Explosion));
    }

    [Fact]
    public void TheAnchorGoesWithTheTrap_NothingIsLeftOnTheBlockItHeld()
    {
        var y = new TrapYard();
        var block = y.Anchor();
        var trap = Place(y, Kind.WireTrap);
        y.F.Step(2);
        // The one child is the wire's end. It hangs under the block, so destroying the trap's
        // object does not take it along through the hierarchy, and it has to be removed
        // separately.
        Assert.Equal(1, block.Transform.ChildCount);
        y.Scene.Destroy(trap.GameObject);
        y.F.Step(2);
        Assert.Equal(0, block.Transform.ChildCount);
    }
}
