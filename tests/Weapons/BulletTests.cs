/*
 * Checks how projectiles and impact effects end, in a small simulated world. Tracers and impacts
 * come from a pool: a test takes one with GiveObj, sets it up, activates it, and sees its end as
 * the object turning inactive, ready for reuse. Bot bullets are created for a single shot instead,
 * so their tests look for destruction and for what the hit did to the target. World time advances
 * through Step and Run, and each test builds its own world.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Physics;
using Breachline.Players;
using Breachline.Tests.Engine;
using Breachline.Util;
using Breachline.Weapons;

namespace Breachline.Tests.Weapons;

public sealed class BulletTests
{
    /// <summary>
    /// Builds a world with a stocked pool and one box, centred at z = -5, that carries the given
    /// tag. The pool is assigned inside the setup callback, so it can be used only after the
    /// TestWorld constructor has run it.
    /// </summary>
    private static (TestWorld World, SimplePool Pool) Yard(string wallTag)
    {
        SimplePool pool = null!;
        var w = new TestWorld(s =>
        {
            pool = s.CreateObject("Pool").AddComponent<SimplePool>(p => WeaponEffects.AddSlots(p, 2));
            GunRig.Box(s, "Wall", new Vector3(0, 1, -5), new Vector3(10, 10, 0.2f), wallTag);
        });
        w.Step(2);
        return (w, pool);
    }

    /// <summary>
    /// Sets the pose before activating, so that the tracer's first active frame already starts from
    /// the given point.
    /// </summary>
    private static GameObject Launch(SimplePool pool, Vector3 at)
    {
        var tracer = pool.GiveObj(GunScript.PoolTracer)!;
        tracer.Transform.SetPositionAndRotation(at, Quaternion.Identity); // forward is -Z, toward the wall
        tracer.SetActive(true);
        return tracer;
    }

    [Theory]
    [InlineData("Wall", 1, false)]          // right in front of a wall: gone in its first frame
    [InlineData("UnPenetrable", 1, true)]  // only "Wall" stops a tracer
    [InlineData("Wall", 0, true)]          // not yet in reach: still flying
    public void TracerStopsOnlyJustInFrontOfAWall(string wallTag, int firstFrames, bool stillFlying)
    {
        var (w, pool) = Yard(wallTag);
        // A start at z = -4.3 is 0.7 from the wall's centre, while z = 5 is 10 away, too far to be
        // reached in the single step below.
        var tracer = Launch(pool, new Vector3(0, 1, firstFrames == 1 ? -4.3f : 5f));
        w.Step();
        Assert.Equal(stillFlying, tracer.ActiveSelf);
        // Holds for both outcomes: stopped or still flying, the tracer stays a child of its pool.
        Assert.Equal(pool.Transform, tracer.Transform.Parent);
    }

    [Fact]
    public void ATracerReturnsAfterItsTime_AndAReusedOneLivesAFullLifeAgain()
    {
        var (w, pool) = Yard("Wall");
        // Aimed away from the wall, it never meets one.
        var tracer = pool.GiveObj(GunScript.PoolTracer)!;
        // Read from the component, so the waits below scale with whatever lifetime the tracer has.
        var life = tracer.GetComponent<BulletScriptPlayer>()!.destroyAfter;
        void Go()
        {
            tracer.Transform.SetPositionAndRotation(new Vector3(0, 1, 0), MathUtil.Euler(0, 180, 0));
            tracer.SetActive(true);
        }
        Go();
        w.Run(life * 0.6f);
        SimplePool.Takeobj(tracer);
        // The same object must come back, or the rest of the test would not exercise a reused
        // tracer.
        Assert.Same(tracer, pool.GiveObj(GunScript.PoolTracer));
        Go();
        // The first life's timer must not cut the second one short.
        w.Run(life * 0.6f);
        Assert.True(tracer.ActiveSelf);
        // The second life now stands at 0.6 + 0.5 = 1.1 lifetimes, so it must be over. A timer
        // left from the first life would have fired 0.4 into the second, before the check above.
        w.Run(life * 0.5f);
        Assert.False(tracer.ActiveSelf);
    }

    [Fact]
    public void ImpactPicksItsSurfaceEffect_AndGoesBackToThePool()
    {
        var (w, pool) = Yard("Wall");
        var impact = pool.GiveObj(GunScript.PoolImpact)!;
        var fx = impact.GetComponent<ImpactScript>()!;
        // The number is the index in the surfaces list of the effect expected for that tag. One
        // impact object serves both rounds, so the second also shows that the first round's effect
        // has been switched off.
        foreach (var (tag, shown) in new[] { ("Wall", 0), ("UnPenetrable", 1) })
        {
            fx.surfaceTag = tag;
            impact.SetActive(true);
            w.Step();
            for (int i = 0; i < fx.surfaces.Count; i++) Assert.Equal(i == shown, fx.surfaces[i].effect!.ActiveSelf);
            // Accepts any clip from the matching surface's list, so the test does not depend on
            // which one was picked.
            Assert.Contains(fx.audioSource!.Clip, fx.surfaces[shown].sounds);
            w.Run(fx.despawnTimer + 0.1f);
            Assert.False(impact.ActiveSelf);
        }
    }

    [Fact]
    public void BotBullet_HitsAShieldRightBehindTheMuzzle_AndFreezesFragments()
    {
        Rigidbody fragment = null!;
        var w = new TestWorld(s =>
        {
            var f = GunRig.Box(s, "Fragment", new Vector3(3, 1, -2), new Vector3(0.5f, 0.5f, 0.5f), "Fragments", layer: 0);
            // Without gravity the fragment stays at the height of the second bullet's path.
            fragment = f.AddComponent<Rigidbody>(r => r.UseGravity = false);
        });
        w.Step(2);
        // A shield-tagged box right at the muzzle: the first test reaches back 0.5 and meets it.
        var shield = GunRig.Box(w.Scene, "Shield", new Vector3(0, 1, 0.2f), new Vector3(1, 1, 0.1f), "RiotShield", layer: 0);
        var holder = shield.AddComponent<ShieldHolder>();
        var atShield = w.Scene.CreateObject("Bullet", new Vector3(0, 1, 0), Quaternion.Identity);
        atShield.AddComponent<BulletScript>(b => b.speed = 10f); // past the shield after its first move
        w.Step();
        // Either state counts, because a destroyed object may still be pending when the step ends.
        Assert.True(atShield.IsDestroyed || atShield.IsDestroyPending);
        w.Run(0.2f);
        Assert.Equal(1, holder.Hits); // once: the bullet is gone at its first hit

        Destroy(w, shield);
        var toFragment = w.Scene.CreateObject("Bullet2", new Vector3(3, 1, 0), Quaternion.Identity);
        toFragment.AddComponent<BulletScript>(b => b.speed = 2f);
        w.Run(0.3f);
        Assert.True(fragment.IsKinematic);
        Assert.True(toFragment.IsDestroyed);
    }

    [Theory]
    [InlineData(true, 99f)]
    [InlineData(false, 100f)] // another peer's body: its shield is knocked on its own peer
    public void BotBullet_OnAPlayersRaisedShield_WearsItByOne_AndShakesTheView(bool ownBody, float shieldLeft)
    {
        Breachline.Players.Player player = null!;
        PlayerGFX body = null!;
        var w = new TestWorld(s =>
        {
            var root = PlayerTemplates.BuildPlayer(s);
            player = root.GetComponentInChildren<Breachline.Players.Player>(includeInactive: true)!;
            body = root.GetComponent<PlayerGFX>()!;
        });
        w.Step(2);
        // Clearing the link makes the body act as another peer's. The test keeps its own reference
        // to the player, so it can still read that player's shield and shakes.
        if (!ownBody) body.player = null;
        body.RiotShieldOpenRPC();
        var shield = body.RiotShieldCollider!.Transform.Position;
        int shakes = player.camshake!.ActiveShakes;
        // From 3 m in front of the shield (the body faces -Z), flying at it.
        w.Scene.CreateObject("Bullet", shield + new Vector3(0, 0, -3f), MathUtil.Euler(0, 180, 0))
            .AddComponent<BulletScript>(b => b.speed = 10f);
        w.Run(0.1f);
        Assert.Equal(shieldLeft, player.ShieldHp);
        Assert.Equal(ownBody ? shakes + 1 : shakes, player.camshake.ActiveShakes);
    }

    /// <summary>
    /// Steps the world after destroying, so the object is gone before the next shot is set up.
    /// </summary>
    private static void Destroy(TestWorld w, GameObject go)
    {
        w.Scene.Destroy(go);
        w.Step(2);
    }
}
