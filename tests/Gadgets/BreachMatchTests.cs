using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Engine.Physics;
using Breachline.Engine.Render;
using Breachline.Frontend;
using Breachline.Gadgets;
using Breachline.Match;
using Breachline.Net;
using Breachline.Net.Client;
using Breachline.Net.Wire;
using Breachline.Players;
using Breachline.Tests.Match;
using Breachline.Tests.Net;
using Breachline.Weapons;
using Xunit.Abstractions;

namespace Breachline.Tests.Gadgets;

/// <summary>
/// Two real players on a loopback room, the attacker with breach charges, the defender with his walls: what the
/// charge and the guns do to walls on each peer, before and after the attackers are released.
/// </summary>
[Collection(BreachMatchCollection.Name)]
public sealed class BreachMatchTests(ITestOutputHelper output)
{
    private sealed record Match(MatchWorld World, MatchPeer Attacker, MatchPeer Defender) : IDisposable
    {
        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Round 1 begun; the attacker's peer bursts walls ("Particles" 1), the defender's only removes them (0). With
    /// <paramref name="held"/> it waits for the defender's deployment, before the attackers' release; without, both
    /// skip the countdown (key K) and the attackers are out.
    /// </summary>
    private static Match RoundOne(bool held)
    {
        var w = FightTests.RealPlayers();
        GadgetTemplates.Register(w.Templates);
        var a = w.Join("Alice", p => p.Store.SetInt(SettingsKeys.Particles, 1));
        var b = w.Join("Bob", p => p.Store.SetInt(SettingsKeys.Particles, 0));
        w.Press(a, Key.L);
        Assert.True(w.Run(() => a.Manager.currentRound == 1 && b.Manager.currentRound == 1, 15000), "round 1 never began");
        var red = a.Team == Manager.TeamRed ? a : b;
        var blue = red == a ? b : a;
        Assert.True(red.Manager.IsAttacking);
        // Deployed, he takes the spawn on the yard's ground.
        blue.Manager.D_Spawns!.Value = 1;
        if (!held)
        {
            w.Press(red, Key.K);
            w.Press(blue, Key.K);
            Assert.True(w.Run(() => red.Manager.AttackersReleased && blue.Manager.AttackersReleased, 15000), "attackers never released");
            w.Seconds(1f);
        }
        // The defenders deploy 10 s into the round, the attackers are released at 15 s: held, he stands at his spawn
        // in between, while nothing may break yet. (Where the other peer shows him does not matter here: walls and
        // charges are placed by the same numbers on both peers, and each peer flashes only its own player.)
        Assert.True(w.Run(() => Feet(blue) is { } feet && blue.Player!.health == 100 && MathF.Abs(feet.Y) < 0.05f && MathF.Abs(feet.X) < 50f, 15000),
            $"the defender never stood at his spawn: {Feet(blue)}, health {blue.Player?.health}; " + State(new Match(w, red, blue)));
        Assert.Equal(!held, red.Manager.AttackersReleased && blue.Manager.AttackersReleased);
        return new Match(w, red, blue);
    }

    /// <summary>What a failed wait reports: the round's flags and the players' places on both peers.</summary>
    private static string State(Match m) => string.Join("; ", m.World.Peers.Select(p =>
        $"{p.Net.LocalPlayer?.Nickname} in {p.Scene.Name}, round {p.Scene.FindObjectOfType<Manager>()?.currentRound}, released "
        + $"{p.Scene.FindObjectOfType<Manager>()?.AttackersReleased}, ended {p.Scene.FindObjectOfType<Manager>()?.RoundEnded}, at {Feet(p)}, "
        + $"in room {p.Net.InRoom}"));

    /// <summary>Where the peer's own player stands, once he has one.</summary>
    private static Vector3? Feet(MatchPeer peer) =>
        peer.Player?.GetComponentInParent<NetView>()?.Transform.Position;

    /// <summary>The countdown skipped on both peers (key K): the attackers are out a tenth of a second on.</summary>
    private static void Release(Match m)
    {
        m.World.Press(m.Attacker, Key.K);
        m.World.Press(m.Defender, Key.K);
        Assert.True(m.World.Run(() => m.Attacker.Manager.AttackersReleased && m.Defender.Manager.AttackersReleased, 8000),
            "attackers never released");
    }

    /// <summary>A soft wall section as the level builds it, the same on each peer: 2 m wide along X.</summary>
    private static BreakableWall LevelWall(MatchPeer peer, Vector3 center)
    {
        var go = peer.Scene.CreateObject("SoftWall", center, Quaternion.Identity);
        go.Tag = "Penetrable";
        go.Layer = LevelLayers.Wall;
        go.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 2.4f, 0.3f));
        go.AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.Box(new Vector3(2f, 2.4f, 0.3f)));
        var piece = go.AddComponent<LevelPiece>(p => p.Kind = PieceKind.BreakableWall);
        return LevelBreakables.Give(piece);
    }

    private static T? On<T>(MatchPeer peer, int viewId) where T : Component =>
        peer.Net.TryGetView(viewId, out var view) && !view.IsDestroyed ? view.GetComponent<T>() : null;

    private static int BlastsShown(MatchPeer peer) =>
        peer.Scene.FindService<ExplosionPool>() is { } pool ? pool.CopiesMade.Count(c => c.ActiveSelf) : 0;

    private static int FragmentsOut(MatchPeer peer) => peer.Scene.FindService<WallFracture>()?.Out ?? 0;

    /// <summary>
    /// The attacker's charge on the near face of a wall 0.6 m in front of the defender (along -Z from his feet),
    /// facing the defender: its box reaches through the wall and over him.
    /// </summary>
    private static GameObject PlaceCharge(Match m, Vector3 feet)
    {
        var at = feet + new Vector3(0, 1.2f, -0.43f);
        var go = m.Attacker.Net.Instantiate(GadgetTemplates.BreachCharge, at, MathUtil.LookRotation(Vector3.UnitZ, Vector3.UnitY))!;
        int id = go.GetComponent<NetView>()!.ViewID;
        Assert.True(m.World.Run(() => On<BreachCharge>(m.Defender, id) != null, 8000), "the charge never reached the defender's peer");
        return go;
    }

    [Fact]
    public void BeforeTheRelease_TheChargeFlashesTheDefenderAndBreaksNothing_AfterIt_TheWallsBreakOnBothPeers()
    {
        using var m = RoundOne(held: true);
        var (w, red, blue) = (m.World, m.Attacker, m.Defender);
        Assert.False(red.Manager.AttackersReleased);
        var feet = blue.PlayerPosition;
        var wallAt = feet + new Vector3(0, 1.2f, -0.6f);
        var levelWalls = w.Peers.Select(p => LevelWall(p, wallAt)).ToList();
        // The defender's own wall stands against the far face of the soft one.
        var barricadeGo = blue.Net.Instantiate(GadgetTemplates.PlaceableWall, feet + new Vector3(0, 0, -0.8f), Quaternion.Identity)!;
        int barricadeId = barricadeGo.GetComponent<NetView>()!.ViewID;
        Assert.True(w.Run(() => On<BreakableWall>(red, barricadeId) != null, 8000), "the barricade never reached the attacker's peer");
        var barricades = new[] { On<BreakableWall>(red, barricadeId)!, On<BreakableWall>(blue, barricadeId)! };
        bool flashed = false;
        void Watch() => flashed |= blue.Player!.canvasAnims!.GetBool("Flashed");
        w.Stepped += Watch;

        var early = PlaceCharge(m, feet);
        int earlyId = early.GetComponent<NetView>()!.ViewID;
        early.GetComponent<BreachCharge>()!.Explode();
        Assert.True(w.Run(() => BlastsShown(blue) > 0 && BlastsShown(red) > 0, 8000), "no blast on both peers");
        Assert.True(w.Run(() => On<BreachCharge>(red, earlyId) == null && On<BreachCharge>(blue, earlyId) == null, 8000),
            "the owner never removed the charge");
        w.Stepped -= Watch;

        Assert.True(flashed, "the defender in the box was not flashed on his own peer");
        Assert.Equal(100, blue.Player!.health);
        Assert.All(levelWalls, wall => Assert.False(wall.Broken));
        Assert.All(barricades, wall => Assert.False(wall.Broken));
        // The damage was refused, not kept for later.
        Assert.All(levelWalls, wall => Assert.Equal(10f, wall.hp));
        Assert.All(barricades, wall => Assert.Equal(BreachTuning.WallHp, wall.hp));
        output.WriteLine($"before the release: flashed on the defender's peer {flashed}, level wall hp {string.Join("/", levelWalls.Select(x => x.hp))}, "
            + $"placed wall hp {string.Join("/", barricades.Select(x => x.hp))}, broken {levelWalls.Concat(barricades).Count(x => x.Broken)}");

        Release(m);
        var late = PlaceCharge(m, feet);
        late.GetComponent<BreachCharge>()!.Explode();
        Assert.True(w.Run(() => levelWalls.All(x => x.Broken) && barricades.All(x => x.Broken), 8000),
            $"walls left standing: level {string.Join(",", levelWalls.Select(x => x.Broken))}, placed {string.Join(",", barricades.Select(x => x.Broken))}");
        w.Seconds(0.1f);
        Assert.All(levelWalls, wall => Assert.True(wall.IsDestroyed));
        Assert.True(w.Run(() => On<BreakableWall>(red, barricadeId) == null && On<BreakableWall>(blue, barricadeId) == null, 3000));
        // Pieces on the peer that wants them (both walls burst there), none on the other.
        Assert.Equal(2, red.Scene.FindService<WallFracture>()!.WallsBurst);
        Assert.True(FragmentsOut(red) > 20, $"only {FragmentsOut(red)} fragments on the attacker's peer");
        Assert.Equal(0, FragmentsOut(blue));
        Assert.Equal(100, blue.Player!.health);
        output.WriteLine($"attacker's peer: walls burst {red.Scene.FindService<WallFracture>()!.WallsBurst}, fragments out {FragmentsOut(red)}, "
            + $"bodies {red.Scene.Physics.BodyCount}; defender's peer: walls burst {blue.Scene.FindService<WallFracture>()?.WallsBurst ?? 0}, "
            + $"fragments out {FragmentsOut(blue)}; defender health {blue.Player!.health}");
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(9f, false)]
    public void ABarricadeOfStrength10_BreaksOnBothPeers_FromOneGunHitOf10_AndNotOf9(float gunDamage, bool breaks)
    {
        using var m = RoundOne(held: false);
        var (w, red, blue) = (m.World, m.Attacker, m.Defender);
        var shooter = red.Player!;
        var gun = Assert.IsType<GunScript>(shooter.currentGunScript);
        gun.GunDamage = gunDamage;
        // Straight ahead of the attacker's level eye, 3 m off, across his view.
        shooter.FirstPerson!.mouseLook.CameraTarget = MathUtil.Euler(0, 0, 0);
        w.Seconds(0.2f);
        var eye = shooter.cam!.Transform;
        var ahead = Vector3.Normalize(eye.Forward with { Y = 0 });
        var foot = red.PlayerPosition + ahead * 3f;
        var go = blue.Net.Instantiate(GadgetTemplates.PlaceableWall, foot, MathUtil.LookRotation(ahead, Vector3.UnitY))!;
        int id = go.GetComponent<NetView>()!.ViewID;
        Assert.True(w.Run(() => On<BreakableWall>(red, id) != null, 8000), "the barricade never reached the attacker's peer");
        var copies = new[] { On<BreakableWall>(red, id)!, On<BreakableWall>(blue, id)! };
        foreach (var copy in copies) copy.hp = 10f;
        w.Seconds(0.2f);
        Assert.True(Physics(red).Raycast(eye.Position, eye.Forward, out var hit, 10f, ~PlayerBodyLayers) && hit.Collider.GameObject == copies[0].GameObject,
            $"the attacker looks at {hit.Collider?.GameObject.Name} at {hit.Point} from {eye.Position} along {eye.Forward}, the wall at {foot}");

        int rounds = gun.currentammo;
        red.Runtime.Input.SetButton(0, true);
        w.Step();
        red.Runtime.Input.SetButton(0, false);
        w.Seconds(0.5f);
        Assert.True(rounds - 1 == gun.currentammo, $"{rounds - gun.currentammo} rounds fired: " + State(m));
        if (breaks)
        {
            Assert.True(w.Run(() => On<BreakableWall>(red, id) == null && On<BreakableWall>(blue, id) == null, 8000), "not broken on both peers");
        }
        else
        {
            w.Settle(300);
            Assert.True(copies.All(copy => !copy.Broken), "broken by a shot of 9: " + State(m));
            // Worn on the shooter's peer only: strength is not sent, only the break.
            Assert.True(MathF.Abs(copies[0].hp - 1f) < 1e-3f, $"the shooter's copy holds {copies[0].hp}: " + State(m));
            Assert.Equal(10f, copies[1].hp);
        }
        output.WriteLine($"GunDamage {gunDamage}: shooter's copy {(copies[0].Broken ? "broken" : $"hp {copies[0].hp}")}, "
            + $"owner's copy {(copies[1].Broken ? "broken" : $"hp {copies[1].hp}")}");
    }

    private static PhysicsWorld Physics(MatchPeer peer) => peer.Scene.Physics;

    private static readonly int PlayerBodyLayers = Layers.Mask(PlayerLayers.Detectors, PlayerLayers.PlayerDamageCol,
        PlayerLayers.EnemyHitBoxes, PlayerLayers.FriendlyHitBoxes, PlayerLayers.OwnBody);

    public enum Attack { SetItOffFromItsCopy, SendTheBlastByHand, RemoveIt }

    [Theory]
    [InlineData(Attack.SetItOffFromItsCopy)]
    [InlineData(Attack.SendTheBlastByHand)]
    [InlineData(Attack.RemoveIt)]
    public void TheDefender_CannotSetOffNorRemoveTheAttackersCharge(Attack attack)
    {
        using var m = RoundOne(held: false);
        var (w, red, blue) = (m.World, m.Attacker, m.Defender);
        var feet = blue.PlayerPosition;
        var levelWalls = w.Peers.Select(p => LevelWall(p, feet + new Vector3(0, 1.2f, -0.6f))).ToList();
        var own = PlaceCharge(m, feet).GetComponent<BreachCharge>()!;
        int id = own.View!.ViewID;
        var copy = On<BreachCharge>(blue, id)!;
        long forbidden = w.Server.Stats.Forbidden, refusedOnOwner = red.Net.RefusedCalls;

        switch (attack)
        {
            case Attack.SetItOffFromItsCopy:
                copy.Explode();
                Assert.False(copy.Exploded);
                w.Settle(300);
                break;
            case Attack.SendTheBlastByHand:
                blue.Net.Client.Rpc(id, nameof(BreachCharge.ExplodeRPC), DeliveryGroup.AllViaServer);
                Assert.True(w.Run(() => red.Net.RefusedCalls > refusedOnOwner && blue.Net.RefusedCalls > 0, 8000), "the call was not refused: " + State(m));
                Assert.Contains($"RPC 'ExplodeRPC' from #{blue.Net.LocalActor} refused: only the charge's owner sets it off", red.Runtime.Log.Lines);
                output.WriteLine(red.Runtime.Log.Lines.Last(l => l.Contains("refused")));
                break;
            case Attack.RemoveIt:
                ((RoomClient)blue.Net.Client).SendRaw(Raw.Msg(ClientOp.Destroy, x => x.View(id)), true);
                Assert.True(w.Run(() => w.Server.Stats.Forbidden > forbidden, 8000), "the server let the removal through");
                output.WriteLine($"server forbidden count {forbidden} -> {w.Server.Stats.Forbidden}");
                w.Settle(300);
                break;
        }

        // Still there on both peers, no blast, the wall standing.
        Assert.NotNull(On<BreachCharge>(red, id));
        Assert.NotNull(On<BreachCharge>(blue, id));
        Assert.Equal(0, BlastsShown(red) + BlastsShown(blue));
        Assert.All(levelWalls, wall => Assert.False(wall.Broken));
        // The owner still can.
        own.Explode();
        Assert.True(w.Run(() => levelWalls.All(x => x.Broken), 8000), "the owner's own blast did not break the wall: " + State(m));
    }
}

/// <summary>
/// The two-peer breach tests run on their own, after the rest: six rooms of real peers stepped as fast as they go
/// would otherwise crowd the other suites' real-time waits on a shared machine.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BreachMatchCollection
{
    public const string Name = "breach match";
}
