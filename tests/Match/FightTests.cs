using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Physics;
using Breachline.Match;
using Breachline.Players;
using Breachline.Util;
using Breachline.Weapons;

namespace Breachline.Tests.Match;

/// <summary>Two real players on a loopback room: one shoots the other down with a gun, through both rounds to the end screen.</summary>
public sealed class FightTests
{
    internal static MatchWorld RealPlayers()
    {
        var w = new MatchWorld(s =>
        {
            MatchWorld.NoAutoStart(s);
            MatchWorld.ArmedPlayers(s);
            // Open ground under both sides' spawn points of the test level.
            var floor = s.CreateObject("YardFloor", new Vector3(0, -0.25f, 0), Quaternion.Identity);
            floor.Tag = "UnPenetrable";
            floor.Layer = LevelLayers.Floor;
            floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(120, 0.5f, 120));
        });
        PlayerTemplates.Register(w.Templates);
        return w;
    }

    /// <summary>
    /// Two players in the room and round 1 begun: started without the intro wait (key L); the round cycle
    /// itself runs as always.
    /// </summary>
    /// <summary>
    /// Round 1 under way and the attackers released: red attacks, blue defends from the spawn in the open, in sight
    /// of the attackers' door, and both have had a second on their feet.
    /// </summary>
    internal static (MatchPeer Red, MatchPeer Blue) Released(MatchWorld w)
    {
        var (a, b) = RoundOne(w);
        var red = a.Team == Manager.TeamRed ? a : b;
        var blue = red == a ? b : a;
        Assert.True(red.Manager.IsAttacking);
        blue.Manager.D_Spawns!.Value = 1;
        w.Press(red, Key.K);
        w.Press(blue, Key.K);
        Assert.True(w.Run(() => red.Manager.AttackersReleased && blue.Manager.AttackersReleased, 15000), "attackers never released");
        w.Seconds(1f);
        return (red, blue);
    }

    internal static (MatchPeer A, MatchPeer B) RoundOne(MatchWorld w)
    {
        var a = w.Join("Alice");
        var b = w.Join("Bob");
        w.Press(a, Key.L);
        Assert.True(w.Run(() => a.Manager.currentRound == 1 && b.Manager.currentRound == 1, 15000), "round 1 never began");
        return (a, b);
    }

    internal static PlayerGFX BodyOf(MatchPeer on, MatchPeer owner)
    {
        var bodies = new List<PlayerGFX>();
        on.Scene.FindObjectsOfType(bodies);
        return bodies.Single(b => b.View!.OwnerActorNr == owner.Net.LocalActor);
    }

    [Fact]
    public void A_gun_downs_the_other_player_the_victim_sees_the_shots_and_the_kill_is_paid_on_the_end_screen()
    {
        using var w = RealPlayers();
        var (red, blue) = Released(w);

        var shooter = red.Player!;
        var victim = blue.Player!;
        var gun = Assert.IsType<GunScript>(shooter.currentGunScript);
        var victimOnShooter = BodyOf(red, blue);
        var shooterOnVictim = BodyOf(blue, red);
        Assert.True(victimOnShooter.isEnemyTeam && shooterOnVictim.isEnemyTeam);
        Assert.All(victimOnShooter.damageColliders, c => Assert.Equal(PlayerLayers.EnemyHitBoxes, c.Layer));

        // What each side sees while the shooter fires.
        bool markerShown = false, tracerFromShooter = false, shootingSeen = false;
        var marker = red.Scene.FindObjectOfType<HitMarker>()!;
        var victimPool = blue.Scene.FindObjectOfType<SimplePool>()!;
        void Watch()
        {
            markerShown |= marker.Showing;
            shootingSeen |= shooterOnVictim.IsShoot;
            if (shooterOnVictim.MuzzlePos is { } muzzle)
                foreach (var tr in victimPool.Copies[GunScript.PoolTracer])
                    // Placed at the body's muzzle, then flown along it: near the line out of the muzzle.
                    if (tr.ActiveSelf && DistanceToRay(tr.Transform.Position, muzzle.Transform.Position, tr.Transform.Forward) < 0.05f
                        && Vector3.Distance(tr.Transform.Position, muzzle.Transform.Position) < 8f)
                        tracerFromShooter = true;
        }
        w.Stepped += Watch;

        // Aim with the sights (the automation key turns the view to the enemy), then hold the trigger.
        red.Runtime.Input.SetKey(AimAtEnemyDebug.HoldKey, true);
        w.Step();
        red.Runtime.Input.SetButton(1, true);
        w.Step();
        red.Runtime.Input.SetButton(1, false);
        w.Seconds(gun.AimTime + 0.1f);
        Assert.True(gun.Aiming);
        int rounds = gun.currentammo;
        red.Runtime.Input.SetButton(0, true);
        Assert.True(w.Run(() => victim.Downed && victimOnShooter.Downed, 8000), $"not downed: health {victim.health}");
        red.Runtime.Input.SetButton(0, false);
        red.Runtime.Input.SetKey(AimAtEnemyDebug.HoldKey, false);
        // Until the down, the kill feed and the score have reached both peers: a wait in game frames, not in
        // wall time (a fast machine runs seconds of game in a few hundred milliseconds, past the feed's life).
        string line = red.Net.LocalPlayer!.Nickname + " Killed " + blue.Net.LocalPlayer!.Nickname;
        Assert.True(w.Run(() => red.Texts.Contains(line) && blue.Texts.Contains(line) && BodyOf(blue, blue).Downed
            && blue.Net.GetPlayer(red.Net.LocalActor)!.Score == 1, 3000), "the kill never reached both peers");
        w.Stepped -= Watch;

        // Real rounds left the gun; the damage crossed to the victim's peer in steps before he went down.
        Assert.True(gun.currentammo < rounds);
        // It took several rounds: no single one, even to the head, downs a full-health player. (The victim's
        // health between hits is not watched: one network poll can bring the last hits together.)
        Assert.True(rounds - gun.currentammo >= MathF.Ceiling(100f / (2 * (int)gun.GunDamage)), "fewer rounds fired than any kill needs");
        Assert.Equal(0, victim.health);
        Assert.Equal(PlayerGFX.DownedTag, victimOnShooter.GameObject.Tag);
        Assert.True(BodyOf(blue, blue).Downed);
        // The victim's peer showed the shooter's body firing, with tracers out of its muzzle.
        Assert.True(shootingSeen, "the victim never saw the shooter firing");
        Assert.True(tracerFromShooter, "no tracer left the shooter's body on the victim's peer");
        // Kill feed on both peers (above), hit marker and score on the shooter.
        Assert.True(markerShown, "no hit marker on the shooter");
        Assert.Equal(1, red.Net.LocalPlayer.Score);
        Assert.Equal(1, blue.Net.GetPlayer(red.Net.LocalActor)!.Score);

        // A whole team down ends round 1 for the attackers; round 2 runs out its clock; then the end screens.
        Assert.True(w.Run(() => red.Manager.RoundEnded && blue.Manager.RoundEnded, 8000));
        Assert.Equal("Attackers win", blue.Manager.WinUIText!.Value);
        // Two seconds after going down the victim spectates; with the round over he watches from the level's
        // spectator marker, at exactly its pose (the camera rig follows the lying body's neck every frame).
        Assert.True(w.Run(() => victim.IsSpectate, 4000), "the victim never spectated");
        w.Seconds(0.2f);
        var spot = victim.SpectateLevelCam!.Transform;
        var view = victim.cam!.Transform;
        Assert.True(Vector3.Distance(view.Position, spot.Position) < 0.01f, $"spectating from {view.Position}, marker at {spot.Position}");
        Assert.True(Vector3.Dot(view.Forward, spot.Forward) > 0.999f && Vector3.Dot(view.Up, spot.Up) > 0.999f, "spectating camera not turned as the marker");
        Assert.True(w.Run(() => red.Manager.currentRound == 2 && blue.Manager.currentRound == 2, 15000));
        Assert.False(victim.Downed);
        w.Press(red, Key.K);
        w.Press(blue, Key.K);
        // Round 2 runs its whole clock: 90 s of game time and the end screen after it.
        Assert.True(w.Run(() => red.Manager.GameEnd && blue.Manager.GameEnd, 120000), "no end screen");
        Assert.Contains("1 Enemies Killed : 20M", red.Texts);
        Assert.Contains("0 Enemies Killed : 0M", blue.Texts);
    }

    [Fact]
    public void Reloads_are_heard_through_the_scenes_named_sound_player()
    {
        // Two players, so the round runs on (alone, the empty other side is down at once).
        using var w = RealPlayers();
        var (a, b) = RoundOne(w);
        w.Press(a, Key.K);
        w.Press(b, Key.K);
        Assert.True(w.Run(() => a.Manager.AttackersReleased, 15000), "never released");
        w.Seconds(1f);
        var gun = Assert.IsType<GunScript>(a.Player!.currentGunScript);
        // The gun found the scene's own player of named sounds, not another one (the intro carries its own).
        Assert.Equal("AudioManager", gun.audioManager!.GameObject.Name);
        foreach (bool empty in new[] { false, true })
        {
            if (empty) gun.currentammo = 0;
            // Ready to act: deployed, the gun in hand (drawing it after the loadout keeps the hands busy).
            Assert.True(w.Run(() => !a.Player.IsAction && gun.GameObject.ActiveInHierarchy && !gun.Reloading, 8000), "never ready to reload");
            w.Press(a, Key.R);
            Assert.True(gun.Reloading, "no reload began");
            var sound = gun.audioManager.sounds.Single(x => x.name == (empty ? gun.ReloadNoAmmoLeftSound : gun.ReloadSound));
            Assert.True(sound.source!.IsPlaying, sound.name + " is not playing");
            w.Seconds(4f);
        }
        Assert.DoesNotContain(a.Runtime.Log.Lines, l => l.StartsWith("Sound: ", StringComparison.Ordinal));
    }

    private static float DistanceToRay(Vector3 p, Vector3 origin, Vector3 dir)
    {
        var d = Vector3.Normalize(dir);
        var v = p - origin;
        return (v - Vector3.Dot(v, d) * d).Length();
    }
}
