using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Physics;
using Breachline.Match;
using Breachline.Net;
using Breachline.Players;
using Breachline.Tests.Match;

namespace Breachline.Tests.Players;

/// <summary>Three real players on a loopback room: one attacker's hook and rope as the other peers see them.</summary>
public sealed class RappelMatchTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private sealed record Match(MatchWorld World, MatchPeer Climber, MatchPeer Other, MatchPeer Third) : IDisposable
    {
        public PlayerGFX ClimberOn(MatchPeer peer) => FightTests.BodyOf(peer, Climber);
        public void Dispose() => World.Dispose();
    }

    /// <summary>Round 1 under way, the attackers out, and a wall 5 m in front of an attacker on every peer.</summary>
    private static Match Released()
    {
        var w = FightTests.RealPlayers();
        var a = w.Join("Alice");
        var b = w.Join("Bob");
        var c = w.Join("Carol");
        w.Press(a, Key.L);
        Assert.True(w.Run(() => w.Peers.All(p => p.Manager.currentRound == 1), 15000), "round 1 never began");
        foreach (var p in w.Peers) w.Press(p, Key.K);
        Assert.True(w.Run(() => w.Peers.All(p => p.Manager.AttackersReleased), 15000), "attackers never released");
        w.Seconds(1f);
        var climber = w.Peers.First(p => p.Manager.IsAttacking);
        var others = w.Peers.Where(p => p != climber).ToArray();
        // A team mate may share his spawn point: everyone else steps well aside, each on his own peer.
        for (int i = 0; i < others.Length; i++)
        {
            var body = others[i].Player!.Body!;
            body.Transform.Position = climber.PlayerPosition + new Vector3(0, 0.05f, 0) + climber.Player!.Body!.Transform.Right * (8f + 4f * i);
            body.Velocity = Vector3.Zero;
        }
        w.Seconds(1f);
        var character = climber.Player!.Body!.Transform;
        var front = character.Position + character.Forward * 5.15f;
        var rotation = MathUtil.Euler(0f, MathUtil.ToEuler(character.Rotation).Y, 0f);
        foreach (var p in w.Peers)
        {
            var wall = p.Scene.CreateObject("ClimbWall", front + character.Forward * 0.15f + new Vector3(0, 4f, 0), rotation);
            wall.Tag = "Wall";
            wall.Layer = LevelLayers.Wall;
            wall.AddComponent<BoxCollider>(box => box.Size = new Vector3(6f, 8f, 0.3f));
        }
        w.Seconds(0.2f);
        return new Match(w, climber, others[0], others[1]);
    }

    private static void AimUp(MatchPeer peer, float degrees)
    {
        var player = peer.Player!;
        player.FirstPerson!.mouseLook.CameraTarget = MathUtil.Euler(degrees, 0f, 0f);
        player.CamRotation!.Transform.LocalRotation = player.FirstPerson.mouseLook.CameraTarget;
    }

    /// <summary>
    /// One room for both (a room takes a quarter of a minute to reach the release, with three peers to step): first
    /// the rope as it should be seen, then forged calls about it.
    /// </summary>
    [Fact]
    public void OnARoomOfThree_TheOthersSeeAnAttackersRope_AndRefuseForgedRopeCalls()
    {
        using var m = Released();
        AnAttackerHooks_TheOthersDrawTheRopeFromHisHandToTheHookPoint_AndDropItWhenHeLetsGo(m);
        AForgedRopeCall_IsRefusedByTheReceiver_AndLeavesTheRopeAsItWas(m);
    }

    private void AnAttackerHooks_TheOthersDrawTheRopeFromHisHandToTheHookPoint_AndDropItWhenHeLetsGo(Match m)
    {
        var (w, climber) = (m.World, m.Climber);
        var player = climber.Player!;
        AimUp(climber, 35f);
        w.Step();
        w.Press(climber, Key.B);
        Assert.True(player.IsRappelling, "the hook did not fire");
        var hit = player.rappelhitpoint;
        // The hook point is on the wall's face, well up it.
        Assert.InRange(hit.Y, 3f, 6.5f);

        foreach (var seer in new[] { m.Other, m.Third })
        {
            var body = m.ClimberOn(seer);
            Assert.True(w.Run(() => body.RopeLine!.GameObject.ActiveSelf, 4000), "the rope never showed on another peer");
            w.Step();
            Assert.Equal(hit, body.endpos);
            Assert.Equal(body.startpos!.Transform.Position, body.RopeLine!.GetPosition(0));
            Assert.Equal(hit, body.RopeLine.GetPosition(1));
            output.WriteLine($"{seer.Net.LocalPlayer!.Nickname} sees {climber.Net.LocalPlayer!.Nickname}'s rope from {body.RopeLine.GetPosition(0)} to {body.RopeLine.GetPosition(1)}; hooked at {hit}");
        }
        // The owner draws his own rope, not the others' straight line.
        Assert.False(m.ClimberOn(climber).RopeLine!.GameObject.ActiveSelf);

        // Up to the wall, a little way up it, and the others see him leaning out on the rope.
        climber.Runtime.Input.SetScriptedAxis(Breachline.Engine.Input.InputState.Vertical, 1f);
        Assert.True(w.Run(() => player.OnRappel, 4000), "the rope never engaged");
        w.Seconds(0.8f);
        climber.Runtime.Input.SetScriptedAxis(Breachline.Engine.Input.InputState.Vertical, 0f);
        Assert.True(w.Run(() => player.OnRopeWall, 2000), "never hung against the wall");
        var seenModel = m.ClimberOn(m.Other).model!.Transform;
        Assert.True(w.Run(() => MathF.Asin(seenModel.Forward.Y) * MathUtil.Rad2Deg > RopePose.Lean - 3f, 4000),
            $"the other peer never saw the lean: forward {seenModel.Forward}");
        output.WriteLine($"on the wall: owner posLerp {player.posLerp:F2}, other peer sees the body pitched {MathF.Asin(seenModel.Forward.Y) * MathUtil.Rad2Deg:F1} degrees up");
        float feet = player.Body!.Transform.Position.Y;
        Assert.True(feet > 0.3f, $"not off the ground: {feet}");

        // Down again: the others' rope goes.
        climber.Runtime.Input.SetScriptedAxis(Breachline.Engine.Input.InputState.Vertical, -1f);
        Assert.True(w.Run(() => !player.IsRappelling, 6000), "never let go");
        climber.Runtime.Input.ClearScriptedAxis(Breachline.Engine.Input.InputState.Vertical);
        foreach (var seer in new[] { m.Other, m.Third })
            Assert.True(w.Run(() => !m.ClimberOn(seer).RopeLine!.GameObject.ActiveSelf, 4000), "the rope stayed on another peer");
        Assert.All(w.Peers, p => Assert.Equal(0, p.Net.RefusedCalls));
    }

    public enum Forgery { SomeoneElsesHook, SomeoneElsesThrowAnimation, SomeoneElsesRelease, HookPointFarAway }

    private static readonly (Forgery Kind, string Why)[] Forgeries =
    [
        (Forgery.SomeoneElsesHook, "only the body's owner throws its hook"),
        (Forgery.SomeoneElsesThrowAnimation, "only the body's owner throws its hook"),
        (Forgery.HookPointFarAway, "the hook point is beyond the rope's reach"),
        (Forgery.SomeoneElsesRelease, "only the body's owner lets go of its hook"),
    ];

    /// <summary>
    /// Each row in turn: a peer that does not own the body, or its owner naming a point no hook reaches, is refused by
    /// the peer that would draw the rope.
    /// </summary>
    private void AForgedRopeCall_IsRefusedByTheReceiver_AndLeavesTheRopeAsItWas(Match m)
    {
        var (w, climber, forger, bystander) = (m.World, m.Climber, m.Other, m.Third);
        var body = m.ClimberOn(bystander);
        int viewId = body.View!.ViewID;
        foreach (var (forgery, why) in Forgeries)
        {
            bool shownBefore = false;
            if (forgery == Forgery.SomeoneElsesRelease)
            {
                // A real rope first, which the forger then tries to take down on the bystander's screen.
                AimUp(climber, 35f);
                w.Step();
                w.Press(climber, Key.B);
                Assert.True(climber.Player!.IsRappelling, $"the hook did not fire from {climber.PlayerPosition}");
                Assert.True(w.Run(() => body.RopeLine!.GameObject.ActiveSelf, 4000), "the real rope never showed");
                shownBefore = true;
            }
            var sender = forgery == Forgery.HookPointFarAway ? climber : forger;
            var point = forgery == Forgery.HookPointFarAway
                ? climber.PlayerPosition + new Vector3(0, 0, PlayerGFX.LongestRope + 40f)
                : climber.PlayerPosition + new Vector3(0, 4f, 2f);
            long before = bystander.Net.RefusedCalls;
            string operation = forgery switch
            {
                Forgery.SomeoneElsesRelease => nameof(PlayerGFX.HookEndRPC),
                Forgery.SomeoneElsesThrowAnimation => nameof(PlayerGFX.ShootGrappleRPC),
                _ => nameof(PlayerGFX.HookStartRPC),
            };
            if (forgery is Forgery.SomeoneElsesRelease or Forgery.SomeoneElsesThrowAnimation)
                sender.Net.Client.Rpc(viewId, operation, DeliveryGroup.Others);
            else sender.Net.Client.Rpc(viewId, operation, DeliveryGroup.Others, [NetArg.Vec3(point)]);

            Assert.True(w.Run(() => bystander.Net.RefusedCalls > before, 4000), $"{forgery}: the bystander never refused the call");
            w.Settle(100);
            Assert.Equal(before + 1, bystander.Net.RefusedCalls);
            Assert.Equal(shownBefore, body.RopeLine!.GameObject.ActiveSelf);
            if (shownBefore) Assert.Equal(climber.Player!.rappelhitpoint, body.endpos);
            Assert.Contains($"RPC '{operation}' from #{sender.Net.LocalActor} refused: {why}", bystander.Runtime.Log.Lines);
            output.WriteLine($"{forgery}: bystander log \"RPC '{operation}' from #{sender.Net.LocalActor} refused: {why}\", rope shown {body.RopeLine.GameObject.ActiveSelf}");
        }
    }
}
