using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Physics;
using Breachline.Engine.Settings;
using Breachline.Frontend;
using Breachline.Match;
using Breachline.Players;
using Breachline.Tests.Engine;
using Xunit.Abstractions;

namespace Breachline.Tests.Players;

/// <summary>On each shipped map an attacker outside hooks a wall, climbs and gets over it onto a roof or through a window.</summary>
public sealed class RappelMapTests(ITestOutputHelper output)
{
    private const float Frame = TestWorld.Frame;

    /// <param name="Start">Where he stands outside, feet on the ground.</param>
    /// <param name="Yaw">Facing the wall (0 faces -z, 90 faces -x).</param>
    /// <param name="Aim">The point on the wall's face he fires at.</param>
    /// <param name="Min">The inside corner of where he must end up, feet height included.</param>
    /// <param name="Pane">The window he climbs through, whose glass he has shot out first (glass blocks the way in).</param>
    public sealed record Climb(string Map, string Where, Vector3 Start, float Yaw, Vector3 Aim, Vector3 Min, Vector3 Max,
        Vector3? Pane = null);

    public static readonly Climb[] Climbs =
    [
        // Up the south front of the hall, clear of the roller door and the windows, over the parapet onto the roof.
        new("Warehouse", "roof", new(0.5f, 0.08f, -17f), 180f, new(0.5f, 8.8f, -12.15f), new(-17.8f, 8.75f, -11.8f), new(17.8f, 9.1f, 11.8f)),
        // Through an upper window of the hall's north side, onto the mezzanine behind it.
        new("Warehouse", "upper window", new(-4f, 0f, 17f), 0f, new(-4f, 7.3f, 12.15f), new(-9f, 4.25f, 6.3f), new(1f, 4.5f, 11.85f),
            Pane: new(-4f, 6.05f, 12f)),
        new("House", "upper window", new(-6f, 0f, -11f), 180f, new(-6f, 5.8f, -6.15f), new(-7.85f, 3.05f, -5.85f), new(-2.1f, 3.3f, 0.9f),
            Pane: new(-6f, 4.7f, -6f)),
        new("House", "garage roof", new(19f, 0f, -4.6f), 90f, new(14.15f, 2.6f, -4.6f), new(8.2f, 3f, -5.8f), new(13.9f, 3.3f, 0.8f)),
        new("Tavern", "upper window", new(6.5f, 0f, -12f), 180f, new(6.5f, 6.3f, -7.15f), new(3f, 3.65f, -6.85f), new(9.85f, 4f, -0.1f),
            Pane: new(6.5f, 5.2f, -7f)),
    ];

    public static TheoryData<int> Rows() => new(Enumerable.Range(0, Climbs.Length));

    [Theory]
    [MemberData(nameof(Rows))]
    public void OnEveryMap_TheHookTakesAnAttackerUpAndIn(int row)
    {
        var climb = Climbs[row];
        var (vaulted, rappelling, at) = Attempt(climb, shootOutPane: true);
        Assert.True(vaulted, $"never vaulted; feet at {at}");
        Assert.False(rappelling);
        Assert.True(at.X >= climb.Min.X && at.X <= climb.Max.X && at.Y >= climb.Min.Y && at.Y <= climb.Max.Y
            && at.Z >= climb.Min.Z && at.Z <= climb.Max.Z, $"ended at {at}, not on the {climb.Where}");
    }

    [Fact]
    public void AWindowStillGlazed_StopsTheVault_AndLeavesHimHanging()
    {
        var climb = Climbs.First(c => c.Map == "Tavern" && c.Pane != null);
        var (vaulted, rappelling, at) = Attempt(climb, shootOutPane: false);
        Assert.False(vaulted);
        Assert.True(rappelling);
        Assert.True(at.Z < -7.15f, $"got in at {at}");
    }

    private (bool Vaulted, bool Rappelling, Vector3 Feet) Attempt(Climb climb, bool shootOutPane)
    {
        var world = new TestWorld(s =>
        {
            var store = SettingsStore.InMemory(SettingsKeys.Kinds);
            s.Runtime.SetService(store);
        });
        LevelCatalog.Register(world.Templates);
        PlayerTemplates.Register(world.Templates);
        world.Scene.Instantiate(LevelCatalog.ResourcePrefix + climb.Map, Vector3.Zero, Quaternion.Identity);
        world.Step(3);
        if (shootOutPane && climb.Pane is { } pane)
        {
            var panes = new List<LevelPiece>();
            world.Scene.FindObjectsOfType(panes);
            var glass = panes.Where(p => p.Kind == PieceKind.Window && Vector3.Distance(p.Transform.Position, pane) < 1f).ToList();
            Assert.Single(glass);
            world.Scene.Destroy(glass[0].GameObject);
            world.Step();
        }
        var go = PlayerTemplates.BuildPlayer(world.Scene);
        go.Transform.Position = climb.Start;
        go.Transform.Rotation = MathUtil.Euler(0f, climb.Yaw, 0f);
        var player = go.GetComponentInChildren<Player>(includeInactive: true)!;
        world.Run(0.3f);
        player.AllSolids = Layers.Mask(0, LevelLayers.Wall, LevelLayers.Floor, LevelLayers.Glass, 15);
        var manager = world.Scene.CreateObject("Manager").AddComponent<Manager>(m => m.Menu = true);
        player.manager = manager;
        manager.SideFromTeam(Manager.TeamRed);
        manager.StartRound();
        world.Run(Manager.ReleaseDelay + 0.1f);

        var eye = player.cam!.Transform.Position;
        var toAim = climb.Aim - eye;
        float pitch = MathF.Atan2(toAim.Y, new Vector2(toAim.X, toAim.Z).Length()) * MathUtil.Rad2Deg;
        player.FirstPerson!.mouseLook.CameraTarget = MathUtil.Euler(pitch, 0f, 0f);
        player.CamRotation!.Transform.LocalRotation = player.FirstPerson.mouseLook.CameraTarget;
        world.Step();
        var input = world.Runtime.Input;
        input.SetKey(Key.B, true);
        world.Step();
        input.SetKey(Key.B, false);
        Assert.True(player.IsRappelling, $"the hook found no wall: aimed from {eye} at {climb.Aim}");
        Assert.True(Vector3.Distance(player.rappelhitpoint, climb.Aim) < 0.3f, $"hooked at {player.rappelhitpoint}, aimed at {climb.Aim}");
        world.Run(Player.HookDelay + 0.1f);
        input.SetScriptedAxis(InputState.Vertical, 1f);
        bool vaulted = false;
        var feet = go.Transform;
        for (float t = 0f; t < 12f && !(vaulted && !player.IsRappelling && player.Grounded); t += Frame)
        {
            world.Step();
            vaulted |= player.Vaulting;
        }
        input.SetScriptedAxis(InputState.Vertical, 0f);
        world.Run(1f);
        output.WriteLine($"{climb.Map} {climb.Where}: hooked at {player.rappelhitpoint}, vaulted {vaulted}, on the rope {player.IsRappelling}, feet at {feet.Position}");
        return (vaulted, player.IsRappelling, feet.Position);
    }
}
