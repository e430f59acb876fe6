using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Gadgets;
using Breachline.Net.Client;
using Breachline.Net.Wire;
using Breachline.Players;
using Breachline.Tests.Match;
using Breachline.Tests.Net;
using Xunit.Abstractions;

namespace Breachline.Tests.Gadgets;

/// <summary>Two real players on a loopback room: the attacker's drone, the defender's minicam.</summary>
public sealed class ReconMatchTests(ITestOutputHelper output)
{
    private const string Scanned = "You have been scanned!";

    private static void Block(MatchPeer peer, string name, Vector3 center, Vector3 size)
    {
        var go = peer.Scene.CreateObject(name, center, Quaternion.Identity);
        go.Tag = "Wall";
        go.Layer = LevelLayers.Wall;
        go.AddComponent<BoxCollider>(b => b.Size = size);
    }

    /// <summary>Puts the local player of <paramref name="peer"/> at <paramref name="at"/>, turned to <paramref name="yaw"/>, looking <paramref name="pitch"/>.</summary>
    private static void Stand(MatchPeer peer, Vector3 at, float yaw, float pitch)
    {
        var player = peer.Player!;
        var body = player.GetComponentInParent<Rigidbody>()!;
        body.Transform.Position = at;
        body.Velocity = Vector3.Zero;
        var look = player.FirstPerson!.mouseLook;
        look.CharacterTarget = MathUtil.Euler(0, yaw, 0);
        look.CameraTarget = MathUtil.Euler(pitch, 0, 0);
        body.Transform.Rotation = look.CharacterTarget;
    }

    /// <summary>Only the one gadget of the test on the ability keys: the loadout's own kit stays off them.</summary>
    private static void OnlyKey(Player player)
    {
        foreach (var slot in Breachline.Match.GadgetKeySlot.All) slot.SetKey(player, 0);
    }

    private static T? Copy<T>(MatchPeer peer, int viewId) where T : Component =>
        peer.Net.TryGetView(viewId, out var view) && !view.IsDestroyed ? view.GetComponent<T>() : null;

    [Fact]
    public void A_drone_driven_through_a_doorway_marks_the_defender_for_the_attacker_and_tells_the_defender()
    {
        var (w, red, blue) = FlashMatchTests.Released();
        using var _ = w;
        var defender = blue.PlayerPosition;
        // A wall across the yard 4 m in front of the defender, with a doorway 3 m to his side.
        float wallX = defender.X + 4f, doorZ = defender.Z - 3f;
        foreach (var peer in new[] { red, blue })
        {
            Block(peer, "WallLeft", new Vector3(wallX, 1.5f, doorZ - 0.7f - 6f), new Vector3(0.3f, 3f, 12f));
            Block(peer, "WallRight", new Vector3(wallX, 1.5f, doorZ + 0.7f + 6f), new Vector3(0.3f, 3f, 12f));
        }
        // The attacker 8 m out from the wall, on the doorway's line, facing it (-X), looking down to throw short.
        Stand(red, new Vector3(wallX + 8f, 0.02f, doorZ), 90f, -60f);
        w.Seconds(0.5f);
        var attacker = red.Player!;
        OnlyKey(attacker);
        attacker.Drone_Key = (int)Key.One;
        attacker.DroneAmount = 1;
        w.Press(red, Key.One);
        Assert.True(w.Run(() => attacker.Currentdrone != null, 3000), "no drone was thrown");
        var drone = attacker.Currentdrone!.GetComponent<Drone>()!;
        int droneId = drone.View!.ViewID;
        w.Seconds(1.5f);
        Assert.True(w.Run(() => Copy<Drone>(blue, droneId) != null, 3000), "the drone never reached the defender's peer");
        output.WriteLine($"drone landed at {drone.Transform.Position}; wall at x {wallX}, door at z {doorZ}, defender at {defender}");
        Assert.True(drone.Transform.Position.X > wallX + 1f, $"the throw carried the drone to {drone.Transform.Position}");

        // What each peer shows of the defender, frame by frame.
        var defenderOnRed = FightTests.BodyOf(red, blue);
        Vector3? markedAt = null;
        bool toldBlue = false;
        w.Stepped += () =>
        {
            if (markedAt == null && defenderOnRed.PingMarker!.ActiveSelf) markedAt = drone.Transform.Position;
            toldBlue |= blue.Texts.Contains(Scanned);
        };
        // Behind the wall it scans and sees nothing.
        w.Seconds(2.5f);
        Assert.True(drone.Scans >= 1);
        Assert.Null(markedAt);
        Assert.False(toldBlue);

        // Into the view, then drive: straight ahead through the doorway.
        w.Press(red, Key.One);
        Assert.True(w.Run(() => attacker.IsDroning && drone.isactive, 2000), "the view never opened");
        red.Runtime.Input.SetScriptedAxis(InputState.Vertical, 1f);
        Assert.True(w.Run(() => drone.Transform.Position.X < wallX - 1.5f, 8000), $"the drone stuck at {drone.Transform.Position}");
        red.Runtime.Input.SetScriptedAxis(InputState.Vertical, 0f);
        Assert.True(w.Run(() => markedAt != null && toldBlue, 5000),
            $"marked on the attacker's peer at {markedAt?.ToString() ?? "never"}, told on the defender's {toldBlue}; drone at {drone.Transform.Position}");
        output.WriteLine($"the defender's body on the attacker's peer shows \"{PlayerGFX.PingLabel}\" from the drone at {markedAt}; "
            + $"the defender's peer shows \"{Scanned}\"; drone scans {drone.Scans}, marks {drone.Marks}");
        // Only once driven up into the doorway, where the line to him runs through the opening.
        Assert.True(markedAt!.Value.X < wallX + 1f, $"marked through the wall, from {markedAt}");
        // The drone's copy on the defender's peer followed it through.
        var copy = Copy<Drone>(blue, droneId)!;
        Assert.True(w.Run(() => Vector3.Distance(copy.Transform.Position, drone.Transform.Position) < 0.3f, 2000),
            $"the copy is at {copy.Transform.Position}, the drone at {drone.Transform.Position}");
        // Only the owner's copy scans.
        Assert.Equal(0, copy.Scans);
        Assert.Contains(red.Runtime.Log.Lines, l => l == "DRONE");
        Assert.DoesNotContain(blue.Runtime.Log.Lines, l => l == "DRONE");
    }

    /// <summary>The defender throws his minicam at a wall 2 m ahead of him and looks through it.</summary>
    private static (MiniCam OnOwner, int Id) MinicamInView(MatchWorld w, MatchPeer owner, MatchPeer other)
    {
        var at = owner.PlayerPosition;
        var forward = owner.Player!.GetComponentInParent<Rigidbody>()!.Transform.Forward;
        forward.Y = 0;
        forward = Vector3.Normalize(forward);
        var wallAt = at + forward * 2.5f + new Vector3(0, 1.5f, 0);
        foreach (var peer in new[] { owner, other })
            Block(peer, "CameraWall", wallAt, new Vector3(MathF.Abs(forward.Z) * 4f + 0.3f, 3f, MathF.Abs(forward.X) * 4f + 0.3f));
        var player = owner.Player!;
        OnlyKey(player);
        player.MiniCam_Key = (int)Key.One;
        player.MinicamAmount = 1;
        w.Press(owner, Key.One);
        Assert.True(w.Run(() => player.CurrentMinicam is { IsDestroyed: false } go && go.GetComponent<MiniCam>() is { hitSurface: true }, 3000),
            $"the minicam never stuck: {player.CurrentMinicam?.IsDestroyed}, {player.CurrentMinicam?.Transform.Position}, "
            + string.Join(" | ", owner.Runtime.Log.Lines.TakeLast(6)));
        var cam = player.CurrentMinicam!.GetComponent<MiniCam>()!;
        int id = cam.View!.ViewID;
        w.Seconds(1.2f);
        w.Press(owner, Key.One);
        Assert.True(w.Run(() => player.IsUsingMinicam && cam.isactive && player.OwnViewHidden, 2000), "the view never opened");
        Assert.True(w.Run(() => Copy<MiniCam>(other, id) != null, 2000), "the minicam never reached the other peer");
        return (cam, id);
    }

    /// <summary>Turns the local player of <paramref name="peer"/> so that his camera looks at <paramref name="target"/>.</summary>
    private static void LookAt(MatchPeer peer, Vector3 target)
    {
        var player = peer.Player!;
        var d = target - player.cam!.Transform.Position;
        float yaw = MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;
        float pitch = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        var look = player.FirstPerson!.mouseLook;
        look.CharacterTarget = MathUtil.Euler(0, yaw, 0);
        look.CameraTarget = MathUtil.Euler(pitch, 0, 0);
        player.GetComponentInParent<Rigidbody>()!.Transform.Rotation = look.CharacterTarget;
        player.FirstPerson.CameraPitch!.LocalRotation = look.CameraTarget;
    }

    [Fact]
    public void Shooting_a_minicam_while_its_owner_looks_through_it_returns_him_to_his_own_view_on_his_peer()
    {
        var (w, red, blue) = FlashMatchTests.Released();
        using var _ = w;
        var (cam, id) = MinicamInView(w, blue, red);
        var owner = blue.Player!;
        var copy = Copy<MiniCam>(red, id)!;
        Assert.True(w.Run(() => Vector3.Distance(copy.Transform.Position, cam.Transform.Position) < 0.05f, 2000), "the copy never came to rest on the wall");

        // The attacker walks up beside the defender, aims at the minicam with his sights and holds the trigger.
        var beside = blue.PlayerPosition + Vector3.Cross(Vector3.UnitY, copy.Transform.Forward) * 1.2f;
        Stand(red, beside, 0f, 0f);
        w.Seconds(0.5f);
        var shooter = red.Player!;
        var gun = Assert.IsType<Breachline.Weapons.GunScript>(shooter.currentGunScript);
        red.Runtime.Input.SetButton(1, true);
        w.Step();
        red.Runtime.Input.SetButton(1, false);
        w.Seconds(gun.AimTime + 0.1f);
        int rounds = gun.currentammo;
        bool stillViewingAtFirstShot = false;
        w.Stepped += () =>
        {
            if (copy.IsDestroyed) return;
            LookAt(red, copy.Transform.Position);
            if (gun.currentammo < rounds && !stillViewingAtFirstShot) stillViewingAtFirstShot = owner.IsUsingMinicam;
        };
        red.Runtime.Input.SetButton(0, true);
        Assert.True(w.Run(() => !owner.IsUsingMinicam, 4000),
            $"the owner is still looking through it; {rounds - gun.currentammo} rounds fired, the minicam at {copy.Transform.Position}");
        red.Runtime.Input.SetButton(0, false);
        Assert.True(stillViewingAtFirstShot, "the owner was not looking through it when the shooting began");
        Assert.True(w.Run(() => cam.IsDestroyed && Copy<MiniCam>(red, id) == null && Copy<MiniCam>(blue, id) == null, 3000),
            "the minicam is still there");
        Assert.False(owner.MinicamActive);
        w.Seconds(0.7f);
        Assert.True(owner.FirstPerson!.canrotate);
        Assert.False(owner.IsAction);
        Assert.False(owner.OwnViewHidden);
        Assert.Equal(100, owner.health);
        output.WriteLine($"{rounds - gun.currentammo} rounds fired; on the owner's peer IsUsingMinicam {owner.IsUsingMinicam}, "
            + $"MinicamActive {owner.MinicamActive}, own view shown {!owner.OwnViewHidden}; the minicam on the shooter's peer "
            + $"{(Copy<MiniCam>(red, id) == null ? "gone" : "there")}, on the owner's {(Copy<MiniCam>(blue, id) == null ? "gone" : "there")}");
    }

    [Fact]
    public void Another_peer_cannot_remove_a_drone_itself_only_ask_its_owner_whose_peer_removes_it_and_leaves_its_view()
    {
        var (w, red, blue) = FlashMatchTests.Released();
        using var _ = w;
        // The master may remove anyone's objects: the drone is the master's, the other peer plays the hostile one.
        var (owner, hostile) = red.Net.IsMasterClient ? (red, blue) : (blue, red);
        var driver = owner.Player!;
        OnlyKey(driver);
        driver.Drone_Key = (int)Key.One;
        driver.DroneAmount = 1;
        Stand(owner, owner.PlayerPosition, 0f, -60f);
        w.Seconds(0.3f);
        w.Press(owner, Key.One);
        Assert.True(w.Run(() => driver.Currentdrone != null, 3000), "no drone was thrown");
        var drone = driver.Currentdrone!.GetComponent<Drone>()!;
        int id = drone.View!.ViewID;
        w.Seconds(1.3f);
        w.Press(owner, Key.One);
        Assert.True(w.Run(() => driver.IsDroning && Copy<Drone>(hostile, id) != null, 3000), "no view, or no copy on the other peer");

        // The other peer's engine will not remove it...
        Assert.False(hostile.Net.Destroy(Copy<Drone>(hostile, id)!.View!));
        // ...and sent past the engine, the room itself says no: both copies stay.
        long forbidden = w.Server.Stats.Forbidden;
        ((RoomClient)hostile.Net.Client).SendRaw(Raw.Msg(ClientOp.Destroy, x => x.View(id)), true);
        Assert.True(w.Run(() => w.Server.Stats.Forbidden > forbidden, 5000), "the server let the removal through");
        w.Settle(300);
        Assert.NotNull(Copy<Drone>(owner, id));
        Assert.NotNull(Copy<Drone>(hostile, id));
        Assert.True(driver.IsDroning, "the owner was put out of his view");

        // Asking the owner is the one way: his peer leaves the view and removes it everywhere.
        Copy<Drone>(hostile, id)!.DestroyDrone();
        Assert.True(w.Run(() => !driver.IsDroning && Copy<Drone>(owner, id) == null && Copy<Drone>(hostile, id) == null, 3000),
            $"viewing {driver.IsDroning}, on the owner's peer {Copy<Drone>(owner, id) != null}, on the other {Copy<Drone>(hostile, id) != null}");
        Assert.False(driver.DroneActive);
        output.WriteLine($"server refusals counted {w.Server.Stats.Forbidden - forbidden}; after the request the drone is gone on both peers "
            + $"and the owner's IsDroning is {driver.IsDroning}");
    }
}
