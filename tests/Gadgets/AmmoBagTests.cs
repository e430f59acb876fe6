/*
 * Follows the ammunition bag on one peer, from the key press that spends a charge to the refill
 * and the round reset that clears placed bags. Each test builds its own Yard, which holds a world,
 * an armed player and his gun. A test then throws with a tapped key or puts a bag down directly,
 * and a visit is made by setting the character's position. Throws and pickups take simulated time,
 * so frames are run between the act and the check of its outcome.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Gadgets;
using Breachline.Match;
using Breachline.Players;
using Breachline.Tests.Players;
using Breachline.Weapons;

namespace Breachline.Tests.Gadgets;

/// <summary>One armed player in the yard with the real ammunition bag.</summary>
public sealed class AmmoBagTests
{
    private sealed class Yard
    {
        public readonly PlayerFixture F = new(withObstacles: false);
        public readonly Player P;
        public readonly GunScript Gun;

        public Yard()
        {
            GadgetTemplates.Register(F.World.Templates);
            var root = WeaponRig.Arm(PlayerTemplates.BuildPlayer(F.Scene));
            P = root.GetComponentInChildren<Player>(includeInactive: true)!;
            // The gun is read only after half a second of frames and then kept, so Gun stays the
            // one held at this moment.
            F.Run(0.5f);
            Gun = (GunScript)P.currentGunScript!;
        }

        public Transform Character => P.Body!.Transform;

        public void Empty()
        {
            // Two rounds and no spare magazines: a refill must change both figures, and a visit
            // that gives nothing leaves exactly 2 and 0.
            Gun.currentammo = 2;
            Gun.magazines = 0;
        }

        /// <summary>
        /// Leaves out bags already destroyed or waiting to be, so a bag on its way out never counts
        /// as present.
        /// </summary>
        public List<AmmoBag> Bags()
        {
            var bags = new List<AmmoBag>();
            F.Scene.FindObjectsOfType(bags);
            return bags.Where(b => !b.IsDestroyed && !b.GameObject.IsDestroyPending).ToList();
        }

        /// <summary>
        /// Skips the key, the charge and the delay, so pickup tests do not depend on the throw.
        /// </summary>
        public AmmoBag Drop(Vector3 at) => F.Scene.Instantiate(GadgetTemplates.AmmoBag, at, Quaternion.Identity).GetComponent<AmmoBag>()!;
    }

    [Fact]
    public void TheBagKey_ThrowsOneBagAStepAheadOfTheCamera_SevenTenthsOfASecondLater_ForOneCharge()
    {
        var y = new Yard();
        y.P.ammoBag_amount = 2;
        y.P.AmmoBag_Key = (int)Key.One;
        var eye = y.P.cam!.Transform;
        // Worked out before the key is tapped, from the camera's place and view at that moment.
        var expected = eye.Position + eye.Forward * Player.AmmoBagAhead;
        double pressed = y.F.World.Runtime.Clock.TimeAsDouble;
        y.F.Tap(Key.One);
        // The charge is spent at the press, well before any bag exists.
        Assert.Equal(1, y.P.ammoBag_amount);
        Assert.True(y.P.IsAction);
        while (y.Bags().Count == 0 && y.F.World.Runtime.Clock.TimeAsDouble - pressed < 2.0) y.F.Step();
        // The clock was read before the tap, so this includes the tap's own frames. The wait gives
        // up after two seconds, and a bag that never came then fails the Single check instead of
        // hanging the test.
        double after = y.F.World.Runtime.Clock.TimeAsDouble - pressed;
        var bag = Assert.Single(y.Bags());
        // Made where the hand let go (one frame of flight on), moving along the view.
        Assert.InRange(after, Player.AmmoBagDelay, Player.AmmoBagDelay + 2.5 * PlayerFixture.Frame);
        Assert.True(Vector3.Distance(bag.Transform.Position, expected) < 0.08f, $"bag at {bag.Transform.Position}, expected near {expected}");
        // The dot product with the view's direction gives the speed along it, so a bag moving
        // sideways or merely falling would not pass.
        Assert.True(Vector3.Dot(bag.GetComponent<Breachline.Engine.Physics.Rigidbody>()!.Velocity, eye.Forward) > 2f);
        // The gun is back a little later.
        y.F.Run(0.2f);
        Assert.False(y.P.IsAction);
        y.F.Run(1.5f);
        Assert.InRange(bag.Transform.Position.Y, -0.05f, 0.3f);
        Assert.True(bag.Transform.Position.Z < expected.Z, "the bag did not fly forward");
    }

    /// <summary>
    /// Both rows end at zero charges: one bag is paid for with the single charge, and a press with
    /// none left must not take the count to -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)] // no bags left
    [InlineData(1, 1)]
    public void TheBagKey_NeedsACharge(int charges, int made)
    {
        var y = new Yard();
        y.P.ammoBag_amount = charges;
        y.P.AmmoBag_Key = (int)Key.Two;
        y.F.Tap(Key.Two);
        y.F.Run(1f);
        Assert.Equal(made, y.Bags().Count);
        Assert.Equal(0, y.P.ammoBag_amount);
    }

    [Fact]
    public void WalkingIntoTheBag_RefillsTheGunOnce_ASecondVisitDoesNothing_AndTheBagStays()
    {
        var y = new Yard();
        var bag = y.Drop(new Vector3(0, 0.05f, -4f));
        y.F.Run(0.5f);
        // Spent only after the bag has settled and before the visit, so the full gun below can
        // come only from the bag.
        y.Empty();
        Assert.False(bag.IsTaken);

        y.Character.Position = new Vector3(0, 0.02f, -4.3f);
        y.F.Run(0.3f);
        Assert.True(bag.IsTaken);
        Assert.Equal(y.Gun.MagazineSize, y.Gun.currentammo);
        Assert.Equal(y.Gun.default_magazines, y.Gun.magazines);
        // With a default of zero magazines the check above would pass without any refill.
        Assert.True(y.Gun.default_magazines > 0);

        // Away, spent again, and back: no second refill, and the bag is still there for others.
        y.Character.Position = new Vector3(0, 0.02f, 4f);
        y.F.Run(0.3f);
        y.Empty();
        y.Character.Position = new Vector3(0, 0.02f, -4.3f);
        y.F.Run(0.5f);
        Assert.Equal(2, y.Gun.currentammo);
        Assert.Equal(0, y.Gun.magazines);
        Assert.Single(y.Bags());
    }

    /// <summary>
    /// The other body stands about 0.28 m from the bag and stays there while the local player comes
    /// to the opposite side, so its presence must neither use up the refill nor block it.
    /// </summary>
    [Fact]
    public void ABodyThatIsNotTheLocalPlayersLeavesTheBagForHim()
    {
        var y = new Yard();
        var bag = y.Drop(new Vector3(0, 0.05f, -4f));
        // Another peer's player: his controller is off on this peer.
        var other = PlayerTemplates.BuildPlayer(y.F.Scene, isMine: false);
        other.Transform.Position = new Vector3(0.2f, 0.02f, -4.2f);
        y.F.Run(0.5f);
        Assert.False(bag.IsTaken);
        y.Empty();
        y.Character.Position = new Vector3(-0.3f, 0.02f, -3.7f);
        y.F.Run(0.3f);
        Assert.True(bag.IsTaken);
        Assert.Equal(y.Gun.MagazineSize, y.Gun.currentammo);
    }

    /// <summary>
    /// The row without a new round is the control: with the same timing the bag does appear, so its
    /// absence in the other row is due to StartRound.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)] // the next round began while the bag was still in the hand
    public void ABagStillInTheHandWhenTheNextRoundBegins_IsNeverMade(bool newRound, int made)
    {
        var y = new Yard();
        var manager = y.F.Scene.CreateObject("Manager").AddComponent<Manager>(m => m.Menu = true);
        y.P.manager = manager;
        y.P.ammoBag_amount = 1;
        y.P.AmmoBag_Key = (int)Key.One;
        y.F.Tap(Key.One);
        // Short of the throw's delay, so the round starts between the press and the making of the
        // bag; the 0.8 s that follow carry the clock past that delay.
        y.F.Run(0.3f);
        if (newRound) manager.StartRound();
        y.F.Run(0.8f);
        Assert.Equal(made, y.Bags().Count);
    }

    [Fact]
    public void TheRoundReset_RemovesPlacedBags()
    {
        var y = new Yard();
        y.Drop(new Vector3(0, 0.05f, -4f));
        y.Drop(new Vector3(3, 0.05f, -4f));
        var manager = y.F.Scene.CreateObject("Manager").AddComponent<Manager>(m => m.Menu = true);
        y.F.Step();
        // Shows that there were two bags to clear, or the empty list at the end would prove
        // nothing.
        Assert.Equal(2, y.Bags().Count);
        manager.ResetAllGadgets();
        y.F.Step();
        Assert.Empty(y.Bags());
    }
}
