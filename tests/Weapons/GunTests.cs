/*
 * Checks the gun through whole worlds: reloading, what a shot hits or passes through, spread,
 * noise alerts to bots and allocation while firing. Each gun test builds a rig with its own gun
 * values and targets, fires or taps keys through it, and reads ammo, health, recorded hits or
 * active impacts. The timing checks bracket an event by running the world to just before it and
 * then just past it. Many hit tests rely on the first shot after the start going through the
 * centre of the view, so their targets are centred at eye height.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Physics;
using Breachline.Tests.Engine;
using Breachline.Util;
using Breachline.Weapons;

namespace Breachline.Tests.Weapons;

/// <summary>
/// Covers both kinds of reload: the magazine that is swapped whole, and the shotgun tube where the
/// spare count is in shells and goes down one by one.
/// </summary>
public sealed class ReloadTests
{
    [Theory]
    // Rounds fired first, then: a tactical reload keeps one in the chamber, an empty one does not.
    [InlineData(5, 31, 1f)]
    [InlineData(29, 31, 1f)]
    [InlineData(30, 30, 1.5f)]
    public void MagazineReload_FillsByKind_AndTheCounterMovesOnlyWhenItCompletes(int fired, int expectedAmmo, float duration)
    {
        // The rig starts with 30 rounds and three spare magazines. Five fired leaves 25, and the
        // tactical reload gives 30 + 1 = 31; thirty fired leaves 0, and the reload gives 30.
        var rig = new GunRig();
        Assert.Equal("3", rig.Counter.Value);
        rig.Fire(fired);
        Assert.Equal(30 - fired, rig.Gun.currentammo);

        if (fired == 30)
        {
            // An empty gun reloads on the trigger as well as on R.
            rig.Hold(true);
            rig.World.Step();
            rig.Hold(false);
        }
        else rig.Tap(Key.R);
        Assert.True(rig.Gun.Reloading);

        // Stops short of the end: 0.85 s into a 1 s reload or 1.35 s into a 1.5 s one. Ammo and
        // counter must still show the old values, which proves that nothing is credited early.
        rig.World.Run(duration - 0.15f);
        Assert.True(rig.Gun.Reloading);
        Assert.Equal(30 - fired, rig.Gun.currentammo);
        Assert.Equal("3", rig.Counter.Value);

        // Carries the total to 0.15 s past the expected end, a margin for the steps spent on the
        // key press and for frame rounding.
        rig.World.Run(0.3f);
        Assert.False(rig.Gun.Reloading);
        Assert.Equal(expectedAmmo, rig.Gun.currentammo);
        Assert.Equal(2, rig.Gun.magazines);
        Assert.Equal("2", rig.Counter.Value);
    }

    [Fact]
    public void NoSpareMagazine_NoReload_AndNoShotWhileReloading()
    {
        var rig = new GunRig(g => g.magazines = 0);
        rig.Fire(30);
        rig.Tap(Key.R);
        Assert.False(rig.Gun.Reloading);
        Assert.Equal(0, rig.Gun.currentammo);

        var armed = new GunRig();
        armed.Fire(3);
        armed.Tap(Key.R);
        armed.Hold(true);
        // Half of the one-second reload. At 0.1 s a shot the held trigger would have spent several
        // rounds by now, so an unchanged 27 shows that the reload blocks fire.
        armed.World.Run(0.5f);
        Assert.Equal(27, armed.Gun.currentammo);
    }

    [Theory]
    [InlineData(8, 5)] // full tube
    [InlineData(4, 0)] // no spare shells
    public void Shotgun_RefusesToStartAReload(int loaded, int spare)
    {
        var rig = new GunRig(g => { g.IsShotgun = true; g.MagazineSize = 8; g.magazines = spare; });
        rig.Gun.currentammo = loaded;
        rig.Tap(Key.R);
        // Longer than the half second or so that one shell takes, so a reload started by mistake
        // would show in the ammo count as well as in the flag.
        rig.World.Run(0.6f);
        Assert.False(rig.Gun.Reloading);
        Assert.Equal(loaded, rig.Gun.currentammo);
        Assert.Equal(spare, rig.Gun.magazines);
    }

    [Fact]
    public void Shotgun_LoadsShellByShell_AndFinishesASecondAfterRunningDry()
    {
        // Five loaded plus two spare makes 7 of 8, so the tube never fills and the reload has to
        // end because the shells run out.
        var rig = new GunRig(g => { g.IsShotgun = true; g.MagazineSize = 8; g.magazines = 2; });
        rig.Gun.currentammo = 5;
        rig.Tap(Key.R);
        Assert.True(rig.Gun.Reloading);
        // Just before the first shell lands at about 0.5 s. The next run reaches about 1.05 s, by
        // which time the second has landed too.
        rig.World.Run(0.45f);
        Assert.Equal(5, rig.Gun.currentammo);
        Assert.Equal("2", rig.Counter.Value);
        rig.World.Run(0.6f);
        Assert.Equal(7, rig.Gun.currentammo); // two shells, about 0.5 s apart
        Assert.Equal(0, rig.Gun.magazines);
        Assert.Equal("0", rig.Counter.Value);

        // Dry since the second shell landed (about 1.0 s in): done one second after that.
        rig.World.Run(0.8f);
        Assert.True(rig.Gun.Reloading);
        rig.World.Run(0.35f);
        Assert.False(rig.Gun.Reloading);
        Assert.Equal(7, rig.Gun.currentammo);
    }

    [Fact]
    public void Shotgun_FiringMidReload_EndsIt_ButTheShellOnItsWayStillLoads()
    {
        var rig = new GunRig(g => { g.IsShotgun = true; g.MagazineSize = 8; g.magazines = 5; });
        rig.Gun.currentammo = 4;
        rig.Tap(Key.R);
        rig.World.Run(0.2f); // a shell is on its way
        // Four loaded less the one fired leaves 3, and the shell already under way has not been
        // counted yet.
        rig.Fire(1);
        Assert.False(rig.Gun.Reloading);
        Assert.Equal(3, rig.Gun.currentammo);
        // Time enough for about three shells if the reload were still going. One arrives, so the
        // ammo goes from 3 to 4 and the spares from 5 to 4.
        rig.World.Run(1.5f);
        Assert.Equal(4, rig.Gun.currentammo);
        Assert.Equal(4, rig.Gun.magazines);
        Assert.False(rig.Gun.Reloading);
    }
}

/// <summary>
/// Covers where a shot goes and what it does there, with single centred shots for the damage rules
/// and a large wall for measuring spread.
/// </summary>
public sealed class ShotTests
{
    /// <summary>
    /// The feet are 0.02 m above ground and the hit boxes are centred 1.48 m above the feet, which
    /// puts them at 1.5 m, level with the eye.
    /// </summary>
    private static readonly Vector3 Ahead = new(0, 0.02f, -6f);

    [Theory]
    [InlineData("EnemyCollider", 33)]
    [InlineData("EnemyHeadCollider", 66)] // truncated to 33, then doubled
    public void BodyAndHeadDamage(string tag, int expected)
    {
        Breachline.Players.Player victim = null!;
        // The fraction shows the order of the steps: 33.7 becomes 33 and doubles to 66, while
        // doubling first would give 67.4 and then 67.
        var rig = new GunRig(g => g.GunDamage = 33.7f,
            build: s => victim = GunRig.Victim(s, Ahead, tag, new Vector3(0, 1.48f, 0), new Vector3(0.5f, 0.5f, 0.5f)));
        rig.Fire(1);
        Assert.Equal(100 - expected, victim.health);
    }

    [Theory]
    [InlineData("Penetrable", true)]
    [InlineData("Mine", true)]
    [InlineData("Minicam", true)]
    [InlineData("Grenade", true)]
    [InlineData("Untagged", true)]
    [InlineData("Wall", false)]
    [InlineData("UnPenetrable", false)]
    [InlineData("EnemyCollider", false)] // a nearer body takes the shot
    public void WhatStandsInFrontDecidesWhetherTheBodyBehindIsHit(string tag, bool reached)
    {
        Breachline.Players.Player behind = null!;
        Breachline.Players.Player? front = null;
        GameObject obstacle = null!;
        var rig = new GunRig(build: s =>
        {
            behind = GunRig.Victim(s, Ahead, "EnemyCollider", new Vector3(0, 1.48f, 0), new Vector3(0.6f, 0.6f, 0.6f));
            // Here the obstacle is itself a player, 3 m nearer than the one behind, and it has to
            // take the 10 damage in the other's place.
            if (tag == "EnemyCollider")
                front = GunRig.Victim(s, new Vector3(0, 0.02f, -3f), tag, new Vector3(0, 1.48f, 0), new Vector3(0.6f, 0.6f, 0.6f));
            else
            {
                obstacle = GunRig.Box(s, "Obstacle", new Vector3(0, 1.5f, -3f), new Vector3(2, 2, 0.2f), tag, layer: 0);
                // An untagged obstacle matches no case and stays a bare box, which shows that a
                // shot passes through it without any component to call.
                switch (tag)
                {
                    case "Mine": obstacle.AddComponent<WireTrap>(); break;
                    case "Minicam": obstacle.AddComponent<MiniCam>(); obstacle.AddComponent<Drone>(); break;
                    case "Grenade": obstacle.AddComponent<Grenade>(); break;
                    case "Penetrable" or "Wall" or "UnPenetrable": obstacle.AddComponent<BreakableWall>(); break;
                }
            }
        });
        rig.Fire(1);

        Assert.Equal(reached ? 90 : 100, behind.health);
        if (front != null) Assert.Equal(90, front.health);
        switch (tag)
        {
            case "Mine": Assert.Equal(1, obstacle.GetComponent<WireTrap>()!.Exploded); break;
            case "Minicam":
                Assert.Equal(1, obstacle.GetComponent<MiniCam>()!.Destroyed);
                Assert.Equal(1, obstacle.GetComponent<Drone>()!.Destroyed);
                break;
            case "Grenade": Assert.Equal(1, obstacle.GetComponent<Grenade>()!.Shot); break;
            // The damage is recorded whether or not the shot goes on, so a penetrable board and a
            // solid wall both list one hit of 10.
            case "Penetrable" or "Wall" or "UnPenetrable": Assert.Equal([10f], obstacle.GetComponent<BreakableWall>()!.Damage); break;
        }
        // Only hard surfaces leave an impact.
        Assert.Equal(tag is "Wall" or "UnPenetrable" ? 1 : 0, rig.ActiveImpacts().Count);
    }

    [Theory]
    [InlineData("EnemyCollider", 33)]
    [InlineData("EnemyHeadCollider", 66)]
    public void ABotHit_TakesTheTruncatedDamage_FromTheGunsPosition_AndStopsTheShot(string tag, int expected)
    {
        TeamBot bot = null!;
        BreakableWall behind = null!;
        var rig = new GunRig(g => g.GunDamage = 33.7f, build: s =>
        {
            bot = TeamBot.Place(s, new Vector3(0, 0, -4f), tag);
            // Penetrable and directly behind the bot, so it would record damage if the shot went
            // on past the bot.
            behind = GunRig.Box(s, "Behind", new Vector3(0, 1.5f, -8f), new Vector3(2, 2, 0.2f), "Penetrable", layer: 0)
                .AddComponent<BreakableWall>();
        });
        rig.Fire(1);
        // Compares the whole list, so a second hit, a different amount or another origin would
        // each fail.
        Assert.Equal([(expected, rig.Gun.Transform.Position)], bot.Hits);
        Assert.Empty(behind.Damage);
    }

    [Fact]
    public void APropIsNotWornDownByGunfire_OnlyABarricadeIs()
    {
        BreakableWall prop = null!, barricade = null!;
        var rig = new GunRig(g => g.GunDamage = 12f, build: s =>
        {
            // The prop is penetrable, so each round also reaches the barricade behind it. The two
            // entries there prove that the shots did cross the prop that recorded nothing.
            prop = GunRig.Box(s, "Prop", new Vector3(0, 1.5f, -3f), new Vector3(2, 2, 0.2f), "Penetrable", layer: 0)
                .AddComponent<BreakableWall>(w => w.IsBarricade = false);
            barricade = GunRig.Box(s, "Barricade", new Vector3(0, 1.5f, -6f), new Vector3(2, 2, 0.2f), "Wall", layer: 0)
                .AddComponent<BreakableWall>();
        });
        rig.Fire(2);
        Assert.Empty(prop.Damage);
        Assert.Equal([12f, 12f], barricade.Damage);
    }

    [Fact]
    public void Shotgun_NinePelletsForOneShell()
    {
        Breachline.Players.Player victim = null!;
        // The victim's box is 3 m square at 3 m, and the spread is narrowed to 0.02, so that no
        // pellet misses and the lost health counts them: 9 × 5 = 45, leaving 55.
        var rig = new GunRig(g => { g.IsShotgun = true; g.MagazineSize = 8; g.GunDamage = 5; g.hipfire_error = 0.02f; },
            build: s => victim = GunRig.Victim(s, new Vector3(0, 0.02f, -3f), "EnemyCollider", new Vector3(0, 1.48f, 0), new Vector3(3, 3, 0.3f)));
        rig.Fire(1);
        Assert.Equal(7, rig.Gun.currentammo);
        Assert.Equal(100 - 9 * 5, victim.health);
    }

    /// <summary>
    /// The wall is 0.2 m thick and centred at -10.1, so its near face is at z = -10, the plane the
    /// spread test projects onto. Forty copies leave room for the impacts of a whole test.
    /// </summary>
    private static GunRig WallRig(Action<GunScript>? setup = null, int copies = 40) =>
        new(setup, copies, s => GunRig.Box(s, "Wall", new Vector3(0, 1.5f, -10.1f), new Vector3(40, 40, 0.2f), "Wall"));

    [Fact]
    public void AimedShotsGoThroughTheCentre_HipShotsStayWithinTheSpread()
    {
        var aimed = WallRig(g => g.magazines = 0);
        // Aiming is a toggle: one press and release leaves the gun aimed, with no button held.
        aimed.TapFire2();
        Assert.True(aimed.Gun.Aiming);
        aimed.Fire(12);
        var hits = aimed.ActiveImpacts();
        Assert.Equal(12, hits.Count);
        foreach (var p in hits)
        {
            Assert.Equal(0f, p.X, 3);
            Assert.Equal(1.5f, p.Y, 3);
        }

        var hip = WallRig();
        hip.Fire(1);
        var first = hip.ActiveImpacts().Single();
        Assert.Equal(0f, first.X, 3); // the first shot after StartGame goes through the centre
        Assert.Equal(1.5f, first.Y, 3);
        hip.Fire(15);
        // The widest a ±0.05 viewport draw can land on the wall, through the same camera.
        var (o, d) = hip.Cam.ViewportPointToRay(new Vector2(0.55f, 0.55f));
        // Stretches the ray until it meets the plane z = -10. With the origin at z = 0 and d.Z =
        // -0.8, the factor is -10 / -0.8 = 12.5. The corner's X, and its Y less the 1.5 m eye
        // height, are then the half-width and half-height allowed.
        var corner = o + d * ((-10f - o.Z) / d.Z);
        var spread = hip.ActiveImpacts();
        // The first centred shot still has its impact on the wall, so 1 + 15 are counted.
        Assert.Equal(16, spread.Count);
        foreach (var p in spread)
        {
            Assert.InRange(p.X, -corner.X - 1e-3f, corner.X + 1e-3f);
            Assert.InRange(p.Y - 1.5f, -(corner.Y - 1.5f) - 1e-3f, corner.Y - 1.5f + 1e-3f);
        }
        // Without this, a gun with no spread at all would pass the range checks above.
        Assert.Contains(spread, p => MathF.Abs(p.X) > 0.01f);
    }

    [Fact]
    public void Sniper_LeavesAimAfterEveryShot()
    {
        var rig = WallRig(g => { g.IsSniper = true; g.MagazineSize = 5; g.FireRate = 0.5f; });
        for (int i = 0; i < 2; i++)
        {
            // As aiming is a toggle, the second pass also depends on the first shot having ended
            // the aim; otherwise this tap would switch it off and the next check would fail.
            rig.TapFire2();
            Assert.True(rig.Gun.Aiming);
            rig.World.Run(0.5f);
            rig.Fire(1);
            Assert.False(rig.Gun.Aiming);
        }
        Assert.Equal(3, rig.Gun.currentammo);
    }

    [Fact]
    public void AnExhaustedSlot_LeavesOutOnlyThatEffect()
    {
        // With a single copy in each slot, the first shot uses up the impact and the sound. The
        // two later shots must still spend ammo while the pool logs its message.
        var rig = WallRig(copies: 1);
        rig.Fire(3);
        Assert.Equal(27, rig.Gun.currentammo);
        Assert.Single(rig.ActiveImpacts());
        int busySounds = rig.Pool.Copies[GunScript.PoolGunSound].Count(g => g.ActiveSelf);
        Assert.Equal(1, busySounds);
        Assert.Contains(SimplePool.OverMessage, rig.World.Log.Lines);
    }
}

/// <summary>
/// Covers which bots hear the gun and how often. They stand beside the line of fire, so that an
/// alert can be told apart from a hit.
/// </summary>
public sealed class NoiseAlertTests
{
    [Theory]
    // Where the bot's body stands beside the line of sight and how far down it; whether the first shot alerts it.
    [InlineData(0f, 10f, false, true)]   // right on the line
    [InlineData(1.5f, 10f, false, true)] // off the line, within reach of the alert
    [InlineData(1.9f, 45f, false, true)]
    [InlineData(2.5f, 10f, false, false)] // too far to the side
    [InlineData(0f, 55f, false, false)]   // too far down the line
    [InlineData(1f, 10f, true, false)]    // a friend is never alerted
    public void TheFirstShot_AlertsTheHostileBotsAlongTheView(float beside, float ahead, bool friendly, bool alerted)
    {
        TeamBot bot = null!;
        // The bot's body is 0.6 m wide: its centre stands that much further out.
        var rig = new GunRig(build: s =>
        {
            // The extra 0.3 m puts the near side of the body at the given distance. The hit box is
            // 0.5 m wide, so even at 0 it starts at 0.3 - 0.25 = 0.05 m from the line and the
            // centred shot misses it.
            bot = TeamBot.Place(s, new Vector3(beside + 0.3f, 0, -ahead));
            bot.IsFriendly = friendly;
        });
        rig.Fire(1);
        Assert.Equal(alerted ? [(rig.Gun.Transform.Position, 1f)] : [], bot.Watched);
        Assert.Empty(bot.Hits);
    }

    [Fact]
    public void OnlyOneAlertEveryHalfSecondOfFire()
    {
        TeamBot bot = null!;
        var rig = new GunRig(g => g.FireRate = 0.1f, build: s => bot = TeamBot.Place(s, new Vector3(1.3f, 0, -10f)));
        // Eight shots have seven gaps of 0.1 s. The first alert comes with the first shot and the
        // second about half a second later; a third would need about a full second of fire.
        rig.Fire(8); // 0.7 s of fire
        Assert.Equal(2, bot.Watched.Count);
    }
}

/// <summary>
/// Covers the cost of firing: what filling the pool does to the world, and that sustained fire
/// creates no garbage.
/// </summary>
public sealed class FiringAllocationTests
{
    [Fact]
    public void FillingTheShotPool_WakesEveryCopyButLeavesNoneOnOrSounding_AndDrawsNoRandomNumber()
    {
        var plain = new TestWorld(seed: 7);
        SimplePool pool = null!;
        var pooled = new TestWorld(s => pool = s.CreateObject("Pool").AddComponent<SimplePool>(p => WeaponEffects.AddSlots(p, 3)), seed: 7);

        // Both worlds start from the same seed, so their next random values agree only if filling
        // the pool left the generator where it was.
        Assert.Equal(plain.Runtime.Random.Value, pooled.Runtime.Random.Value);
        var parts = new List<Component>();
        foreach (var slot in pool.Copies)
            foreach (var copy in slot)
            {
                Assert.False(copy.ActiveSelf);
                parts.Clear();
                // Inactive parts have to be asked for, because the copies are switched off at this
                // point.
                copy.GetComponentsInChildren(parts, includeInactive: true);
                Assert.All(parts, c => Assert.True(c.Awoken, c.GetType().Name + " on " + c.GameObject.Name));
                Assert.All(parts.OfType<Breachline.Engine.Audio.AudioSource>(), a => Assert.False(a.IsPlaying));
            }
        // A copy's first life is a normal one: the impact's own timer returns it.
        var impact = pool.GiveObj(GunScript.PoolImpact)!;
        impact.SetActive(true);
        pooled.Run(3.1f);
        Assert.False(impact.ActiveSelf);
    }

    /// <summary>Stands in for the player's noise emitter, which the gun finds among its parents.</summary>
    private sealed class NoiseEmitter : Component, INoiseEmitter
    {
        public int Alerts;
        public void SoundAlert(float radius) => Alerts++;
    }

    /// <summary>A barricade that counts its damage without allocating.</summary>
    private sealed class CountingBarricade : Component, IBarricade
    {
        public bool IsBarricade => true;
        public int Hits;
        public void TakeDamage(float damage) => Hits += damage > 0f ? 1 : 0;
    }

    /// <summary>A hostile bot beside the line of fire that counts the alerts without allocating.</summary>
    private sealed class CountingBot : Component, ITeamBot
    {
        public bool IsFriendly => false;
        public Vector3 HeadPosition => Transform.Position;
        /// <summary>
        /// A plain counter, because a list that grows would allocate during the measurement.
        /// </summary>
        public int Watched;
        public void TakeDamage(int damage, Vector3 from) { }
        public void WatchArea(Vector3 pos, float time) => Watched++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // both the board and the wall are barricades, each damaged by every round
    public void HoldingTheTriggerThroughABoardIntoAWall_AllocatesNothingOnceFiring(bool barricades)
    {
        NoiseEmitter noise = null!;
        CountingBarricade? board = null;
        CountingBot bot = null!;
        // Two hits a shot (sorted), an impact, tracer, flash and sound from the pool each shot, a noise alert
        // every half second that a bot beside the line hears; copies never used before are handed out as the
        // impacts pile up.
        var rig = new GunRig(g => g.MagazineSize = 200, poolCopies: 60, build: s =>
        {
            var b = GunRig.Box(s, "Board", new Vector3(0, 1.5f, -3f), new Vector3(4, 4, 0.2f), "Penetrable", layer: 0);
            var wall = GunRig.Box(s, "Wall", new Vector3(0, 1.5f, -10.1f), new Vector3(40, 40, 0.2f), "Wall");
            if (barricades)
            {
                board = b.AddComponent<CountingBarricade>();
                wall.AddComponent<CountingBarricade>();
            }
            noise = s.Find("Cam")!.AddComponent<NoiseEmitter>();
            var body = s.CreateObject("Bot", new Vector3(1.5f, 1f, -6f), Quaternion.Identity);
            body.Layer = Breachline.Players.PlayerLayers.PlayerDamageCol;
            body.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.6f, 1.8f, 0.6f));
            bot = body.AddComponent<CountingBot>();
        });
        rig.Hold(true);
        // A second of fire before measuring, about ten shots, so that one-time allocations are
        // over and some impacts are already on the wall.
        rig.World.Run(1f);
        int ammo = rig.Gun.currentammo;
        int alerts = noise.Alerts, watched = bot.Watched;

        long bytes = Breachline.Tests.Support.Allocations.Steady(() => rig.World.Step(30));

        Assert.Equal(0, bytes);
        // This check and the two after it guard against an empty success: zero bytes would mean
        // nothing if the gun, the noise or the bot had been idle.
        Assert.True(rig.Gun.currentammo <= ammo - 3, "the gun was not firing while measured");
        Assert.True(noise.Alerts > alerts, "no noise alert while measured");
        Assert.True(bot.Watched > watched, "no bot alerted while measured");
        Assert.True(rig.ActiveImpacts().Count > 10);
        Assert.DoesNotContain(SimplePool.OverMessage, rig.World.Log.Lines);
        // Every round spent since the start must have hit the board once, warm-up included: 170
        // rounds left means 30 hits.
        if (board != null) Assert.Equal(200 - rig.Gun.currentammo, board.Hits);
    }
}
