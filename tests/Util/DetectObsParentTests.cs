using System.Numerics;
using Breachline.Engine;
using Breachline.Tests.Engine;
using Breachline.Util;

namespace Breachline.Tests.Util;

public class DetectObsParentTests
{
    private const int PlayerLayer = 8;
    private const int WallLayer = 9;

    private sealed class Masks : Component, IMatchMasks
    {
        public int WallFloorOpaqueOnly { get; set; }
    }

    private sealed class Rig
    {
        public required TestWorld World;
        public required DetectObsParent Eyes;
        public required GameObject Player;
    }

    // The bot stands at the origin looking down -Z; box1 covers z -1..-5 in front of it, box2 a patch to its right.
    private static Rig Build(bool withManager = true, int managerMask = 1 << WallLayer)
    {
        var w = new TestWorld();
        if (withManager) w.Create("manager").AddComponent<Masks>(m => m.WallFloorOpaqueOnly = managerMask);
        var bot = w.Create("bot");
        var box1 = bot.CreateChild("box1", new Vector3(0, 1, -3));
        box1.Transform.LocalScale = new Vector3(2, 2, 4);
        var box2 = bot.CreateChild("box2", new Vector3(4, 1, 0));
        box2.Transform.LocalScale = new Vector3(2, 2, 2);
        var eyes = bot.AddComponent<DetectObsParent>(d =>
        {
            d.box1 = box1;
            d.box2 = box2;
            d.enemy = bot;
            d.playerLayer = 1 << PlayerLayer;
        });
        // Feet at the object's origin, body above it.
        var player = w.Box("player", new Vector3(0, 0, -3), new Vector3(0.6f, 0.6f, 0.6f), "Player", PlayerLayer);
        w.Physics();
        return new Rig { World = w, Eyes = eyes, Player = player };
    }

    private static void AssertSees(DetectObsParent eyes, GameObject? player)
    {
        Assert.Equal(player != null, eyes.BoxCast());
        Assert.Same(player, eyes.Object);
        Assert.Equal(player != null, eyes.Obstruction);
    }

    [Fact]
    public void SeenPlayerStaysSeenOutsideBothBoxesWhileTheKeepLineIsClear()
    {
        var r = Build();
        AssertSees(r.Eyes, r.Player);

        r.Player.Transform.Position = new Vector3(0, 0, -15); // far outside both boxes
        AssertSees(r.Eyes, r.Player);

        // A wall that hides him from 1.3 m ends it; he is not in a box to be found again.
        r.World.Box("wall", new Vector3(0, 1, -10), new Vector3(4, 4, 0.2f), layer: WallLayer);
        AssertSees(r.Eyes, null);
    }

    [Fact]
    public void LowCoverHidesThePlayerEvenWithHisHeadInView()
    {
        var r = Build();
        // At z = -1.5 the eye-to-body line is at 1.2 m, the eye-to-head line at 1.7 m: cover up to 1.4 m splits them.
        r.World.Box("cover", new Vector3(0, 0.7f, -1.5f), new Vector3(4, 1.4f, 0.2f), layer: WallLayer);
        Assert.False(r.World.Scene.Physics.Linecast(new Vector3(0, 1.7f, 0), new Vector3(0, 1.7f, -3), 1 << WallLayer));
        AssertSees(r.Eyes, null);

        // Also once he had been seen: the keep line from 1.3 m down to his feet is blocked as well.
        r.Eyes.Object = r.Player;
        r.Eyes.Obstruction = true;
        AssertSees(r.Eyes, null);
    }

    [Fact]
    public void SecondBoxFindsPlayersAndOnlyPlayerTagsCount()
    {
        var r = Build();
        r.Player.Transform.Position = new Vector3(4, 0, 0);
        AssertSees(r.Eyes, r.Player);

        r.Player.Tag = "DownedPlayer";
        AssertSees(r.Eyes, null); // a downed player is neither kept nor found
    }

    [Theory]
    [InlineData(true, 0, true)]          // the manager's mask leaves layer 0 out: seen through it
    [InlineData(true, WallLayer, false)]
    [InlineData(false, 0, false)]        // no manager: walls and floors on the usual layers block
    [InlineData(false, WallLayer, false)]
    [InlineData(false, 5, true)]
    public void SightLinesUseTheManagersMask(bool withManager, int wallLayer, bool seen)
    {
        var r = Build(withManager);
        r.World.Box("wall", new Vector3(0, 1, -1.5f), new Vector3(4, 4, 0.2f), layer: wallLayer);
        AssertSees(r.Eyes, seen ? r.Player : null);
    }
}
