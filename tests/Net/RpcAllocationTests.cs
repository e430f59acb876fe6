/*
 * Measures that remote calls with arguments allocate nothing, on sender or receiver, once warmed
 * up. Two peers share one networked object carrying a Tally; a window sends batches in both
 * directions and steps both peers until the counters show arrival. Warm-up windows run first, then
 * the measured ones, and the final counts prove that the calls really ran.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Net;
using Breachline.Tests.Support;

namespace Breachline.Tests.Net;

public class RpcAllocationTests
{
    /// <summary>Counts the calls it is sent and keeps their last values, without allocating.</summary>
    private sealed class Tally : Component
    {
        /// <summary>
        /// Tests compare these counters with the number of calls sent, so a handler must add
        /// exactly one per valid call.
        /// </summary>
        public int Rates, Hits, Blues;
        public float LastRate;
        public Vector3 LastFrom;

        [RemoteCall]
        public void SetFireRateRPC(float rate, int sound) { Rates++; LastRate = rate + sound; }
        /// <summary>
        /// Counts only when the damage is positive and the sender is filled in, so a lost argument
        /// or RpcInfo shows as a missing hit.
        /// </summary>
        [RemoteCall]
        public void TakeDamageRPC(int damage, int shooter, RpcInfo info) => Hits += damage > 0 && info.SenderActor != 0 ? 1 : 0;
        [RemoteCall]
        public void HitFromRPC(Vector3 from, bool head, byte part) { if (head && part > 0) LastFrom = from; }
        /// <summary>
        /// The side is sent as a byte and must arrive as the enum for the call to count.
        /// </summary>
        [RemoteCall]
        public void SideRPC(TeamColor side) => Blues += side == TeamColor.Blue ? 1 : 0;
    }

    [Fact]
    public void CallsWithArguments_SentAndRunOnBothPeers_AllocateNothingOnceWarm()
    {
        using var w = new PeerWorld();
        w.Templates.Register("Tally", s =>
        {
            var go = s.CreateObject("Tally");
            go.AddComponent<NetView>();
            go.AddComponent<Tally>();
            return go;
        });
        var a = w.Joined();
        var b = w.Joined();
        Assert.True(w.Run(() => a.Net.PlayerList.Count == 2 && b.Net.PlayerList.Count == 2));
        var mine = b.Net.Instantiate("Tally", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetView>()!;
        Assert.True(w.Run(() => a.View(mine.ViewID) is not null));
        var theirs = a.View(mine.ViewID)!;
        var here = mine.GetComponent<Tally>()!;
        var there = theirs.GetComponent<Tally>()!;
        int owner = b.Actor;

        // Ten of each call a window: to all (run here at once and there on arrival), to the others, and to the
        // owner only; the window ends when all have arrived.
        int windows = 0;
        void Window()
        {
            windows++;
            // Targets are taken before sending, since calls to All raise the local counters at
            // once.
            int rates = there.Rates + 10, hits = here.Hits + 10, blues = there.Blues + 10;
            for (int i = 0; i < 10; i++)
            {
                mine.RPC(nameof(Tally.SetFireRateRPC), DeliveryGroup.All, 0.1f, i);
                mine.RPC(nameof(Tally.HitFromRPC), DeliveryGroup.Others, new Vector3(i, 1, 2), true, (byte)3);
                mine.RPC(nameof(Tally.SideRPC), DeliveryGroup.All, NetArg.Byte(TeamColor.Blue));
                theirs.RPC(nameof(Tally.TakeDamageRPC), owner, 30, theirs.ViewID);
            }
            // The guard keeps a lost call from hanging the test; the totals checked at the end
            // would then fall short.
            for (int guard = 0; (there.Rates < rates || here.Hits < hits || there.Blues < blues) && guard < 5000; guard++)
            {
                a.Runtime.Frame(1f / 60f);
                b.Runtime.Frame(1f / 60f);
                Thread.Sleep(1);
            }
        }

        for (int i = 0; i < 5; i++) Window();
        long bytes = Allocations.Steady(Window);

        Assert.Equal(0, bytes);
        // Uses the running count of windows because Steady decides how often it runs the measured
        // one.
        Assert.Equal(10 * windows, there.Rates);
        Assert.Equal(there.Rates, here.Rates);
        Assert.Equal(10 * windows, there.Blues);
        Assert.Equal(10 * windows, here.Hits);
        Assert.Equal(new Vector3(9, 1, 2), there.LastFrom);
        Assert.DoesNotContain(a.Log.Lines, l => l.StartsWith("RPC", StringComparison.Ordinal));
    }
}
