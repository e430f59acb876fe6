/*
 * Checks the streak drawn for a shot: where it starts, where it ends, how it moves and when it
 * disappears. Most tests put an armed player or another peer's body in front of a wall, fire for a
 * single frame and read the active tracers and impacts from the scene's pool. The last test
 * launches a tracer by hand, without any gun. Muzzle and eye positions are read before the shot,
 * because firing disturbs the view.
 */
using System.Numerics;
using Breachline.Content.Models;
using Breachline.Engine;
using Breachline.Engine.Render;
using Breachline.Players;
using Breachline.Tests.Engine;
using Breachline.Tests.Players;
using Breachline.Util;
using Breachline.Weapons;

namespace Breachline.Tests.Weapons;

public sealed class TracerTests
{
    /// <summary>
    /// The z of the wall's near face, where streaks are expected to end.
    /// </summary>
    private const float WallZ = -12f;

    /// <summary>An armed player on a floor facing a wall across the lane, and the scene's shot pool.</summary>
    private static (PlayerFixture F, Player P, WeaponManager M, SimplePool Pool) Lane(float wallZ = WallZ)
    {
        var f = new PlayerFixture(withObstacles: false);
        // The wall is 0.4 m thick, so its centre goes 0.2 m beyond the requested face: for -12 it
        // is centred at -12.2.
        var wall = PlayerFixture.Box(f.Scene, "BackWall", new Vector3(0, 2f, wallZ - 0.2f), new Vector3(20f, 4f, 0.4f));
        wall.Layer = 9;
        var root = WeaponRig.Arm(PlayerTemplates.BuildPlayer(f.Scene));
        root.Transform.Position = new Vector3(0, 0.02f, 0);
        var p = root.GetComponentInChildren<Player>(includeInactive: true)!;
        var pool = f.Scene.CreateObject("Pool").AddComponent<SimplePool>(s => WeaponEffects.AddSlots(s, 20));
        f.Run(0.2f);
        return (f, p, p.GetComponent<WeaponManager>()!, pool);
    }

    /// <summary>
    /// Selects the weapon and, if asked, taps the aim button and waits until the gun is fully
    /// aimed. It fails here if aiming did not take, so that a test does not go on with hip spread.
    /// </summary>
    private static GunScript Armed(PlayerFixture f, Player p, WeaponManager m, int weapon, bool aimed)
    {
        m.SetWeapon(weapon);
        f.Run(0.1f);
        var gun = (GunScript)p.currentGunScript!;
        if (aimed)
        {
            f.Input.SetButton(1, true);
            f.Step();
            f.Input.SetButton(1, false);
            f.Run(gun.AimTime + 0.2f);
            Assert.True(gun.Aiming);
        }
        return gun;
    }

    /// <summary>
    /// Steps once with the trigger down and does not step after letting go, so the caller sees the
    /// tracers in the frame of the shot. The release reaches the gun at the next step.
    /// </summary>
    private static void FireOnce(PlayerFixture f)
    {
        f.Input.SetButton(0, true);
        f.Step();
        f.Input.SetButton(0, false);
    }

    /// <summary>
    /// Returns a snapshot list, so a test can keep following the same tracers after the pool has
    /// switched them off.
    /// </summary>
    private static List<BulletScriptPlayer> Flying(SimplePool pool) =>
        pool.Copies[GunScript.PoolTracer].Where(o => o.ActiveSelf).Select(o => o.GetComponent<BulletScriptPlayer>()!).ToList();

    [Theory]
    [InlineData(0, false)] // AK
    [InlineData(0, true)]
    [InlineData(1, true)]  // CR-4, red dot
    [InlineData(2, false)] // MR-10, long barrel
    [InlineData(5, false)] // SPAS: one streak per pellet
    [InlineData(6, false)] // P9, short barrel close to the eye
    [InlineData(7, true)]  // LM-60
    public void EveryShotsStreak_RunsFromTheVisibleMuzzle_ToWhereTheShotMetTheWall_NeverBackOverTheGun(int weapon, bool aimed)
    {
        var (f, p, m, pool) = Lane();
        var gun = Armed(f, p, m, weapon, aimed);
        var cam = gun.cam!.Transform;
        var muzzle = gun.Transform.Find(GunModels.MuzzlePoint)!.Position;
        FireOnce(f);

        var tracers = Flying(pool);
        // Also collected in the frame of the shot, to be matched against the streak ends.
        var impacts = pool.Copies[GunScript.PoolImpact].Where(o => o.ActiveSelf).Select(o => o.Transform.Position).ToList();
        Assert.Equal(gun.IsShotgun ? WeaponCatalogue.Pellets : 1, tracers.Count);
        Assert.NotEmpty(impacts);
        foreach (var t in tracers)
        {
            Assert.True(Vector3.Distance(muzzle, t.From) < 0.01f, $"streak from {t.From}, the muzzle is at {muzzle}");
            // It ends where the shot did: on the wall's face, at one of the impacts the ray made.
            Assert.True(MathF.Abs(t.End.Z - WallZ) < 0.02f, $"streak ends at {t.End}, off the wall");
            Assert.Contains(impacts, at => Vector3.Distance(at, t.End) < 0.02f);
        }

        // Frame by frame until they are gone, the streak stays on the muzzle-to-hit line, ahead of the camera,
        // and its head comes to the hit point.
        var reached = new HashSet<BulletScriptPlayer>();
        // The limit of 200 frames stops a tracer that never ends; the check after the loop then
        // fails because it is still active.
        for (int frame = 0; frame < 200 && tracers.Any(t => t.GameObject.ActiveSelf); frame++)
        {
            foreach (var t in tracers.Where(t => t.GameObject.ActiveSelf))
            {
                var (tail, head) = t.Streak;
                var along = Vector3.Normalize(t.End - t.From);
                float length = Vector3.Distance(t.From, t.End);
                // Projects both ends onto the line from muzzle to hit, in metres from the muzzle.
                // With the muzzle at z = -1, the hit at z = -12 and the head at z = -6, headAt is
                // 5 of a length of 11. The tail may not pass the head, nor the head the hit point.
                float tailAt = Vector3.Dot(tail - t.From, along), headAt = Vector3.Dot(head - t.From, along);
                Assert.InRange(tailAt, -1e-3f, headAt + 1e-3f);
                Assert.InRange(headAt, -1e-3f, length + 1e-3f);
                // The projection cannot show a sideways error. As along has length one, the length
                // of this cross product is the head's distance from the line.
                Assert.True(Vector3.Cross(head - t.From, along).Length() < 1e-3f, "head off the line");
                // The camera looks down -Z, so a point in front of it has a negative z in its
                // space.
                Assert.True(cam.InverseTransformPoint(tail).Z < -0.1f, "streak behind or at the eye");
                var line = t.line!;
                Assert.Equal(tail, line.GetPosition(0));
                Assert.Equal(head, line.GetPosition(1));
                // A thin line: about two pixels wherever it is.
                Assert.True(line.StartWidth < 0.006f * Vector3.Distance(cam.Position, tail) + 1e-4f, $"streak {line.StartWidth} m wide at its tail");
                // A set, because a head may rest at the hit point for several frames and should
                // still count once.
                if (Vector3.Distance(head, t.End) < 0.01f) reached.Add(t);
            }
            f.Step();
        }
        Assert.All(tracers, t => Assert.False(t.GameObject.ActiveSelf));
        Assert.Equal(tracers.Count, reached.Count);
    }

    [Fact]
    public void AShotThatMeetsNothing_StreaksDownTheAim_ToItsReach()
    {
        var (f, p, m, pool) = Lane();
        var gun = Armed(f, p, m, 0, aimed: true);
        var look = p.FirstPerson!.mouseLook;
        // Up into the open sky, over the wall.
        look.CameraTarget = MathUtil.Euler(40f, 0, 0);
        // Sets the current pitch as well as the target, so the two agree and the view is not left
        // turning between them when the shot is fired.
        p.FirstPerson.CameraPitch!.LocalRotation = look.CameraTarget;
        f.Step();
        var cam = gun.cam!.Transform;
        // Read before the shot, since these describe the ray as it went out.
        var (eye, forward) = (cam.Position, cam.Forward);
        FireOnce(f);
        var t = Assert.Single(Flying(pool));
        var end = eye + forward * GunScript.TracerReach;
        // Recoil of the shot itself turns the view a little after the ray went out.
        Assert.True(Vector3.Distance(end, t.End) < 0.02f * GunScript.TracerReach, $"ends at {t.End}, the aim reaches {end}");
    }

    [Fact]
    public void AWallCloserThanTheMuzzle_StopsTheShot_AndNoStreakFliesBackAtTheEye()
    {
        // The wall's face is 0.3 m in front of the player, nearer than the end of this weapon's
        // barrel.
        var (f, p, m, pool) = Lane(wallZ: -0.3f);
        var gun = Armed(f, p, m, 2, aimed: false);
        int rounds = gun.currentammo;
        FireOnce(f);
        // The shot itself must still count, with a round spent and an impact on the wall; the
        // streak alone is left out.
        Assert.Equal(rounds - 1, gun.currentammo);
        Assert.Contains(pool.Copies[GunScript.PoolImpact], o => o.ActiveSelf);
        Assert.Empty(Flying(pool));
    }

    [Fact]
    public void AnotherPeersBody_StreaksFromItsMuzzle_DownTheBarrel_ToTheFirstWall()
    {
        var f = new PlayerFixture(withObstacles: false);
        PlayerFixture.Box(f.Scene, "BackWall", new Vector3(0, 2f, WallZ - 0.2f), new Vector3(20f, 4f, 0.4f)).Layer = 9;
        var pool = f.Scene.CreateObject("Pool").AddComponent<SimplePool>(s => WeaponEffects.AddSlots(s, 20));
        var body = PlayerTemplates.BuildPlayer(f.Scene, isMine: false).GetComponent<PlayerGFX>()!;
        f.Run(0.2f);
        body.WeaponSwitchRPC(0);
        var muzzle = body.MuzzlePos!.Transform;
        // Held level down the lane; aimed, so no spread turns it.
        muzzle.Rotation = Quaternion.Identity;
        body.IsAim = true;
        // Set for a single step, which gives one shot and so one tracer.
        body.IsShoot = true;
        f.Step();
        body.IsShoot = false;
        var t = Assert.Single(Flying(pool));
        Assert.True(Vector3.Distance(t.From, muzzle.Position) < 0.05f, $"from {t.From}, the muzzle is at {muzzle.Position}");
        // The muzzle points straight down -Z, so the end must keep the X of the start and lie on
        // the wall's face.
        Assert.True(MathF.Abs(t.End.Z - WallZ) < 0.02f && MathF.Abs(t.End.X - t.From.X) < 0.05f, $"ends at {t.End}");
    }

    [Fact]
    public void ATracerWithAShortEnd_HoldsItsHeadThere_AndIsGoneOnceItsTailHasRunIn()
    {
        SimplePool pool = null!;
        var w = new TestWorld(s => pool = s.CreateObject("Pool").AddComponent<SimplePool>(p => WeaponEffects.AddSlots(p, 2)));
        w.Step(2);
        var tracer = pool.GiveObj(GunScript.PoolTracer)!.GetComponent<BulletScriptPlayer>()!;
        var from = new Vector3(0, 1, 0);
        // Half a metre away, so short that the head arrives within the first step while the tail
        // is still at the muzzle.
        var to = new Vector3(0, 1, -0.5f);
        tracer.Launch(from, to);
        w.Step();
        Assert.True(tracer.GameObject.ActiveSelf);
        Assert.Equal(to, tracer.Streak.Head);
        Assert.Equal(to, tracer.Transform.Position);
        Assert.Equal(from, tracer.Streak.Tail);
        // A copy launched again while flying starts over from its new muzzle.
        var again = new Vector3(3, 1, 0);
        tracer.Launch(again, again + new Vector3(0, 0, -40f));
        Assert.Equal(again, tracer.From);
        w.Step();
        // The X of 3 belongs to the second launch; a tail left over from the first flight would be
        // at 0.
        Assert.Equal(again.X, tracer.Streak.Tail.X);
        // The tail trails the head by the streak's length, so it has to cover the 40 m plus that
        // length. For a streak of 5 m moving 1.5 m a step, that is 45 / 1.5 = 30 steps, and two
        // more are added as a margin.
        float frames = (40f + tracer.streakLength) / (tracer.speed * 10f * TestWorld.Frame);
        w.Step((int)MathF.Ceiling(frames) + 2);
        Assert.False(tracer.GameObject.ActiveSelf);
    }
}
