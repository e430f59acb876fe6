/*
 * Tests the thrown minicam and the driven drone: sticking to walls, scanning, camera control,
 * driving, climbing and removal. Each test sets up a FlashYard, creates devices from templates,
 * steps the world and reads back counters and state such as Scans, Marks, Hops, hitSurface and
 * IsDestroyed. Place returns a device that has already been through one step, Driven adds a
 * settling run and takes control, and Axes feeds scripted input to it. Targets, smoke and walls
 * must stand before the run that reaches ReconDevices.ScanDelay, because the first scan happens
 * then. CalledBot, at the end, records the calls a bot's minicam makes.
 */
using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Gadgets;
using Breachline.Players;

namespace Breachline.Tests.Gadgets;

/// <summary>The minicam and the drone on their own, with no network: every copy is this peer's.</summary>
public sealed class ReconDeviceTests
{
    /// <summary>
    /// The height the climbing test compares against, to tell a drone still on the floor from one
    /// that got up on the block.
    /// </summary>
    private const float ReconTuningCenter = GadgetTemplates.ReconTuning.DroneCenterHeight;

    /// <summary>
    /// The two flags are separate on purpose: the minicam cases vary attacking with enemy held
    /// true, and the drone cases vary enemy with attacking held false. A scan that consulted the
    /// other flag would therefore give wrong marks.
    /// </summary>
    private static PlayerGFX Body(FlashYard yard, Vector3 at, bool attacking, bool enemy)
    {
        var go = PlayerTemplates.BuildPlayer(yard.Scene, isMine: false);
        go.Transform.Position = at;
        var body = go.GetComponent<PlayerGFX>()!;
        body.AttackingTeam = attacking;
        body.isEnemyTeam = enemy;
        return body;
    }

    /// <summary>A smoke cloud's sight-blocking volume, as a grown cloud has it.</summary>
    private static void Smoke(FlashYard yard, Vector3 at)
    {
        var go = yard.Scene.CreateObject("SmokeVolume", at, Quaternion.Identity);
        // There is no cloud effect on this object to set its layer, so it is set here; a plain
        // sphere collider on another layer would not count as smoke.
        go.Layer = CloudEffect.SmokeLayer;
        go.AddComponent<SphereCollider>(c => c.Radius = 1.5f);
    }

    /// <summary>
    /// Steps the world once before returning, so the device has been through a frame before a test
    /// sets its velocity or flags. That step is part of the time scans count from, which is one
    /// reason the scan tests leave a margin around the expected moments. A test that must change a
    /// fresh device before its first step has to instantiate it directly instead.
    /// </summary>
    private static T Place<T>(FlashYard yard, string template, Vector3 at, Quaternion rotation) where T : Component
    {
        var go = yard.Scene.Instantiate(template, at, rotation);
        yard.World.Step();
        return go.GetComponent<T>()!;
    }

    // ---- the minicam ----

    [Fact]
    public void A_minicam_thrown_at_a_wall_sticks_to_it_facing_out_a_tenth_off_where_it_touched()
    {
        var yard = new FlashYard();
        // The wall's face toward the thrower is at z = -2.85.
        yard.Wall(0, -3, new Vector3(4, 3, 0.3f));
        // Placed facing -Z, the way it will fly, so the later check on its forward passes only if
        // sticking turned it about to face the room.
        var cam = Place<MiniCam>(yard, GadgetTemplates.MiniCam, new Vector3(0, 1.2f, 0), Quaternion.Identity);
        cam.rb!.Velocity = new Vector3(0, 0, -8f);
        yard.World.Run(1f);

        Assert.True(cam.hitSurface, $"not stuck; at {cam.Transform.Position}");
        Assert.True(cam.rb.IsKinematic);
        Assert.Equal(-2.85f, cam.hitpoint.Z, 2);
        // The offset is added because the room lies on the +Z side of the wall; subtracting it
        // would put the device inside the wall.
        Assert.Equal(-2.85f + MiniCam.StickOffset, cam.Transform.Position.Z, 2);
        // Its lens (forward) looks back out of the wall, toward the room.
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.UnitZ) > 0.99f, $"faces {cam.Transform.Forward}");
        var stuckAt = cam.Transform.Position;
        yard.World.Run(1f);
        Assert.Equal(stuckAt, cam.Transform.Position);
    }

    [Theory]
    // A full throw covers more than a thin wall's thickness in one physics step.
    [InlineData(8f, 0.2f)]
    [InlineData(20f, 0.2f)]
    [InlineData(30f, 0.1f)]
    public void A_minicam_thrown_hard_at_a_thin_wall_sticks_to_its_near_face_instead_of_passing_through(float speed, float thickness)
    {
        var yard = new FlashYard();
        yard.Wall(0, -3, new Vector3(4, 3, thickness));
        var cam = Place<MiniCam>(yard, GadgetTemplates.MiniCam, new Vector3(0, 1.2f, 0), Quaternion.Identity);
        cam.rb!.Velocity = new Vector3(0, 0, -speed);
        yard.World.Run(1f);
        Assert.True(cam.hitSurface, $"passed through; at {cam.Transform.Position}");
        // The near face is half a thickness towards the thrower: -2.9 for the 0.2 m wall and -2.95
        // for the 0.1 m one.
        Assert.Equal(-3f + thickness / 2f, cam.hitpoint.Z, 2);
        // Checked apart from the hit point, since a device could record the right point and still
        // come to rest beyond the wall.
        Assert.True(cam.Transform.Position.Z > -3f + thickness / 2f, $"on the far side: {cam.Transform.Position}");
    }

    [Theory]
    [InlineData("a floor", "UnPenetrable", false)]
    [InlineData("a breakable wall section", "Penetrable", false)]
    [InlineData("a wall", "Wall", true)]
    public void Only_a_surface_tagged_wall_holds_a_minicam(string what, string tag, bool holds)
    {
        var yard = new FlashYard();
        var wall = yard.Wall(0, -3, new Vector3(4, 3, 0.3f));
        // Replaces the tag the wall was built with before anything is thrown. Wall size, distance
        // and speed match the first sticking test, so the tag is what decides the result.
        wall.Tag = tag;
        var cam = Place<MiniCam>(yard, GadgetTemplates.MiniCam, new Vector3(0, 1.2f, 0), Quaternion.Identity);
        cam.rb!.Velocity = new Vector3(0, 0, -8f);
        yard.World.Run(1.5f);
        Assert.True(cam.hitSurface == holds, $"{what}: stuck {cam.hitSurface} at {cam.Transform.Position}");
    }

    [Fact]
    public void A_minicam_landing_on_the_floor_keeps_rolling_and_sticks_to_the_first_wall_it_rolls_into()
    {
        var yard = new FlashYard();
        yard.Wall(6, 0, new Vector3(0.3f, 3, 4));
        var cam = Place<MiniCam>(yard, GadgetTemplates.MiniCam, new Vector3(0, 0.3f, 0), Quaternion.Identity);
        cam.rb!.Velocity = new Vector3(5f, 0, 0);
        // At 5 m/s it covers at most about 2 m in this time, well short of the wall's near face at
        // 5.85 m, so being held now could only be the floor's doing.
        yard.World.Run(0.4f);
        // On the floor, not held by it, still on its way.
        Assert.False(cam.hitSurface);
        Assert.True(cam.Transform.Position.X > 0.5f && cam.rb.Velocity.X > 0.5f, $"at {cam.Transform.Position}, moving {cam.rb.Velocity}");
        yard.World.Run(2.5f);
        Assert.True(cam.hitSurface, $"never stuck; at {cam.Transform.Position}");
        Assert.Equal(6f - 0.15f, cam.hitpoint.X, 2);
        Assert.True(Vector3.Dot(cam.Transform.Forward, -Vector3.UnitX) > 0.99f, $"faces {cam.Transform.Forward}");
    }

    // The minicam hangs on a wall at the origin looking along +Z (as if stuck to a wall behind it); the target stands 5 m out.
    [Theory]
    [InlineData("an attacker in the open", "attacker", false, false, 1)]
    [InlineData("an attacker in smoke", "attacker", true, false, 0)]
    [InlineData("an attacker behind a wall", "attacker", false, true, 0)]
    [InlineData("a defender in the open", "defender", false, false, 0)]
    [InlineData("an attacker bot in the open", "attackerBot", false, false, 1)]
    [InlineData("a defender bot in the open", "defenderBot", false, false, 0)]
    [InlineData("an attacker bot behind a wall", "attackerBot", false, true, 0)]
    public void A_minicams_scan_marks_attackers_it_sees_and_smoke_blinds_it(string who, string kind, bool smoke, bool wall, int marks)
    {
        var yard = new FlashYard();
        var cam = Place<MiniCam>(yard, GadgetTemplates.MiniCam, new Vector3(0, 1.5f, 0), MathUtil.LookRotation(Vector3.UnitZ, Vector3.UnitY));
        // Kinematic, so that gravity does not pull it down during the wait for the first scan; no
        // wall is there to hold it.
        cam.rb!.IsKinematic = true;
        var at = new Vector3(0, 0, 5);
        YardBot? bot = null;
        // Kinds ending in "Bot" get a YardBot and the others a player body. For players bot stays
        // null, and the ping checks at the end are skipped.
        if (kind.EndsWith("Bot")) bot = yard.Bot(at, attacker: kind == "attackerBot");
        else Body(yard, at, attacking: kind == "attacker", enemy: true);
        // Centred halfway with a radius of 1.5 m, the cloud spans z from 1 to 4 at most, so it
        // lies on the line of sight but encloses neither the camera nor the target at 5 m.
        if (smoke) Smoke(yard, new Vector3(0, 1.2f, 2.5f));
        if (wall) yard.Wall(0, 2.5f, new Vector3(4, 3, 0.3f));
        // Ends just after the first scan and well before a second, which is why one scan and at
        // most one mark are expected.
        yard.World.Run(ReconDevices.ScanDelay + 0.05f);

        Assert.Equal(1, cam.Scans);
        Assert.True(cam.Marks == marks, $"{who}: {cam.Marks} marks");
        if (bot != null) Assert.Equal(marks, bot.Pings);
        if (bot != null && marks > 0) Assert.Equal(ReconDevices.MarkSeconds, bot.LastPing);
    }

    [Fact]
    public void Scans_run_every_two_seconds_from_two_seconds_on_and_only_on_the_owners_copy()
    {
        var yard = new FlashYard();
        var own = Place<MiniCam>(yard, GadgetTemplates.MiniCam, new Vector3(0, 1.5f, 0), Quaternion.Identity);
        var go = yard.Scene.Instantiate(GadgetTemplates.MiniCam, new Vector3(3, 1.5f, 0), Quaternion.Identity);
        // Cleared before the world steps, which is why this copy does not come from Place: it
        // would otherwise run a frame as this peer's own.
        go.GetComponent<NetView>()!.IsMine = false;
        var other = go.GetComponent<MiniCam>()!;
        var drone = Place<Drone>(yard, GadgetTemplates.Drone, new Vector3(-3, 0.07f, 0), Quaternion.Identity);
        var seen = new List<(int, int)>();
        float now = 0f;
        // These are absolute times, turned into run lengths by subtracting now: 1.9, then 0.2,
        // 1.8, 0.2 and 2.0 s. The readings fall 0.1 s either side of the scans at 2 and 4 s, and
        // 0.1 s after the one at 6 s.
        foreach (float t in new[] { 1.9f, 2.1f, 3.9f, 4.1f, 6.1f })
        {
            yard.World.Run(t - now);
            now = t;
            seen.Add((own.Scans, drone.Scans));
        }
        Assert.Equal([(0, 0), (1, 1), (1, 1), (2, 2), (3, 3)], seen);
        Assert.Equal(0, other.Scans);
    }

    [Fact]
    public void A_bots_minicam_that_sees_the_player_sends_about_one_nearby_bot_in_three_his_way_for_five_to_ten_seconds()
    {
        var yard = new FlashYard();
        var cam = Place<MiniCam>(yard, GadgetTemplates.MiniCam, new Vector3(0, 1.5f, 0), MathUtil.LookRotation(Vector3.UnitZ, Vector3.UnitY));
        cam.rb!.IsKinematic = true;
        // Has to be set before the first scan, since calling other bots is what is being tested
        // and every scan of the run is counted.
        cam.IsBotCam = true;
        Body(yard, new Vector3(0, 0, 5), attacking: true, enemy: true);
        var bots = new List<CalledBot>();
        // Thirty bots within 10 m, behind the camera; five beyond it, which it never calls.
        for (int i = 0; i < 30; i++) bots.Add(CalledBot.Place(yard.Scene, new Vector3(-7f + i * 0.5f, 0, -3f)));
        // The thirty bots above run from x = -7 to 7.5 at z = -3, so the farthest is about 8.2 m
        // from the camera. These five are at least 14 m away, clear of the 10 m limit.
        var far = new List<CalledBot>();
        for (int i = 0; i < 5; i++) far.Add(CalledBot.Place(yard.Scene, new Vector3(i, 0, -14f)));
        // The first scan comes after the delay and nine more follow one period apart, giving ten;
        // the last 0.05 s only makes sure the tenth has happened.
        yard.World.Run(ReconDevices.ScanDelay + ReconDevices.ScanPeriod * 9 + 0.05f);

        Assert.Equal(10, cam.Scans);
        int calls = bots.Sum(b => b.Calls);
        // 300 draws at one in three: 100 expected, and outside 70..130 by chance far less than once in a thousand.
        Assert.InRange(calls, 70, 130);
        // Bots that were never called are left out because their LastTimer is still zero, which
        // would fall outside the range without meaning anything.
        Assert.All(bots.Where(b => b.Calls > 0), b => Assert.InRange(b.LastTimer, MiniCam.BotCallMin, MiniCam.BotCallMax));
        Assert.All(far, b => Assert.Equal(0, b.Calls));
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-1f, -1f)]
    public void The_look_axes_turn_a_viewed_minicams_camera_without_rolling_it_and_an_unviewed_one_stays_still(float lookX, float lookY)
    {
        var yard = new FlashYard();
        var cam = Place<MiniCam>(yard, GadgetTemplates.MiniCam, new Vector3(0, 1.5f, 0), Quaternion.Identity);
        cam.rb!.IsKinematic = true;
        var view = cam.cam!.Transform;
        var rest = view.LocalRotation;
        var input = yard.World.Runtime.Input;
        input.SetScriptedAxis(InputState.MouseX, lookX);
        input.SetScriptedAxis(InputState.MouseY, lookY);
        // The axes are already pushed while isactive is still false, so an unviewed camera that
        // listened to them would show a changed rotation here.
        yard.World.Step(20);
        Assert.Equal(rest, view.LocalRotation);
        Assert.False(cam.cam.Enabled);

        cam.isactive = true;
        yard.World.Step(30);
        Assert.True(cam.cam.Enabled);
        Assert.Equal(ReconDevices.ViewingDepth, cam.cam.Depth);
        // The sign checks below round the angles to a tenth first, so that noise on the axis left
        // alone, say 0.02, becomes 0 and matches the zero expected for a zero input.
        var angles = MathUtil.ToEuler(view.LocalRotation);
        // A look to the right turns it right (a negative yaw), a look up tips it up; it never rolls.
        Assert.Equal(MathF.Sign(-lookX), MathF.Sign(MathF.Round(angles.Y, 1)));
        Assert.Equal(MathF.Sign(lookY), MathF.Sign(MathF.Round(angles.X, 1)));
        Assert.InRange(angles.Z, -0.5f, 0.5f);
    }

    // ---- the drone ----

    [Theory]
    [InlineData("an enemy in the open", "enemy", false, false, 1)]
    [InlineData("an enemy in smoke", "enemy", true, false, 1)]
    [InlineData("an enemy behind a wall", "enemy", false, true, 0)]
    [InlineData("a team mate in the open", "mate", false, false, 0)]
    [InlineData("a defender bot in the open", "defenderBot", false, false, 1)]
    [InlineData("a defender bot in smoke", "defenderBot", true, false, 1)]
    [InlineData("an attacker bot in the open", "attackerBot", false, false, 0)]
    public void A_drones_scan_marks_the_enemies_it_sees_and_smoke_does_not_blind_it(string who, string kind, bool smoke, bool wall, int marks)
    {
        var yard = new FlashYard();
        // Facing +Z: its forward is -Z turned about.
        var drone = Place<Drone>(yard, GadgetTemplates.Drone, new Vector3(0, 0.07f, 0), MathUtil.LookRotation(Vector3.UnitZ, Vector3.UnitY));
        var at = new Vector3(0, 0, 5);
        YardBot? bot = null;
        if (kind.EndsWith("Bot")) bot = yard.Bot(at, attacker: kind == "attackerBot");
        else Body(yard, at, attacking: false, enemy: kind == "enemy");
        // Lower than in the minicam test because the drone looks from near the floor. The cloud
        // still lies between the two, so a mark here means smoke was ignored and not missed.
        if (smoke) Smoke(yard, new Vector3(0, 0.8f, 2.5f));
        if (wall) yard.Wall(0, 2.5f, new Vector3(4, 3, 0.3f));
        yard.World.Run(ReconDevices.ScanDelay + 0.05f);

        Assert.True(drone.Marks == marks, $"{who}: {drone.Marks} marks");
        if (bot != null) Assert.Equal(marks, bot.Pings);
        // Every enemy player in the box is logged, seen or not.
        int logged = yard.World.Log.Lines.Count(l => l == "DRONE");
        // The enemy behind a wall gives one line although it gets no mark, so logging comes before
        // the sight test in effect. Team mates and bots add no line.
        Assert.Equal(kind == "enemy" ? 1 : 0, logged);
    }

    private static Drone Driven(FlashYard yard, Vector3 at)
    {
        var drone = Place<Drone>(yard, GadgetTemplates.Drone, at, Quaternion.Identity);
        // The drone settles while nobody drives it, so that movement measured later comes from the
        // axes and not from dropping onto the floor.
        yard.World.Run(0.3f);
        drone.isactive = true;
        return drone;
    }

    /// <summary>
    /// Scripted values stay in force over the steps that follow, so one call drives a whole run.
    /// Leaving out lookX sets the look axis to zero.
    /// </summary>
    private static void Axes(FlashYard yard, float horizontal, float vertical, float lookX = 0f)
    {
        var input = yard.World.Runtime.Input;
        input.SetScriptedAxis(InputState.Horizontal, horizontal);
        input.SetScriptedAxis(InputState.Vertical, vertical);
        input.SetScriptedAxis(InputState.MouseX, lookX);
    }

    [Theory]
    // Forward input past 0.3 drives it along its forward (-Z); sideways past 0.5 strafes.
    [InlineData(0f, 1f, 0f, -2f)]
    [InlineData(0f, 0.25f, 0f, 0f)]
    [InlineData(0f, -1f, 0f, 2f)]
    [InlineData(0.4f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 2f, 0f)]
    [InlineData(-1f, 0f, -2f, 0f)]
    public void A_driven_drone_goes_where_the_movement_axes_push_it_past_their_dead_zones(float horizontal, float vertical,
        float minX, float minZ)
    {
        var yard = new FlashYard();
        var drone = Driven(yard, new Vector3(0, 0.07f, 0));
        Axes(yard, horizontal, vertical);
        yard.World.Run(2f);
        // The drone starts at x and z zero, so its position is also the distance it moved.
        var moved = drone.Transform.Position;
        Check(moved.X, minX);
        Check(moved.Z, minZ);

        // The sign of atLeast gives the direction and its size the distance to pass: -2 needs a
        // value below -2. Zero means the axis was inside its dead zone, so only 0.1 m of drift is
        // allowed.
        static void Check(float moved, float atLeast)
        {
            if (atLeast == 0f) Assert.InRange(moved, -0.1f, 0.1f);
            else if (atLeast > 0f) Assert.True(moved > atLeast, $"moved {moved}, wanted past {atLeast}");
            else Assert.True(moved < atLeast, $"moved {moved}, wanted past {atLeast}");
        }
    }

    [Fact]
    public void A_drone_nobody_drives_ignores_the_axes_and_its_camera_stays_off()
    {
        var yard = new FlashYard();
        var drone = Place<Drone>(yard, GadgetTemplates.Drone, new Vector3(0, 0.07f, 0), Quaternion.Identity);
        Axes(yard, 1f, 1f, 1f);
        yard.World.Run(2f);
        // The 5 cm allowance covers settling on the floor; full input for two seconds would carry
        // a driven drone more than 2 m.
        Assert.InRange(Vector3.Distance(drone.Transform.Position, new Vector3(0, 0.07f, 0)), 0f, 0.05f);
        Assert.False(drone.dronecam!.Enabled);
        Assert.Equal(ReconDevices.IdleDepth, drone.dronecam.Depth);
    }

    [Fact]
    public void The_look_axis_turns_a_driven_drone_about_the_vertical_and_its_camera_comes_on_over_the_view()
    {
        var yard = new FlashYard();
        var drone = Driven(yard, new Vector3(0, 0.07f, 0));
        Axes(yard, 0f, 0f, 1f);
        yard.World.Step(10);
        // Ten frames of a full look to the right: ten turns of y_rotspeed, to the right (a negative yaw).
        float yaw = MathUtil.ToEuler(drone.Transform.Rotation).Y;
        // The expected yaw counts frames, not seconds, so the step count must be exact. Scaling
        // the turn by frame time would make this fail.
        Assert.Equal(-10f * drone.y_rotspeed, yaw, 1);
        // Up must still point up: the drone may turn only about the vertical, without tipping.
        Assert.True(drone.Transform.Up.Y > 0.999f);
        Assert.True(drone.dronecam!.Enabled);
        Assert.Equal(ReconDevices.ViewingDepth, drone.dronecam.Depth);
    }

    [Theory]
    [InlineData("a low step", 0.12f, true)]
    [InlineData("a kerb", 0.17f, true)]
    [InlineData("a crate", 0.45f, false)]
    [InlineData("a wall", 2.5f, false)]
    public void A_driven_drone_climbs_a_step_the_low_probe_sees_and_the_high_one_does_not_and_stops_at_anything_higher(
        string what, float height, bool climbs)
    {
        var yard = new FlashYard();
        // A block ahead of the drone, from 1.5 m to 11.5 m along -Z.
        var block = yard.Scene.CreateObject("Block", new Vector3(0, height / 2f, -6.5f), Quaternion.Identity);
        block.Tag = "UnPenetrable";
        block.Layer = LevelLayers.Floor;
        block.AddComponent<BoxCollider>(b => b.Size = new Vector3(3f, height, 10f));
        var drone = Driven(yard, new Vector3(0, 0.07f, 0));
        Axes(yard, 0f, 1f);
        yard.World.Run(3f);
        var at = drone.Transform.Position;
        if (climbs)
        {
            Assert.True(drone.Hops > 0, $"{what}: never hopped; at {at}");
            // The block's front is at z = -1.5, so -1.8 means 0.3 m in from the edge. Together
            // with the height this tells standing on top from hanging at the lip.
            Assert.True(at.Y > height - 0.02f && at.Z < -1.8f, $"{what}: not on top; at {at}");
        }
        else
        {
            Assert.Equal(0, drone.Hops);
            // Its centre must still be in front of the block and no more than 5 cm above its
            // height on the floor, which rules out both passing through and climbing.
            Assert.True(at.Z > -1.5f && at.Y < ReconTuningCenter + 0.05f, $"{what}: went past or over it; at {at}");
            // Without this, a drone that never set off would also count as stopped by the block.
            Assert.True(at.Z < -1f, $"{what}: never reached it; at {at}");
        }
    }

    // ---- removal ----

    [Theory]
    [InlineData(GadgetTemplates.MiniCam)]
    [InlineData(GadgetTemplates.Drone)]
    public void A_players_shot_reaches_the_device_and_knows_it_by_its_tag(string template)
    {
        var yard = new FlashYard();
        var go = yard.Scene.Instantiate(template, new Vector3(0, 0.5f, 0), Quaternion.Identity);
        // ShotLayers is a bit mask while Layer is an index, so the index is shifted into a bit
        // first: layer 3 becomes 8. A result of zero would mean shots ignore the device.
        Assert.NotEqual(0, Breachline.Weapons.WeaponRig.ShotLayers & (1 << go.Layer));
        // The same tag is expected for both templates, so the drone answers to "Minicam" as well.
        Assert.Equal("Minicam", go.Tag);
        Assert.NotNull(go.GetComponent<Collider>());
    }

    [Theory]
    [InlineData("an EMP", true, false)]
    [InlineData("a frag grenade", true, true)]
    public void A_blast_or_pulse_beside_them_destroys_the_real_minicam_and_only_a_blast_the_drone(string what, bool minicamGoes, bool droneGoes)
    {
        var yard = new FlashYard();
        var cam = Place<MiniCam>(yard, GadgetTemplates.MiniCam, new Vector3(1.5f, 0.3f, 0), Quaternion.Identity);
        // Kept where it was placed, so its distance from the blast does not change by falling or
        // rolling.
        cam.rb!.IsKinematic = true;
        var drone = Place<Drone>(yard, GadgetTemplates.Drone, new Vector3(-1.5f, 0.07f, 0), Quaternion.Identity);
        var thrown = yard.Throw(what == "an EMP" ? GadgetTemplates.Emp : GadgetTemplates.FragGrenade);
        yard.World.Run(1.4f);
        // Read partway through because the thrown object may be gone by the end; it serves only
        // the failure message, with zero standing in if it has already been destroyed.
        var at = thrown.IsDestroyed ? Vector3.Zero : thrown.Transform.Position;
        yard.World.Run(1.6f);
        Assert.True(minicamGoes == cam.IsDestroyed, $"{what}: minicam at {cam.Transform.Position} destroyed {cam.IsDestroyed}; blast at {at}");
        Assert.Equal(droneGoes, drone.IsDestroyed);
    }

    [Fact]
    public void A_removal_request_from_someone_not_in_the_room_leaves_the_device_where_it_is()
    {
        var yard = new FlashYard();
        var cam = Place<MiniCam>(yard, GadgetTemplates.MiniCam, new Vector3(0, 1, 0), Quaternion.Identity);
        var drone = Place<Drone>(yard, GadgetTemplates.Drone, new Vector3(2, 0.07f, 0), Quaternion.Identity);
        cam.DestroyRPC(new RpcInfo(42, null));
        drone.DestroyRPC(new RpcInfo(42, null));
        // A step has to pass before looking, so that a removal wrongly accepted would have had
        // time to take effect.
        yard.World.Step();
        Assert.False(cam.IsDestroyed || drone.IsDestroyed);
        // The same request from this peer's own code is the owner's, and goes through.
        cam.DestroyRPC(new RpcInfo(0, null));
        drone.DestroyRPC(new RpcInfo(0, null));
        yard.World.Step();
        Assert.True(cam.IsDestroyed && drone.IsDestroyed);
    }

    [Fact]
    public void Destroying_its_own_device_removes_it_and_a_copy_of_someone_elses_stays_for_its_owner_to_remove()
    {
        var yard = new FlashYard();
        var own = Place<MiniCam>(yard, GadgetTemplates.MiniCam, new Vector3(0, 1, 0), Quaternion.Identity);
        var ownDrone = Place<Drone>(yard, GadgetTemplates.Drone, new Vector3(2, 0.07f, 0), Quaternion.Identity);
        var go = yard.Scene.Instantiate(GadgetTemplates.Drone, new Vector3(-2, 0.07f, 0), Quaternion.Identity);
        // Ownership is taken away before the first step, so this drone never runs as this peer's
        // own.
        go.GetComponent<NetView>()!.IsMine = false;
        yard.World.Step();
        own.DestroyMinicam();
        ownDrone.DestroyDrone();
        // The same call that removes the owned drone above; here it must leave the object in
        // place, because only ownership differs.
        go.GetComponent<Drone>()!.DestroyDrone();
        yard.World.Step();
        Assert.True(own.IsDestroyed && ownDrone.IsDestroyed);
        Assert.False(go.IsDestroyed);
    }
}

/// <summary>A bot a bot's minicam can call: a capsule on the damage layer that records the calls.</summary>
internal sealed class CalledBot : Component, ICamAlertedBot
{
    public int Calls;
    public float LastTimer;
    public Vector3 LastTarget;

    public float actionTimer { get; set; }

    /// <summary>
    /// Copies the timer as it stands at the moment of the call, so the caller must set actionTimer
    /// before calling Move. Set afterwards, LastTimer would hold the previous value and the range
    /// check on it would fail.
    /// </summary>
    public void Move(Vector3 pos)
    {
        Calls++;
        LastTimer = actionTimer;
        LastTarget = pos;
    }

    public static CalledBot Place(Scene scene, Vector3 at)
    {
        var go = scene.CreateObject("CalledBot", at, Quaternion.Identity);
        go.Layer = PlayerLayers.PlayerDamageCol;
        // The centre is half the 1.8 m height, so the capsule's foot is at the object's position
        // and bots can be placed by floor coordinates.
        go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.2f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        return go.AddComponent<CalledBot>();
    }
}
