using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Render;
using Breachline.Gadgets;
using Breachline.Tests.Engine;

namespace Breachline.Tests.Gadgets;

/// <summary>A cupboard, an oven and a chest on a floor, a camera in front of them and a stand-in for the player.</summary>
public sealed class FlipTests
{
    private sealed class Room
    {
        public readonly TestWorld World;
        public readonly GameObject Cupboard, Oven, Chest, Player;
        public readonly Camera Camera;

        public Room()
        {
            World = new TestWorld(s =>
            {
                var floor = s.CreateObject("Floor", new Vector3(0, -0.25f, 0), Quaternion.Identity);
                floor.AddComponent<Breachline.Engine.Physics.BoxCollider>(b => b.Size = new Vector3(80, 0.5f, 80));
            });
            var scene = World.Scene;
            var root = scene.CreateObject("Furniture");
            var here = new SourceLine("test", 1);
            Cupboard = LevelFurniture.Add(root, new FurnitureDef(here, FurnitureKind.Cupboard, new Vector3(0, 0, 0), 0f, false, false));
            Oven = LevelFurniture.Add(root, new FurnitureDef(here, FurnitureKind.Oven, new Vector3(3, 0, 0), 0f, false, false));
            Chest = LevelFurniture.Add(root, new FurnitureDef(here, FurnitureKind.Chest, new Vector3(-3, 0, 0), 0f, false, false));
            Player = scene.CreateObject("Player", new Vector3(0, 0, -2), Quaternion.Identity);
            // In front of the furniture, which faces -Z.
            var eye = scene.CreateObject("Eye", new Vector3(0, 0.6f, -2), Quaternion.Identity);
            eye.Tag = "MainCamera";
            Camera = eye.AddComponent<Camera>();
            // The scene names the player whose distance counts.
            var parts = new List<FlipPart>();
            root.GetComponentsInChildren(parts);
            foreach (var part in parts) part.Player = Player;
            World.Step(2);
        }

        public TFlip Part<TFlip>(GameObject furniture, int index = 0) where TFlip : FlipPart
        {
            var parts = new List<TFlip>();
            furniture.GetComponentsInChildren(parts);
            return parts[index];
        }

        /// <summary>Turns the camera to look at a world point.</summary>
        public void LookAt(Vector3 point)
        {
            var eye = Camera.Transform;
            eye.Rotation = MathUtil.LookRotation(point - eye.Position, Vector3.UnitY);
        }

        /// <summary>The pointer goes down at a window pixel and comes up a frame later.</summary>
        public void TapAt(Vector2 pixel)
        {
            World.Runtime.Input.SetScriptedPointer(pixel, true);
            World.Step();
            World.Runtime.Input.SetScriptedPointer(pixel, false);
            World.Step();
        }

        /// <summary>A tap at the crosshair, with the mouse captured for looking.</summary>
        public void TapCrosshair()
        {
            World.Runtime.Input.CursorLocked = true;
            TapAt(Vector2.Zero);
            World.Runtime.Input.CursorLocked = false;
        }

        public Vector2 PixelOf(Vector3 world)
        {
            var p = Camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        public int Opened => World.Log.Count(FlipPart.OpeningLog);
        public int Closed => World.Log.Count(FlipPart.ClosingLog);
    }

    // The left door's middle, on the cupboard's front.
    private static readonly Vector3 LeftDoor = new(-0.25f, 0.55f, -0.3f);

    [Theory]
    [InlineData(2f, true)]
    [InlineData(14.9f, true)]
    [InlineData(15.1f, false)]
    [InlineData(40f, false)]
    public void ACupboardDoor_AnswersTapsOnlyWithinFifteenUnitsOfThePlayer(float distance, bool answers)
    {
        var room = new Room();
        var door = room.Part<FlipOpenClose>(room.Cupboard);
        room.Player.Transform.Position = door.Transform.Position + new Vector3(0, 0, -distance);
        room.LookAt(LeftDoor);
        room.TapCrosshair();
        Assert.Equal(answers, door.open);
        Assert.Equal(answers ? 1 : 0, room.Opened);
        Assert.Equal(0, room.Closed);
    }

    [Fact]
    public void TwoTapsOnTheDoor_OpenAndCloseIt_SwingingTheHingeBetween()
    {
        var room = new Room();
        var door = room.Part<FlipOpenClose>(room.Cupboard);
        var other = room.Part<FlipOpenClose>(room.Cupboard, 1);
        var hinge = door.Transform;
        room.LookAt(LeftDoor);
        room.TapAt(room.PixelOf(LeftDoor));
        Assert.True(door.open);
        Assert.False(other.open);
        Assert.Equal(1, room.Opened);
        Assert.True(door.Flip!.GetCurrentStateInfo(0).IsName("FlipOpen"));
        // Half way through the swing, and then fully out.
        room.World.Run(0.2f);
        float midway = Turned(hinge);
        room.World.Run(0.6f);
        float open = Turned(hinge);
        Assert.InRange(midway, 20f, 90f);
        Assert.InRange(open, FlipAnimations.DoorSwing - 1f, FlipAnimations.DoorSwing + 1f);

        // The open door has swung out of where it was: tap it where it stands now.
        var panel = hinge.TransformPoint(new Vector3(0.3f, 0.4f, 0));
        room.LookAt(panel);
        room.TapAt(room.PixelOf(panel));
        Assert.False(door.open);
        Assert.Equal(1, room.Closed);
        Assert.True(door.Flip!.GetCurrentStateInfo(0).IsName("FlipClose"));
        room.World.Run(0.8f);
        Assert.InRange(Turned(hinge), 0f, 1f);
    }

    [Fact]
    public void ATapBesideTheDoor_OrWithThePointerUp_DoesNothing()
    {
        var room = new Room();
        var door = room.Part<FlipOpenClose>(room.Cupboard);
        room.LookAt(LeftDoor);
        // Far left of the cupboard, on the bare floor behind.
        room.TapAt(room.PixelOf(new Vector3(-2f, 0.5f, -4f)));
        // Held down over the door from an earlier frame: only a press counts.
        room.World.Runtime.Input.SetScriptedPointer(room.PixelOf(new Vector3(-2f, 0.5f, -4f)), true);
        room.World.Step();
        room.World.Runtime.Input.MoveScriptedPointer(room.PixelOf(LeftDoor));
        room.World.Step(3);
        room.World.Runtime.Input.SetScriptedPointer(room.PixelOf(LeftDoor), false);
        room.World.Step();
        Assert.False(door.open);
        Assert.Equal(0, room.Opened);
    }

    [Fact]
    public void TheOvenDoorDropsForward_AndTheChestLidLiftsUp_WithTheirOwnStates()
    {
        var room = new Room();
        var oven = room.Part<FlipOvenOpenClose>(room.Oven);
        var chest = room.Part<FlipPZOpenClose>(room.Chest);
        room.Player.Transform.Position = new Vector3(0, 0, -1);

        var ovenDoor = room.Oven.Transform.TransformPoint(new Vector3(0, 0.4f, -0.32f));
        room.LookAt(ovenDoor);
        room.TapCrosshair();
        var lid = room.Chest.Transform.TransformPoint(new Vector3(0, 0.47f, -0.1f));
        room.LookAt(lid);
        room.TapCrosshair();
        room.World.Run(0.8f);

        Assert.True(oven.open && chest.open);
        Assert.True(oven.FlipOven!.GetCurrentStateInfo(0).IsName("FlipOpenOven"));
        Assert.True(chest.FlipPZ!.GetCurrentStateInfo(0).IsName("FlipOpenPZ"));
        // The oven door's top came toward the room (-Z, the front) and down; the lid's front edge went up.
        var ovenTop = oven.Transform.TransformPoint(new Vector3(0, 0.55f, 0));
        Assert.True(ovenTop.Y < oven.Transform.Position.Y + 0.15f && ovenTop.Z < oven.Transform.Position.Z - 0.4f, $"oven door top at {ovenTop}");
        var lidFront = chest.Transform.TransformPoint(new Vector3(0, 0, -0.5f));
        Assert.True(lidFront.Y > chest.Transform.Position.Y + 0.4f, $"lid front at {lidFront}");

        // The lid now stands up at the back: tap it there.
        room.LookAt(chest.Transform.TransformPoint(new Vector3(0, 0.03f, -0.25f)));
        room.TapCrosshair();
        Assert.False(chest.open);
        Assert.True(chest.FlipPZ!.GetCurrentStateInfo(0).IsName("FlipClosePZ"));
        Assert.Equal(2, room.Opened);
        Assert.Equal(1, room.Closed);
    }

    [Fact]
    public void ATouchThatBeginsOverTheDoor_OpensIt_AndHoldingItDoesNotCloseItAgain()
    {
        var room = new Room();
        var door = room.Part<FlipOpenClose>(room.Cupboard);
        room.LookAt(LeftDoor);
        var touches = room.World.Runtime.Input.Touches;
        // A thumb already on the look pad somewhere else, then a finger on the door.
        touches.Add(new TouchPoint(3, new Vector2(1100, 600)));
        room.World.Step();
        touches.Add(new TouchPoint(4, room.PixelOf(LeftDoor)));
        room.World.Step(10);
        Assert.True(door.open);
        Assert.Equal(1, room.Opened);
        touches.Clear();
        room.World.Step();
        Assert.True(door.open);
        Assert.Equal(0, room.Closed);
    }

    [Fact]
    public void WithNoPlayerSet_TheLocalPlayerCounts_AndAClickAtHisCrosshairOpensTheDoorAhead()
    {
        var f = new Breachline.Tests.Players.PlayerFixture(withObstacles: false);
        var root = f.Scene.CreateObject("Furniture");
        var cupboard = LevelFurniture.Add(root, new FurnitureDef(new SourceLine("test", 1), FurnitureKind.Cupboard, new Vector3(0.25f, 0, -2.2f), 180f, false, false));
        var doors = new List<FlipOpenClose>();
        cupboard.GetComponentsInChildren(doors);
        Assert.All(doors, d => Assert.Null(d.Player));
        var (player, _) = f.Spawn(new Vector3(0, 0.02f, 0));
        f.Run(0.5f);
        // His own camera looks at the cupboard's left door, low: the body faces -Z and the door stands there.
        var eye = player.cam!.Transform;
        var target = cupboard.Transform.TransformPoint(new Vector3(-0.25f, 0.5f, -0.29f));
        player.FirstPerson!.mouseLook.CameraTarget = MathUtil.Euler(-MathF.Atan2(eye.Position.Y - target.Y, eye.Position.Z - target.Z) / MathUtil.Deg2Rad, 0, 0);
        f.Run(0.3f);
        f.Input.CursorLocked = true;
        f.Input.SetScriptedPointer(Vector2.Zero, true);
        f.Step();
        f.Input.SetScriptedPointer(Vector2.Zero, false);
        f.Step();
        Assert.Equal(1, f.World.Log.Count(FlipPart.OpeningLog));
        Assert.Single(doors, d => d.open);
    }

    [Fact]
    public void FurnitureAtRest_AllocatesNothingPerFrame()
    {
        var room = new Room();
        room.LookAt(LeftDoor);
        room.World.Step(30);
        long bytes = Breachline.Tests.Support.Allocations.Steady(() => room.World.Step(60));
        Assert.Equal(0, bytes);
    }

    /// <summary>Degrees the hinge has turned from shut.</summary>
    private static float Turned(Transform hinge)
    {
        var q = hinge.LocalRotation;
        return 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) / MathUtil.Deg2Rad;
    }
}
