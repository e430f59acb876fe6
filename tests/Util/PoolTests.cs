/*
 * Exercises SimplePool together with the DestroyIn timer that sends effects back to it. WithPool
 * fills two slots; GiveObj hands out a copy that is still inactive, the caller activates it, and
 * Takeobj or an expired timer switches it off and puts it back under the pool. A copy counts as
 * taken only once it is active. The last tests cover leftovers that have no pool and are
 * destroyed, or handed to the network layer, when their timer runs out.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Audio;
using Breachline.Engine.Networking;
using Breachline.Engine.Render;
using Breachline.Tests.Engine;
using Breachline.Util;

namespace Breachline.Tests.Util;

public class PoolTests
{
    /// <summary>
    /// Counts Awake calls, which shows whether a copy was woken during the fill or only on first
    /// use.
    /// </summary>
    private sealed class Woken : Component
    {
        public int Awakes;
        protected internal override void Awake() => Awakes++;
    }

    /// <summary>
    /// Only records the request and destroys nothing, so the test can still inspect the object
    /// afterwards.
    /// </summary>
    private sealed class NetObjects : INetworkObjects
    {
        public readonly List<NetView> Destroyed = new();
        public void Destroy(NetView view) => Destroyed.Add(view);
    }

    /// <summary>
    /// Slot 0 is built by the given factory, or as a bare object without one; slot 1 comes from the
    /// template registered by name.
    /// </summary>
    private static TestWorld WithPool(int copies, Func<Scene, GameObject>? slot0 = null)
    {
        var w = new TestWorld();
        // Registered before the pool is added, because the pool fills its slots on creation and
        // needs the name to resolve by then.
        w.Templates.Register("Fx/Impact", s =>
        {
            var go = s.CreateObject("impact");
            go.AddComponent<Woken>();
            return go;
        });
        w.Create("pool").AddComponent<SimplePool>(p =>
        {
            p.ObjectsList.Add(new ObjectsPool { Template = slot0 ?? (s => s.CreateObject("sound")), numberObjects = copies });
            p.ObjectsList.Add(new ObjectsPool { Template = "Fx/Impact", numberObjects = copies });
        });
        return w;
    }

    [Fact]
    public void SlotsAreFilledAtCreationWithCopiesWokenOnceAndOffUnderThePool()
    {
        var w = WithPool(3);
        var pool = SimplePool.Of(w.Scene)!;
        Assert.Equal(2, pool.SlotCount);
        Assert.Same(pool.Transform, pool.Home);
        foreach (var slot in pool.Copies)
        {
            Assert.Equal(3, slot.Length);
            Assert.All(slot, go => Assert.False(go.ActiveSelf));
            Assert.All(slot, go => Assert.Same(pool.Transform, go.Transform.Parent));
        }
        // Woken while the pool fills, so a first use allocates nothing; off again before any frame ran.
        Assert.All(pool.Copies[1], go => Assert.Equal(1, go.GetComponent<Woken>()!.Awakes));
        // A slot that sets no number gets 100 copies.
        Assert.Equal(100, new ObjectsPool().numberObjects);
    }

    [Fact]
    public void GiveObjHandsOutTheFirstInactiveCopyAndLogsOncePerFailedRequest()
    {
        var w = WithPool(3);
        var pool = SimplePool.Of(w.Scene)!;
        var slot = pool.Copies[1];

        var first = SimplePool.GiveObj(w.Scene, 1);
        Assert.Same(slot[0], first);
        Assert.False(first!.ActiveSelf);
        Assert.Same(pool.Transform, first.Transform.Parent);
        Assert.Same(first, pool.GiveObj(1)); // taken but never activated: handed out again

        foreach (var go in slot) go.SetActive(true);
        // Still 1: activating a copy for use does not wake it a second time.
        Assert.Equal(1, slot[2].GetComponent<Woken>()!.Awakes);
        Assert.Null(pool.GiveObj(1));
        Assert.Null(pool.GiveObj(1));
        Assert.Equal(2, w.Log.Count(SimplePool.OverMessage));
        Assert.Same(pool.Copies[0][0], pool.GiveObj(0)); // other slots are unaffected

        slot[1].SetActive(false); // freed in the middle: low indexes first, no round robin
        Assert.Same(slot[1], pool.GiveObj(1));
        // A slot that does not exist gives null without the message, so the log count below stays
        // at 2.
        Assert.Null(pool.GiveObj(7));
        Assert.Equal(2, w.Log.Count(SimplePool.OverMessage));
    }

    [Fact]
    public void TakeobjDeactivatesReparentsAndAdoptsForeignObjects()
    {
        var w = WithPool(2);
        var pool = SimplePool.Of(w.Scene)!;
        var holder = w.Create("holder");
        var copy = pool.GiveObj(0)!;
        // Moved away and switched on, as a copy in use would be, so that Takeobj has both to undo.
        copy.Transform.SetParent(holder.Transform);
        copy.SetActive(true);

        SimplePool.Takeobj(copy);
        Assert.False(copy.ActiveSelf);
        Assert.Same(pool.Transform, copy.Transform.Parent);

        // Inactive already: only moved home.
        var other = pool.Copies[0][1];
        other.Transform.SetParent(holder.Transform);
        SimplePool.Takeobj(other);
        Assert.False(other.ActiveSelf);
        Assert.Same(pool.Transform, other.Transform.Parent);

        var stray = w.Create("stray");
        SimplePool.Takeobj(stray);
        Assert.False(stray.ActiveSelf);
        Assert.Same(pool.Transform, stray.Transform.Parent);
        // The stray is switched off and parented like a copy but does not join the slot, so
        // GiveObj(0) will not hand it out.
        Assert.DoesNotContain(stray, pool.Copies[0]);
    }

    [Fact]
    public void EachSceneHasItsOwnPool()
    {
        var a = WithPool(1);
        var b = WithPool(1);
        // With one copy per slot, this empties slot 0 of the first scene only. The failed request
        // after it must not show in the second scene's log.
        SimplePool.GiveObj(a.Scene, 0)!.SetActive(true);
        Assert.Null(SimplePool.GiveObj(a.Scene, 0));
        Assert.NotNull(SimplePool.GiveObj(b.Scene, 0));
        Assert.Equal(0, b.Log.Count(SimplePool.OverMessage));
        // A scene without a pool gives null instead of throwing.
        Assert.Null(SimplePool.GiveObj(new TestWorld().Scene, 0));
    }

    [Fact]
    public void PooledEffectReturnsAfterItsTimerWithItsSoundFadedAndLivesFullyOnReuse()
    {
        var w = WithPool(2, s =>
        {
            var go = s.CreateObject("muzzle");
            go.AddComponent<AudioSource>(a => a.MaxDistance = 40f);
            // PlayOnEnable is off, so PlayCount rises only through PlayParticle, once for each
            // activation.
            go.AddComponent<ParticleSystem>(p => p.PlayOnEnable = false);
            go.AddComponent<DestroyIn>(d => { d.Timer = 0.5f; d.DeactivateInstead = true; });
            go.AddComponent<PlayParticle>(p => p.particle = go.GetComponent<ParticleSystem>());
            return go;
        });
        var pool = SimplePool.Of(w.Scene)!;
        var fx = pool.GiveObj(0)!;
        var sound = fx.GetComponent<AudioSource>()!;
        var particle = fx.GetComponent<ParticleSystem>()!;
        fx.Transform.SetParent(w.Create("gun").Transform);
        int warmPlays = particle.PlayCount; // the fill's warm-up switched it on once
        fx.SetActive(true);
        Assert.Equal(warmPlays + 1, particle.PlayCount);
        // The full range is remembered here, since the fade lowers MaxDistance itself and reuse
        // has to restore it.
        Assert.Equal(40f, fx.GetComponent<DestroyIn>()!.StartRange);

        w.Run(0.25f);
        // Half of the 0.5 s has passed, so a linear fade leaves 40 × 0.5 = 20. At 0.48 s it leaves
        // 40 × 0.02 / 0.5 = 1.6, with the effect still active.
        Assert.InRange(sound.MaxDistance, 18f, 22f);
        w.Run(0.23f);
        Assert.True(fx.ActiveSelf);
        Assert.InRange(sound.MaxDistance, 0f, 2f);
        w.Run(0.05f);
        Assert.False(fx.ActiveSelf);
        Assert.Same(pool.Transform, fx.Transform.Parent);
        Assert.False(fx.IsDestroyed);

        // Reused: full range again, particles restarted, and an early return does not leave a call that cuts
        // the next life short.
        Assert.Same(fx, pool.GiveObj(0));
        fx.SetActive(true);
        Assert.Equal(40f, sound.MaxDistance);
        Assert.Equal(warmPlays + 2, particle.PlayCount);
        // The first life would end at 0.5 s. It is cut short at 0.2 s and the second starts at 0.3
        // s, due at 0.8 s. The checks fall at 0.7 s, still active, and 0.85 s, gone.
        w.Run(0.2f);
        SimplePool.Takeobj(fx);
        w.Run(0.1f);
        fx.SetActive(true);
        w.Run(0.4f); // past the first life's due time, inside the second
        Assert.True(fx.ActiveSelf);
        w.Run(0.15f);
        Assert.False(fx.ActiveSelf);
        Assert.Equal(warmPlays + 3, particle.PlayCount);
    }

    [Fact]
    public void UnpooledLeftoverIsDestroyedAfterItsTimer()
    {
        var w = new TestWorld();
        var go = w.Create("shell");
        // DeactivateInstead is left unset, so the object is really destroyed: alive at 0.25 s,
        // gone by 0.35 s.
        go.AddComponent<DestroyIn>(d => d.Timer = 0.3f);
        w.Run(0.25f);
        Assert.False(go.IsDestroyed);
        w.Run(0.1f);
        Assert.True(go.IsDestroyed);
    }

    /// <summary>
    /// IsMine alone decides whether a removal is requested; DeactivateInstead changes nothing once
    /// the object has a NetView.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]  // a networked object is never pooled
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    public void NetworkedLeftoverIsRemovedOnlyByItsOwner(bool mine, bool deactivateInstead, bool removed)
    {
        var w = new TestWorld();
        var net = new NetObjects();
        w.Scene.SetService<INetworkObjects>(net);
        var go = w.Create("charge");
        var view = go.AddComponent<NetView>(v => { v.ViewID = 12; v.IsMine = mine; });
        go.AddComponent<DestroyIn>(d => { d.Timer = 0.2f; d.DeactivateInstead = deactivateInstead; });
        w.Run(1f);
        // The run lasts five times the timer, so a single entry also shows that the request is not
        // repeated.
        Assert.Equal(removed ? new[] { view } : Array.Empty<NetView>(), net.Destroyed);
        // Would fail in the second row if DeactivateInstead were followed for a networked object.
        Assert.True(go.ActiveSelf);
        Assert.False(go.IsDestroyed); // the networked destroy is what removes it, on every peer
    }
}
