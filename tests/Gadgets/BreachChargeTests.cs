using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Gadgets;
using Breachline.Players;

namespace Breachline.Tests.Gadgets;

/// <summary>
/// One breach charge on the face of a wall at x = 0 (the charge on its -X side, facing -X), alone in a room with
/// no match: what its blast box reaches and what it leaves.
/// </summary>
public sealed class BreachChargeTests
{
    private static int BlastsShown(Scene scene) =>
        scene.FindService<ExplosionPool>() is { } pool ? pool.CopiesMade.Count(c => c.ActiveSelf) : 0;

    /// <summary>A wall piece standing across the x = 0 plane, 2 m wide along Z, its flags as given.</summary>
    internal static BreakableWall Piece(AreaRoom room, Vector3 center, bool prop, bool barricade, float hp = 10f)
    {
        var go = room.Wall(center, new Vector3(0.3f, 2.4f, 2f), "Penetrable");
        go.AddComponent<Breachline.Engine.Render.MeshRenderer>();
        return go.AddComponent<BreakableWall>(w =>
        {
            w.IsProp = prop;
            w.IsBarricade = barricade;
            w.hp = hp;
        });
    }

    /// <summary>The charge on the wall's near face, 1.2 m up, facing out of it (-X).</summary>
    internal static BreachCharge Charge(AreaRoom room)
    {
        var go = GadgetTemplates.BuildBreachCharge(room.Scene);
        go.Transform.SetPositionAndRotation(new Vector3(-0.17f, 1.2f, 0), MathUtil.LookRotation(-Vector3.UnitX, Vector3.UnitY));
        return go.GetComponent<BreachCharge>()!;
    }

    [Theory]
    // A level piece and a placed barricade both break; a piece that is neither is never damaged.
    [InlineData(true, false, 0f, true)]
    [InlineData(false, true, 0f, true)]
    [InlineData(false, false, 0f, false)]
    // Beside the box (its half width is 1.2 m, the piece's 1 m): at 2.1 m along they overlap by 0.1 m, at 2.3 m they miss by as much.
    [InlineData(true, false, 2.1f, true)]
    [InlineData(true, false, 2.3f, false)]
    public void TheBlast_BreaksThePiecesInItsBox_ThatArePropsOrBarricades(bool prop, bool barricade, float along, bool breaks)
    {
        var room = new AreaRoom();
        var wall = Piece(room, new Vector3(0, 1.2f, along), prop, barricade, hp: 400f);
        var charge = Charge(room);
        room.Settle();

        charge.Explode();
        room.Run(0.1f);

        Assert.Equal(breaks, wall.Broken);
        Assert.Equal(breaks, wall.IsDestroyed);
        Assert.Equal(1, BlastsShown(room.Scene));
        // Without a room the charge's owner is this peer, which removes it after the blast.
        Assert.True(charge.IsDestroyed);
    }

    [Fact]
    public void TheBlast_FlashesThePlayerAndTheBotInTheBox_HurtsNeither_AndLeavesThoseOutside()
    {
        var room = new AreaRoom();
        Piece(room, new Vector3(0, 1.2f, 0), prop: true, barricade: false);
        var near = room.Body(new Vector3(-0.6f, 0, 0.3f));
        var far = room.Body(new Vector3(-3f, 0, 0));
        var bot = room.Scene.CreateObject("Bot", new Vector3(0.8f, 0, -0.5f), Quaternion.Identity);
        bot.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, 0.9f, 0); b.Size = new Vector3(0.6f, 1.8f, 0.6f); });
        var flashed = bot.AddComponent<FlashCountingBot>();
        var charge = Charge(room);
        room.Settle();

        charge.Explode();
        room.Run(0.02f);

        Assert.True(near.IsScheduled(nameof(Player.StopFlash)), "the player in the box was not flashed");
        Assert.False(far.IsScheduled(nameof(Player.StopFlash)), "a player 3 m off the wall was flashed");
        Assert.Equal([BreachCharge.BotFlash], flashed.Flashes);
        Assert.Equal(100, near.health);
        Assert.Empty(flashed.Hits);
        // The flash is a tenth of a second.
        room.Run(BreachCharge.PlayerFlash + 0.02f);
        Assert.False(near.IsScheduled(nameof(Player.StopFlash)));
    }

    [Fact]
    public void TheBlast_RemovesAC4StuckOnTheFarSideOfTheWall_WithoutSettingItOff_AndAMinicamInTheBox()
    {
        var room = new AreaRoom();
        Piece(room, new Vector3(0, 1.2f, 0), prop: true, barricade: false);
        var c4 = room.Explosive(GadgetTemplates.BuildC4, new Vector3(0.25f, 1.2f, 0.4f));
        c4.Body!.IsKinematic = true;
        var cam = room.Scene.CreateObject("Cam", new Vector3(-0.3f, 0.5f, -0.6f), Quaternion.Identity);
        cam.AddComponent<SphereCollider>(c => c.Radius = 0.05f);
        var minicam = cam.AddComponent<AreaMiniCam>();
        var charge = Charge(room);
        room.Settle();

        charge.Explode();
        room.Run(0.1f);

        Assert.True(c4.IsDestroyed, "the C4 behind the wall is still there");
        Assert.Equal(1, BlastsShown(room.Scene));
        Assert.Equal(1, minicam.Destroyed);
    }

    [Fact]
    public void ASecondOrderToExplode_DoesNothingMore()
    {
        var room = new AreaRoom();
        var wall = Piece(room, new Vector3(0, 1.2f, 0), prop: true, barricade: false, hp: 600f);
        var charge = Charge(room);
        room.Settle();

        charge.Explode();
        charge.Explode();
        room.Run(0.1f);

        // 600 strength takes one 500 blast and stands: a second blast would have broken it.
        Assert.False(wall.Broken);
        Assert.Equal(100f, wall.hp);
        Assert.Equal(1, BlastsShown(room.Scene));
    }
}

/// <summary>A bot as the breach charge's flash sees it: it counts flashes and hits.</summary>
public sealed class FlashCountingBot : Component, IGadgetBot, Breachline.Weapons.ITeamBot
{
    public readonly List<float> Flashes = new();
    public readonly List<int> Hits = new();
    public bool IsAttacker => false;
    public bool IsFriendly => false;
    public Vector3 HeadPosition => Transform.Position + Vector3.UnitY * 1.6f;
    public void GetFlashed(float time) => Flashes.Add(time);
    public void GetPinged(float time) { }
    public void TakeDamage(int damage, Vector3 from) => Hits.Add(damage);
    public void WatchArea(Vector3 pos, float time) { }
}
