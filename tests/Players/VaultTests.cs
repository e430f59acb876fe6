using System.Numerics;
using Breachline.Engine.Input;
using Breachline.Players;

namespace Breachline.Tests.Players;

public sealed class VaultTests
{
    // A long knee-high crate across the path (front face at z = -1.0, back at -1.6), and a second one behind it.
    private static (PlayerFixture F, Player P) AtCrate(float crateHeight = 0.8f, bool second = false)
    {
        var f = new PlayerFixture(withObstacles: false);
        PlayerFixture.Box(f.Scene, "Crate", new Vector3(0, crateHeight / 2f, -1.3f), new Vector3(8f, crateHeight, 0.6f));
        if (second) PlayerFixture.Box(f.Scene, "Crate2", new Vector3(0, 0.4f, -2.6f), new Vector3(8f, 0.8f, 0.6f));
        // Standing against it: the capsule's front is a centimetre from the face.
        var (p, _) = f.Spawn(new Vector3(0, 0.02f, -0.64f));
        f.Run(0.5f);
        return (f, p);
    }

    [Theory]
    [InlineData(0.8f, 0f, true)]    // standing still, forward held: over it
    [InlineData(0.8f, 1f, false)]   // sliding along it at 2.7 m/s: no
    [InlineData(2.2f, 0f, false)]   // the head probe is blocked too: no
    public void AKneeHighObstacleIsVaultedFromAStand(float crateHeight, float strafe, bool vaults)
    {
        var (f, p) = AtCrate(crateHeight);
        bool sawVault = false;
        f.Axis(InputState.Vertical, 1f);
        f.Axis(InputState.Horizontal, strafe);
        for (int i = 0; i < 90; i++)
        {
            f.Step();
            sawVault |= p.Vaulting;
        }
        Assert.Equal(vaults, sawVault);
        // Over the crate means beyond its back face.
        Assert.Equal(vaults, p.Body!.Transform.Position.Z < -1.6f);
    }

    [Fact]
    public void ForwardMustBeHeldAFifthOfASecond()
    {
        var (f, p) = AtCrate();
        f.Axis(InputState.Vertical, 1f);
        f.Run(0.15f);
        Assert.False(p.Vaulting);
        f.Run(0.1f);
        Assert.True(p.Vaulting);
        Assert.True(p.IsAction);
    }

    [Fact]
    public void ASecondVaultWaitsASecondAfterTheFirst()
    {
        var (f, p) = AtCrate(second: true);
        f.Axis(InputState.Vertical, 1f);
        int frame = 0, first = -1, next = -1;
        bool wasVaulting = false;
        for (; frame < 150 && next < 0; frame++)
        {
            // Let go for a frame as soon as the first vault ends, then hold forward again.
            if (first >= 0 && !p.Vaulting && wasVaulting) f.Axis(InputState.Vertical, 0f);
            else f.Axis(InputState.Vertical, 1f);
            wasVaulting = p.Vaulting;
            f.Step();
            if (p.Vaulting && !wasVaulting)
            {
                if (first < 0) first = frame;
                else next = frame;
            }
        }
        Assert.True(first >= 0, "first vault");
        Assert.True(next >= 0, "second vault");
        Assert.InRange((next - first) * PlayerFixture.Frame, 1f, 1.3f);
    }
}
