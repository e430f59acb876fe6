/*
 * Puts a player's body into a wire by setting its position, runs a few frames, and compares the
 * player's Slowed flag with the player the wire itself holds in Slowing. The first test ends the
 * contact in three ways, and the second uses a body that belongs to another peer.
 */
using System.Numerics;
using Breachline.Gadgets;

namespace Breachline.Tests.Gadgets;

/// <summary>Barbed wire slows the local player while he is in it, and lets go of him however it ends.</summary>
public sealed class BarbedWireTests
{
    private static readonly Vector3 WireAt = new(0, 0, -4f);

    /// <summary>
    /// Walking out leaves the wire standing, while the other two endings remove it with the player
    /// still inside.
    /// </summary>
    public enum Ending { WalkOut, Destroyed, DisableWire }

    [Theory]
    [InlineData(Ending.WalkOut)]
    [InlineData(Ending.Destroyed)]
    [InlineData(Ending.DisableWire)]
    public void ThePlayerInsideIsSlowed_AndLeavingOrLosingTheWireEndsIt(Ending ending)
    {
        var y = new TrapYard();
        var wire = y.Place<BarbedWire>(GadgetTemplates.BarbedWire, WireAt);
        var (player, body) = y.F.Spawn(new Vector3(0, 0.02f, 0));
        y.F.Run(0.3f);
        Assert.False(player.Slowed);

        body.Transform.Position = WireAt + new Vector3(0, 0.02f, 0);
        y.F.Step(3);
        Assert.True(player.Slowed, "not slowed inside the wire");
        // The wire must hold this very player, as it has to release him when it goes.
        Assert.Same(player, wire.Slowing);

        switch (ending)
        {
            case Ending.WalkOut: body.Transform.Position = new Vector3(0, 0.02f, 0); break;
            case Ending.Destroyed: y.Scene.Destroy(wire.GameObject); break;
            case Ending.DisableWire: wire.DisableWire(); break;
        }
        y.F.Step(3);
        Assert.False(player.Slowed, "still slowed after " + ending);
        // DisableWire destroys the wire as well, so only walking out leaves it in place.
        Assert.Equal(ending != Ending.WalkOut, wire.IsDestroyed);
    }

    [Fact]
    public void AnotherPeersBodyInTheWire_IsNotThisPeersToSlow()
    {
        var y = new TrapYard();
        var wire = y.Place<BarbedWire>(GadgetTemplates.BarbedWire, WireAt);
        var (local, _) = y.F.Spawn(new Vector3(3, 0.02f, 0));
        var (other, _) = y.F.Spawn(WireAt + new Vector3(0, 0.02f, 0), isMine: false);
        y.F.Run(0.3f);
        // A body stands in the wire, yet nobody is held: neither the other peer's player nor the
        // local one, who is five metres away.
        Assert.Null(wire.Slowing);
        Assert.False(local.Slowed);
        Assert.False(other.Slowed);
    }
}
