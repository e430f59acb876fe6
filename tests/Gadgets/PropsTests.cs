/*
 * Checks how furniture carrying a Props component freezes, wakes, settles and is removed, judged
 * by its Frozen and Wakes values, its position and whether it still exists. Each test builds its
 * own PlayerFixture without obstacles, places furniture and moves time on with f.Run or f.Step.
 * Where a test disturbs a piece, it first runs a fraction of a second, so that the piece is at
 * rest and its start position is worth comparing. Pieces made by Loose share one root object per
 * scene, while the disabler test builds a separate holder.
 */
using System.Numerics;
using Breachline.Content.Levels;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Physics;
using Breachline.Gadgets;
using Breachline.Players;
using Breachline.Tests.Players;
using Breachline.Weapons;

namespace Breachline.Tests.Gadgets;

/// <summary>Loose furniture in the player yard: frozen until walked into, shot or blasted, and frozen again at rest.</summary>
public sealed class PropsTests
{
    private static readonly SourceLine Here = new("test", 1);

    private static Props Loose(Scene scene, FurnitureKind kind, Vector3 at, bool fixedInPlace = false, bool awake = false)
    {
        // The first call in a scene finds no marker and creates the root; later calls find that
        // marker and add to the same object, so several pieces become siblings under one parent.
        var root = scene.FindObjectOfType<FurnitureRoot>()?.GameObject ?? scene.CreateObject("Furniture").AddComponent<FurnitureRoot>().GameObject;
        return LevelFurniture.Add(root, new FurnitureDef(Here, kind, at, 0f, fixedInPlace, awake)).GetComponent<Props>()!;
    }

    /// <summary>
    /// Holds no data: its type alone is the key by which Loose finds the root again.
    /// </summary>
    private sealed class FurnitureRoot : Component
    {
    }

    /// <summary>Counts the contacts of moving bodies with the object it sits on.</summary>
    private sealed class ContactSpy : Component
    {
        public int Touches;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            // A collider without a Rigidbody, or with a disabled one, fails this pattern, so
            // resting on static geometry adds nothing and a count above zero means a moving body
            // arrived.
            if (collision.Rigidbody is { Enabled: true }) Touches++;
        }
    }

    [Theory]
    [InlineData(false, false)] // a box is pushed along
    [InlineData(true, true)]   // a fixed one stops the player and stays put
    public void WalkingIntoAProp_WakesIt_UnlessItIsNoInfluence(bool noInfluence, bool staysFrozen)
    {
        var f = new PlayerFixture(withObstacles: false);
        var (player, _) = f.Spawn(new Vector3(0, 0.02f, 0));
        var box = Loose(f.Scene, FurnitureKind.Box, new Vector3(0, 0f, -1.2f), fixedInPlace: noInfluence);
        var spy = box.GameObject.AddComponent<ContactSpy>();
        f.Run(0.5f);
        Assert.True(box.Frozen);
        // Taken after the settling run, so that any small shift while the box comes to rest is not
        // counted as being pushed.
        var start = box.Transform.Position;

        f.Axis(InputState.Vertical, 1f);
        f.Run(1.5f);
        f.ClearAxes();

        Assert.Equal(staysFrozen, box.Frozen);
        float moved = Vector3.Distance(start, box.Transform.Position);
        // The fixed case compares with exactly zero, since a frozen prop must not drift at all. It
        // also needs the spy, because a player who missed the box would leave it just as still.
        if (staysFrozen)
        {
            Assert.Equal(0f, moved);
            Assert.Equal(0, box.Wakes);
            // The player really met it (he then climbs over it, as over any knee-high block).
            Assert.True(spy.Touches > 0, "the player never touched the box");
        }
        else
        {
            Assert.True(moved > 0.1f, $"moved {moved:0.00} m");
            // Exactly one: the many contacts of a long push must not each count as a new wake.
            Assert.Equal(1, box.Wakes);
        }
    }

    /// <summary>
    /// The middle two cases sit 0.05 s either side of the one-second limit, so a timer that is off
    /// by more than that fails one of them.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.95f, false)]
    [InlineData(1.05f, true)]
    [InlineData(2f, true)]
    public void ADestroyOnceActiveProp_IsGoneOneSecondAfterCreation(float seconds, bool gone)
    {
        var f = new PlayerFixture(withObstacles: false);
        var prop = Loose(f.Scene, FurnitureKind.Bottle, new Vector3(2, 0, 2));
        // This bottle and the one before it lack the flag and act as controls, showing that the
        // timed removal touches only the prop that asked for it.
        var other = Loose(f.Scene, FurnitureKind.Bottle, new Vector3(3, 0, 2));
        // Set as a scene sets it, before the prop wakes: a prop made at runtime takes it from its template.
        var scene = f.Scene;
        var timed = MakeTimed(scene, new Vector3(4, 0, 2));
        f.Run(seconds);
        Assert.Equal(gone, timed.IsDestroyed);
        Assert.False(prop.IsDestroyed || other.IsDestroyed);
    }

    private static GameObject MakeTimed(Scene scene, Vector3 at)
    {
        // The using declaration keeps the building scope open until the method returns, so the
        // collider and the flag are both in place before it is disposed.
        using var _ = scene.Building();
        var go = scene.CreateObject("Timed", at, Quaternion.Identity);
        go.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.3f));
        go.AddComponent<Props>(p => p.DestroyOnceActive = true);
        return go;
    }

    [Fact]
    public void AKnockBack_MakesThePropHop_ThenItFreezesAgainOnceItHasRestedASecond()
    {
        var f = new PlayerFixture(withObstacles: false);
        var box = Loose(f.Scene, FurnitureKind.Box, new Vector3(0, 0, -3));
        f.Run(0.3f);
        ((IBarricade)box).TakeDamage(30f);
        f.Step();
        Assert.False(box.Frozen);
        // The peak is tracked over the 30 steps because the hop may already be over by the last
        // one, when a single reading would show the box back on the floor.
        float highest = 0f;
        for (int i = 0; i < 30; i++)
        {
            f.Step();
            highest = MathF.Max(highest, box.Transform.Position.Y);
        }
        Assert.True(highest > 0.05f, $"rose {highest:0.000} m");
        // Down again and still within a few seconds, then frozen at the next check.
        f.Run(5f);
        Assert.True(box.Frozen, $"still moving at {box.rb!.Velocity.Length():0.000} m/s");
        Assert.True(box.rb_timer > Props.SettleCheck);
        // Two more seconds must leave this position exactly equal, which shows the box is held
        // still and not merely moving slowly.
        var rest = box.Transform.Position;
        f.Run(2f);
        Assert.Equal(rest, box.Transform.Position);
    }

    [Fact]
    public void ANoInfluenceProp_IgnoresKnocksToo()
    {
        var f = new PlayerFixture(withObstacles: false);
        var box = Loose(f.Scene, FurnitureKind.Box, new Vector3(0, 0, -3), fixedInPlace: true);
        f.Run(0.2f);
        var start = box.Transform.Position;
        // Over three times the 30 that makes a loose box hop in the test above, and through
        // GetDamage directly instead of IBarricade.TakeDamage.
        box.GetDamage(100f);
        f.Run(1f);
        Assert.True(box.Frozen);
        Assert.Equal(start, box.Transform.Position);
    }

    [Fact]
    public void AFragGrenadeBlast_KnocksTheBoxesRoundIt_AndLeavesFixedOnesAndFarOnesFrozen()
    {
        var f = new PlayerFixture(withObstacles: false);
        // The grenade is instantiated by template name further down, so the templates have to be
        // registered first.
        GadgetTemplates.Register(f.World.Templates);
        var near = Loose(f.Scene, FurnitureKind.Box, new Vector3(1.5f, 0, 0));
        var chair = Loose(f.Scene, FurnitureKind.Chair, new Vector3(-1.5f, 0, 0.5f));
        // Stands at the same 1.5 m from the blast as the near box, so that fixedInPlace, not
        // distance, is what keeps it frozen.
        var heavy = Loose(f.Scene, FurnitureKind.Box, new Vector3(0, 0, 1.5f), fixedInPlace: true);
        var far = Loose(f.Scene, FurnitureKind.Box, new Vector3(20, 0, 0));
        f.Run(0.2f);
        var grenade = f.Scene.Instantiate(GadgetTemplates.FragGrenade, new Vector3(0, 0.3f, 0), Quaternion.Identity).GetComponent<Grenade>()!;
        grenade.Explode();
        // Only a few steps, so the knocked pieces are looked at long before they could have
        // settled and frozen again.
        f.Step(3);
        Assert.False(near.Frozen);
        Assert.False(chair.Frozen);
        Assert.True(heavy.Frozen);
        Assert.True(far.Frozen);
        // Frozen alone would also hold for a box that woke and settled again; a wake count of zero
        // rules that out.
        Assert.Equal(0, far.Wakes);
    }

    [Fact]
    public void AShotFromTheGun_KnocksTheBoxItGoesThrough()
    {
        var f = new PlayerFixture(withObstacles: false);
        var root = WeaponRig.Arm(PlayerTemplates.BuildPlayer(f.Scene));
        var player = root.GetComponentInChildren<Player>(includeInactive: true)!;
        f.Run(0.3f);
        var eye = player.cam!.Transform;
        // Dead ahead of the eye, at its height, on a stand so the ray meets the box's middle.
        PlayerFixture.Box(f.Scene, "Stand", new Vector3(eye.Position.X, (eye.Position.Y - 0.2f) / 2f, eye.Position.Z - 4f),
            new Vector3(0.6f, eye.Position.Y - 0.2f, 0.6f));
        // The stand's top is 0.2 m below the eye. With an eye at 1.6 m, the stand is 1.4 m high
        // and centred at 0.7 m, the box rests at 1.4 m, and a level ray at 1.6 m goes through it.
        var box = Loose(f.Scene, FurnitureKind.Box, new Vector3(eye.Position.X, eye.Position.Y - 0.2f, eye.Position.Z - 4f));
        f.Run(0.3f);
        Assert.True(box.Frozen);
        var gun = (GunScript)player.currentGunScript!;
        gun.Aiming = true;
        f.Input.SetButton(0, true);
        f.Run(0.3f);
        f.Input.SetButton(0, false);
        f.Step();
        Assert.True(box.Wakes >= 1, "the shot never reached the box");
        Assert.False(box.Frozen);
    }

    [Fact]
    public void APropsDisabler_LeavesItsPropsAsStillScenery()
    {
        var f = new PlayerFixture(withObstacles: false);
        var scene = f.Scene;
        GameObject holder;
        using (scene.Building())
        {
            holder = scene.CreateObject("Room");
            LevelFurniture.Add(holder, new FurnitureDef(Here, FurnitureKind.Box, new Vector3(0, 0, -3), 0f, false, false));
            LevelFurniture.Add(holder, new FurnitureDef(Here, FurnitureKind.Chair, new Vector3(1, 0, -3), 0f, false, true));
            // Added after the furniture but inside the same building scope, so the props and the
            // flag that removes them are both present when the scope closes. The chair is placed
            // awake and the box is not, which covers both starting states.
            holder.AddComponent<PropsDisabler>(d => d.DisableProps = true);
        }
        f.Step(2);
        var props = new List<Props>();
        // Inactive components are included, so a prop or body that was only switched off would
        // still fail the test.
        holder.GetComponentsInChildren(props, includeInactive: true);
        Assert.Empty(props);
        var bodies = new List<Rigidbody>();
        holder.GetComponentsInChildren(bodies, includeInactive: true);
        Assert.Empty(bodies);
        // Still solid: a ray from the front meets the box.
        Assert.True(f.Scene.Physics.Raycast(new Vector3(0, 0.2f, 0), -Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("Box 1", hit.GameObject.Name);
    }

    [Fact]
    public void AnAwakeProp_FallsFromWhereItWasPlaced_AndFreezesOnTheFloor()
    {
        var f = new PlayerFixture(withObstacles: false);
        var bucket = Loose(f.Scene, FurnitureKind.Bucket, new Vector3(0, 1.5f, -3), awake: true);
        // Same kind and height as the bucket before it, only without awake, so the flag alone
        // decides which one falls.
        var hanging = Loose(f.Scene, FurnitureKind.Bucket, new Vector3(2, 1.5f, -3));
        f.Run(4f);
        Assert.InRange(bucket.Transform.Position.Y, -0.05f, 0.3f);
        Assert.True(bucket.Frozen);
        // The frozen one stays in the air where the level put it.
        Assert.Equal(1.5f, hanging.Transform.Position.Y, 4);
    }

    [Fact]
    public void AnotherPeersPlayer_WhoseBodyFollowsHisStream_WakesAndShovesTheBoxHeWalksInto()
    {
        var f = new PlayerFixture(withObstacles: false);
        var (_, body) = f.Spawn(new Vector3(0, 0.02f, 0), isMine: false);
        var box = Loose(f.Scene, FurnitureKind.Box, new Vector3(0, 0, -1.5f));
        f.Run(0.3f);
        var rb = body.GetComponent<Rigidbody>()!;
        // A kinematic body is not moved by forces, so the shove has to come from the position
        // written in each frame below.
        Assert.True(rb.IsKinematic);
        var start = box.Transform.Position;
        // His position arrives a frame at a time, as a stream does: a walk of 1.5 m/s straight at the box.
        for (int i = 0; i < 90; i++)
        {
            body.Transform.Position += new Vector3(0, 0, -1.5f / 60f);
            f.Step();
        }
        Assert.True(box.Wakes >= 1, "the box never woke");
        // He covers 90 × 0.025 = 2.25 m towards a box only 1.5 m away, so he cannot finish his
        // walk without displacing it. The walk is along -Z, hence a smaller Z means pushed
        // forward.
        Assert.True(box.Transform.Position.Z < start.Z - 0.2f, $"box at {box.Transform.Position}");
    }

    [Fact]
    public void ABoxHitByTwoBodiesInOneStep_WakesOnce_AndThePhysicsStepGoesOn()
    {
        var f = new PlayerFixture(withObstacles: false);
        var box = Loose(f.Scene, FurnitureKind.Box, new Vector3(0, 0, -3));
        var other = Loose(f.Scene, FurnitureKind.Box, new Vector3(0.7f, 0, -3));
        f.Run(0.2f);
        // Two balls dropped side by side land on the box in the same step; a third lands on both boxes at once.
        foreach (var x in new[] { -0.12f, 0.12f, 0.35f })
        {
            var ball = f.Scene.CreateObject("Ball", new Vector3(x, 0.6f, -3f), Quaternion.Identity);
            ball.AddComponent<Rigidbody>(r => r.Mass = 2f);
            ball.AddComponent<SphereCollider>(c => c.Radius = 0.1f);
        }
        // With a radius of 0.1 m the first two balls span x from -0.22 to -0.02 and from 0.02 to
        // 0.22, so they reach the box without touching each other. The third, at 0.35, is midway
        // between the box centres at 0 and 0.7.
        f.Run(1f);
        Assert.Equal(1, box.Wakes);
        Assert.Equal(1, other.Wakes);
    }
}
