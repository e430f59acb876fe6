/*
 * Exercises the physics scene through the component layer: trigger and contact messages, ray,
 * sphere and box queries, rigid body settings, springs, meshes and kinematic movement. Each test
 * places colliders with Box, Ball or by hand in a fresh TestWorld, steps it so that the simulation
 * takes them in, then reads positions, logs or query results. The two logging components keep
 * messages in order of arrival, so the tests can check sequence as well as content. Most expected
 * values follow from the sizes and positions chosen, so moving one object usually means working
 * out its test's numbers again.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Physics;

namespace Breachline.Tests.Engine;

public class PhysicsTests
{
    /// <summary>
    /// Both directions go into one list, so an exit that came before its enter, or a repeated
    /// enter, would show.
    /// </summary>
    private sealed class TriggerLog : Component
    {
        public readonly List<string> Events = new();
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.GameObject.Name);
        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.GameObject.Name);
    }

    /// <summary>
    /// Copies name, point count and normal out at the moment of contact, so the assertions do not
    /// depend on the Collision object later.
    /// </summary>
    private sealed class ContactLog : Component
    {
        public readonly List<(string Other, int Points, Vector3 Normal)> Hits = new();
        protected internal override void OnCollisionEnter(Collision c) => Hits.Add((c.GameObject.Name, c.PointCount, c.Normal));
    }

    /// <summary>
    /// Adds no Rigidbody, so the result is a static collider. Size and trigger flag are set in the
    /// setup callback, not after the component has been added.
    /// </summary>
    private static GameObject Box(TestWorld w, string name, Vector3 pos, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = w.Create(name);
        go.Layer = layer;
        go.Transform.Position = pos;
        go.AddComponent<BoxCollider>(b => { b.Size = size; b.IsTrigger = trigger; });
        return go;
    }

    /// <summary>
    /// Gravity is left as the Rigidbody has it by default, and the tests here that need a floating
    /// ball switch it off themselves.
    /// </summary>
    private static GameObject Ball(TestWorld w, string name, Vector3 pos, float radius = 0.25f)
    {
        var go = w.Create(name);
        go.Transform.Position = pos;
        go.AddComponent<SphereCollider>(s => s.Radius = radius);
        go.AddComponent<Rigidbody>();
        return go;
    }

    [Fact]
    public void TriggerSeesEnterAndExitOfAFallingBodyAndOfStaticWalls()
    {
        var w = new TestWorld();
        Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The zone spans y = 2.5 to 3.5. A ball of radius 0.25 dropped from 6 touches it with its
        // centre at 3.75 and is clear of it at 2.25, well above the floor.
        var zone = Box(w, "zone", new Vector3(0, 3, 0), new Vector3(2, 1, 2), trigger: true);
        var log = zone.AddComponent<TriggerLog>();
        var ball = Ball(w, "ball", new Vector3(0, 6, 0));
        var ballLog = ball.AddComponent<TriggerLog>();
        w.Run(2f);
        Assert.Equal(new[] { "enter ball", "exit ball" }, log.Events);
        Assert.Equal(new[] { "enter zone", "exit zone" }, ballLog.Events); // the other side hears it too
        // The floor's top is at y = 0, so the centre should come to rest at one radius, 0.25.
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f); // resting on the floor

        // A volume placed in a wall reports the wall: static things count too.
        var probe = Box(w, "probe", new Vector3(9.5f, 0, 0), new Vector3(2, 0.5f, 1), trigger: true);
        // The probe covers x = 8.5 to 10.5 and y = -0.25 to 0.25, across the floor's edge at x =
        // 10 and its top at 0. The ball at x = 0 is far out of reach, so the floor is the one
        // thing to report.
        var probeLog = probe.AddComponent<TriggerLog>();
        w.Step(2);
        Assert.Equal(new[] { "enter floor" }, probeLog.Events);
    }

    [Fact]
    public void DeactivatingOrDestroyingInsideAVolumeFiresExit()
    {
        var w = new TestWorld();
        var zone = Box(w, "zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddComponent<TriggerLog>();
        // All three unit boxes lie wholly inside the zone, which reaches 2 m each way, and do not
        // move, so nothing but the calls below can cause an exit.
        var a = Box(w, "a", new Vector3(1, 0, 0), Vector3.One);
        var b = Box(w, "b", new Vector3(-1, 0, 0), Vector3.One);
        var c = Box(w, "c", new Vector3(0, 1, 0), Vector3.One);
        w.Step(3);
        Assert.Equal(new[] { "enter a", "enter b", "enter c" }, log.Events);
        log.Events.Clear();

        a.SetActive(false);
        Assert.Equal(new[] { "exit a" }, log.Events); // at once, not next step
        // Destroying waits for the end of the frame, unlike deactivating, so a step has to run
        // before the exit can be expected.
        w.Scene.Destroy(b);
        w.Step();
        Assert.Equal(new[] { "exit a", "exit b" }, log.Events);
        // Coming back counts as a new entry: the pair was forgotten on exit, though the box never
        // moved.
        a.SetActive(true);
        w.Step(2);
        Assert.Equal(new[] { "exit a", "exit b", "enter a" }, log.Events);

        // The volume itself going away lets everything inside out.
        log.Events.Clear();
        var other = w.Create("listener");
        zone.SetActive(false);
        Assert.Empty(log.Events); // its own components are off now
        // The zone's own log cannot tell of the zone's disappearance, so the box inside listens
        // from here on.
        var cLog = c.AddComponent<TriggerLog>();
        zone.SetActive(true);
        w.Step(2);
        Assert.Contains("enter zone", cLog.Events);
        w.Scene.Destroy(zone);
        w.Step();
        // Destroying the volume must tell those still inside; otherwise they would go on believing
        // they are in it.
        Assert.Equal("exit zone", cLog.Events[^1]);
        Assert.NotNull(other);
    }

    [Fact]
    public void TriggerIgnoresOtherTriggersAndItsOwnBody()
    {
        var w = new TestWorld();
        var player = w.Create("player");
        player.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; });
        player.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.FreezeRotation = true; });
        // The sensor is a child of the player and has no Rigidbody of its own, so it belongs to
        // the player's body. Its 1 m sphere surrounds the player's capsule, which must not be
        // reported.
        var sensor = player.CreateChild("sensor");
        sensor.AddComponent<SphereCollider>(s => { s.Radius = 1f; s.IsTrigger = true; });
        var log = sensor.AddComponent<TriggerLog>();
        Box(w, "other-volume", Vector3.Zero, Vector3.One, trigger: true);
        w.Step(3);
        Assert.Empty(log.Events);
        // The crate starts at x = 0.55, inside the sensor's 1 m but outside the capsule's 0.4 m.
        // Its entry also shows that the silence before came from the rules and not from a dead
        // sensor.
        Box(w, "crate", new Vector3(0.8f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        w.Step(2);
        Assert.Equal(new[] { "enter crate" }, log.Events);
    }

    [Fact]
    public void RaysFindNearestAllSortedAndRespectMasksAndTriggers()
    {
        var w = new TestWorld();
        // Made in the order far, near, mid, so a sorted result cannot come from creation order.
        // Each box is 1 m thick, which puts the front faces at 9.5, 3.5 and 6.5 m, and the
        // trigger's at 1.5 m.
        Box(w, "far", new Vector3(0, 0, -10), new Vector3(2, 2, 1), layer: 9);
        Box(w, "near", new Vector3(0, 0, -4), new Vector3(2, 2, 1), layer: 9);
        Box(w, "mid", new Vector3(0, 0, -7), new Vector3(2, 2, 1), layer: 11);
        Box(w, "volume", new Vector3(0, 0, -2), new Vector3(2, 2, 1), layer: 9, trigger: true);
        w.Step();
        var phys = w.Scene.Physics;

        // The trigger is the closest thing on the line, yet it is passed over by default; the same
        // ray with QueryTriggers.Collide stops at it.
        Assert.True(phys.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit));
        Assert.Equal("near", hit.GameObject.Name);
        Assert.Equal(3.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, -3.5f), hit.Point);
        Assert.True(Vector3.Distance(Vector3.UnitZ, hit.Normal) < 1e-3f);

        Assert.True(phys.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit, triggers: QueryTriggers.Collide));
        Assert.Equal("volume", hit.GameObject.Name);
        Assert.True(phys.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit, layerMask: Layers.Mask(11)));
        Assert.Equal("mid", hit.GameObject.Name);
        // The nearest solid face is 3.5 m away, so a ray of 3 m falls short.
        Assert.False(phys.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, maxDistance: 3f));
        Assert.False(phys.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        Span<RaycastHit> all = new RaycastHit[8];
        // The return value is the number of slots filled; entries beyond it are not part of the
        // result, so each check slices by it.
        int n = phys.RaycastAll(Vector3.Zero, -Vector3.UnitZ, all);
        Assert.Equal(new[] { "near", "mid", "far" }, all[..n].ToArray().Select(h => h.GameObject.Name));
        // Four colliders compete for two slots. The nearest two must survive in order, whichever
        // the search meets first.
        n = phys.RaycastAll(Vector3.Zero, -Vector3.UnitZ, all[..2], triggers: QueryTriggers.Collide);
        Assert.Equal(new[] { "volume", "near" }, all[..n].ToArray().Select(h => h.GameObject.Name)); // nearest kept when full
        // Each limit drops a different box: far's face at 9.5 m is past the 8 m, and mid is on
        // layer 11.
        n = phys.RaycastAll(Vector3.Zero, -Vector3.UnitZ, all, maxDistance: 8f, layerMask: Layers.Mask(9));
        Assert.Equal(new[] { "near" }, all[..n].ToArray().Select(h => h.GameObject.Name));

        // A linecast ends at its second point. Reaching z = -5 it crosses the face at -3.5; ending
        // at -3 it has met just the trigger, which does not count.
        Assert.True(phys.Linecast(Vector3.Zero, new Vector3(0, 0, -5)));
        Assert.False(phys.Linecast(Vector3.Zero, new Vector3(0, 0, -3)));
    }

    [Fact]
    public void SphereCastAndOverlapsFindTheRightColliders()
    {
        var w = new TestWorld();
        // The wall begins at x = 0.4, so the ray along x = 0 misses it, while a sphere of radius
        // 0.5 overlaps it by 0.1 m.
        Box(w, "wall", new Vector3(0.9f, 0, -5), new Vector3(1, 3, 1));
        Box(w, "side", new Vector3(4, 0, 0), Vector3.One, layer: 3);
        var rotated = Box(w, "rotated", new Vector3(0, 0, 4), new Vector3(4, 0.2f, 0.2f));
        rotated.Transform.Rotation = MathUtil.Euler(0, 90, 0); // long along Z now
        w.Step();
        var phys = w.Scene.Physics;

        // A thin ray passes beside the wall, a fat sphere does not.
        Assert.False(phys.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
        Assert.True(phys.SphereCast(Vector3.Zero, 0.5f, -Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("wall", hit.GameObject.Name);
        // The sphere meets the wall's edge at x = 0.4, z = -4.5, not its flat face. Its centre is
        // then sqrt(0.25 - 0.16) = 0.3 m short of that plane, so the distance is about 4.2.
        Assert.InRange(hit.Distance, 3.5f, 4.6f);

        var buf = new Collider[8];
        // The side box is on layer 3, so a mask for layer 0 hides it; the same query without a
        // mask finds it.
        Assert.Equal(0, phys.OverlapSphere(new Vector3(4, 0, 0), 1f, buf, Layers.Mask(0)));
        Assert.Equal(1, phys.OverlapSphere(new Vector3(4, 0, 0), 1f, buf));
        Assert.Equal("side", buf[0].GameObject.Name);
        // The sphere reaches x = 2.5 + 0.9 = 3.4, just short of the box's face at 3.5.
        Assert.Equal(0, phys.OverlapSphere(new Vector3(2.5f, 0, 0), 0.9f, buf));

        // The rotated bar reaches z = 2..6 along Z, not along X.
        Assert.Equal(1, phys.OverlapBox(new Vector3(0, 0, 2.3f), new Vector3(0.2f), Quaternion.Identity, buf));
        // The query covers x = 1.3 to 1.7. The bar would be there if its rotation were ignored,
        // but turned it is 0.1 m either side of x = 0.
        Assert.Equal(0, phys.OverlapBox(new Vector3(1.5f, 0, 4), new Vector3(0.2f), Quaternion.Identity, buf));
        // A long query box reaches the side box only when turned towards it.
        Assert.Equal(0, phys.OverlapBox(new Vector3(2.9f, 0, 0), new Vector3(0.1f, 0.1f, 0.7f), Quaternion.Identity, buf, Layers.Mask(3)));
        // The extents are half sizes. Unturned the box reaches x = 2.9 + 0.1 = 3.0; turned, its
        // long side reaches 3.6, past the face at 3.5.
        Assert.Equal(1, phys.OverlapBox(new Vector3(2.9f, 0, 0), new Vector3(0.1f, 0.1f, 0.7f), MathUtil.Euler(0, 90, 0), buf, Layers.Mask(3)));
    }

    [Fact]
    public void SphereCastAll_MeetsEverythingWithinItsRadiusOfTheLine_NearestFirst()
    {
        var w = new TestWorld();
        Box(w, "touching", new Vector3(0, 0, 0.4f), new Vector3(0.2f, 0.2f, 0.2f));  // inside the sphere at the start
        Box(w, "beside", new Vector3(1.6f, 0, -6), new Vector3(0.2f, 0.2f, 0.2f));   // 1.5 m off the line
        Box(w, "ahead", new Vector3(0, 0, -3), new Vector3(0.2f, 0.2f, 0.2f));
        Box(w, "wide", new Vector3(0, 2.3f, -9), new Vector3(0.2f, 0.2f, 0.2f));     // 2.2 m off the line
        // Its front is at z = -19.9, which a 2 m sphere touches after 17.9 m: too far for the 16 m
        // cast, within reach of the 30 m one below.
        Box(w, "far", new Vector3(0, 0, -20), new Vector3(0.2f, 0.2f, 0.2f));
        Box(w, "other layer", new Vector3(0, 0, -12), new Vector3(0.2f, 0.2f, 0.2f), layer: 3);
        w.Step();
        var phys = w.Scene.Physics;

        var buf = new RaycastHit[8];
        int n = phys.SphereCastAll(Vector3.Zero, 2f, -Vector3.UnitZ, buf, 16f, Layers.Mask(0));
        Assert.Equal(["touching", "ahead", "beside"], buf[..n].Select(h => h.GameObject.Name));
        // An overlap at the start has distance 0 and so sorts first, even though this box lies
        // behind the start, away from the cast's direction.
        Assert.Equal(0f, buf[0].Distance);
        Assert.InRange(buf[1].Distance, 0.8f, 0.95f); // the sphere's front reaches the box at z = -2.9

        // Full: the nearest are kept.
        n = phys.SphereCastAll(Vector3.Zero, 2f, -Vector3.UnitZ, buf.AsSpan(0, 2), 16f, Layers.Mask(0));
        Assert.Equal(["touching", "ahead"], buf[..n].Select(h => h.GameObject.Name));
        // A thinner sphere misses what the fat one grazed.
        n = phys.SphereCastAll(Vector3.Zero, 0.5f, -Vector3.UnitZ, buf, 30f, Layers.Mask(0));
        // "beside" is 1.5 m off the line and drops out at radius 0.5. "touching" stays, as its
        // near face is 0.3 m from the start.
        Assert.Equal(["touching", "ahead", "far"], buf[..n].Select(h => h.GameObject.Name));
    }

    [Fact]
    public void BodiesFallStackAndReportContacts()
    {
        var w = new TestWorld();
        Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var lower = w.Create("lower");
        lower.Transform.Position = new Vector3(0, 0.6f, 0);
        // No size is given here or for the upper box. The resting heights checked below, 0.5 and
        // 1.5, are those of 1 m cubes stacked on a floor whose top is at 0.
        lower.AddComponent<BoxCollider>();
        lower.AddComponent<Rigidbody>();
        var contacts = lower.AddComponent<ContactLog>();
        var upper = w.Create("upper");
        upper.Transform.Position = new Vector3(0, 2.5f, 0);
        upper.AddComponent<BoxCollider>();
        upper.AddComponent<Rigidbody>();
        w.Run(3f);
        Assert.InRange(lower.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(upper.Transform.Position.Y, 1.45f, 1.55f);
        // Looked up by name, because the lower box is touched from both sides and the order of
        // hits is not the point.
        var floorHit = contacts.Hits.First(h => h.Other == "floor");
        Assert.InRange(floorHit.Points, 1, 4);
        // The normal is seen from the object that hears the message: for the lower box on the
        // floor it points from the floor towards the box.
        Assert.True(floorHit.Normal.Y > 0.9f, $"normal {floorHit.Normal} should point up, away from the floor");
        Assert.Contains(contacts.Hits, h => h.Other == "upper");
    }

    [Fact]
    public void KinematicGravityFreeFrozenAndDraggedBodies()
    {
        var w = new TestWorld();
        var floating = Ball(w, "floating", new Vector3(0, 5, 0));
        // Set before the first step, so gravity has had no chance to give the ball any speed.
        floating.GetComponent<Rigidbody>()!.UseGravity = false;
        var kin = Ball(w, "kin", new Vector3(5, 5, 0));
        // Gravity is left switched on here: being kinematic must be enough to keep the body in
        // place.
        kin.GetComponent<Rigidbody>()!.IsKinematic = true;
        var dragged = Ball(w, "dragged", new Vector3(-5, 5, 0));
        var drb = dragged.GetComponent<Rigidbody>()!;
        drb.UseGravity = false;
        drb.Drag = 2f;
        var frozen = Ball(w, "frozen", new Vector3(10, 5, 0));
        var frb = frozen.GetComponent<Rigidbody>()!;
        frb.FreezeRotation = true;
        frb.UseGravity = false;
        w.Step();
        drb.Velocity = new Vector3(0, 0, -4);
        // As a velocity change the 1 counts as 1 m/s whatever the mass, so a second later the ball
        // should be about 1 m along Z.
        frb.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        // A spin set by hand must still not turn a body whose rotation is frozen, while its
        // movement along Z goes on.
        frb.AngularVelocity = new Vector3(5, 0, 0);
        w.Run(1f);
        Assert.Equal(5f, floating.Transform.Position.Y, 3);
        Assert.Equal(new Vector3(5, 5, 0), kin.Transform.Position);
        Assert.InRange(drb.Velocity.Length(), 0.4f, 1.0f); // 4 * (1 - 2*0.02)^50 = 0.52
        Assert.Equal(Quaternion.Identity, frozen.Transform.Rotation);
        Assert.InRange(frozen.Transform.Position.Z, 0.9f, 1.1f);
        // A kinematic body moved by code goes where it is told.
        kin.GetComponent<Rigidbody>()!.MovePosition(new Vector3(5, 6, 0));
        // The move is carried out by the simulation, so the position is read after some steps and
        // not straight after the call.
        w.Step(3);
        Assert.True(Vector3.Distance(new Vector3(5, 6, 0), kin.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void SpringPullsOnlyOutsideItsRange()
    {
        var w = new TestWorld();
        var ball = Ball(w, "ball", new Vector3(0, 0, 0));
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // The ball starts 10 m from the anchor, 7 m beyond the longest slack length. The spring
        // pulls it in, and the damper takes out the swing so that it settles near 3 m.
        var joint = ball.AddComponent<SpringJoint>(j =>
        {
            j.ConnectedAnchor = new Vector3(10, 0, 0);
            j.Spring = 50f;
            j.Damper = 5f;
            j.MinDistance = 2f;
            j.MaxDistance = 3f;
        });
        w.Run(6f);
        Assert.InRange(joint.CurrentDistance, 2.8f, 3.3f);
        // Inside the range: no force at all.
        ball.Transform.Position = new Vector3(7.5f, 0, 0);
        // Clears what the first part left behind. At 2.5 m from the anchor, between 2 and 3, any
        // later movement would have to come from the spring.
        rb.Velocity = Vector3.Zero;
        w.Run(1f);
        Assert.Equal(7.5f, ball.Transform.Position.X, 3);
    }

    [Fact]
    public void MeshColliderStopsRaysAndBodies()
    {
        var w = new TestWorld();
        var floor = w.Create("mesh-floor");
        // Two triangles make a flat square at y = 0. Both index triples are wound so that their
        // right-hand normal points up, towards the ball and the ray; keep that order when changing
        // the mesh.
        floor.AddComponent<MeshCollider>().SetMesh(
            new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) },
            new[] { 0, 2, 1, 0, 3, 2 });
        var ball = Ball(w, "ball", new Vector3(0, 3, 0));
        w.Run(2f);
        // The mesh has no thickness, so this also shows that the falling ball does not slip
        // through between two steps.
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
        Assert.True(w.Scene.Physics.Raycast(new Vector3(2, 5, 1), -Vector3.UnitY, out var hit));
        Assert.Equal("mesh-floor", hit.GameObject.Name);
        Assert.Equal(5f, hit.Distance, 2);
    }

    /// <summary>
    /// What tells the cases apart is the distance per frame: 30 m, 7.5 m and 1 m for the jumps, but
    /// 2/60, about 0.03 m, for the walk. The total is no guide, since the walk covers more ground
    /// than the short jump.
    /// </summary>
    [Theory]
    [InlineData(30f, 1, false)] // put across the map at once
    [InlineData(30f, 4, false)] // a streamed body gliding there between two samples
    [InlineData(1f, 1, false)] // a short jump
    [InlineData(2f, 60, true)] // walking into it at 2 m/s
    public void A_kinematic_body_moved_at_a_walk_pushes_its_neighbour_but_one_that_jumps_leaves_him_standing(
        float distance, int frames, bool pushes)
    {
        var w = new TestWorld();
        Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        GameObject Capsule(string name, float z, bool kinematic)
        {
            var go = w.Create(name);
            go.Transform.Position = new Vector3(0, 0, z);
            go.AddComponent<Rigidbody>(r =>
            {
                // Keeps the capsules upright, so a push shows as sliding and not as a fall.
                r.FreezeRotation = true;
                r.IsKinematic = kinematic;
                r.UseGravity = !kinematic;
                // Drag takes the speed out of a pushed body soon after the push ends, which keeps
                // the distance measured close to the push itself.
                r.Drag = 6f;
            });
            go.AddComponent<CapsuleCollider>(c =>
            {
                c.Radius = 0.35f;
                c.Height = 2f;
                // With height 2 and the centre 1 m up, the object's position is at the capsule's
                // foot, so y = 0 stands on the floor.
                c.Center = new Vector3(0, 1, 0);
                c.Friction = 0f;
            });
            return go;
        }
        // Two bodies side by side, touching: the kinematic one then moves toward and past the other along -z.
        var standing = Capsule("standing", -0.6f, kinematic: false);
        // The centres are 0.6 m apart while the radii add up to 0.7, so the two start 0.1 m into
        // each other.
        var mover = Capsule("mover", 0f, kinematic: true);
        // Gives the starting overlap time to be pushed apart. The reference position is taken
        // afterwards, so that shift does not count as a push.
        w.Step(30);
        var before = standing.Transform.Position;
        for (int i = 1; i <= frames; i++)
        {
            // Writes the transform directly instead of calling MovePosition, so the physics has to
            // judge from the size of each change whether this is a walk or a jump. The last round
            // lands exactly on -distance.
            mover.Transform.Position = new Vector3(0, 0, -distance * i / frames);
            w.Step();
        }
        // Steps on with the mover at rest, so that any speed handed over in the last frame has
        // time to show as movement.
        w.Step(10);
        var moved = standing.Transform.Position - before;
        // Walking 2 m starting in contact should carry the other along for most of the way; more
        // than 1 m towards -Z rules out a mere nudge.
        if (pushes) Assert.True(moved.Z < -1f, $"pushed only {moved}");
        else
        {
            // Speed is checked besides distance, because a body that has hardly moved yet may
            // still be sliding away.
            float speed = standing.GetComponent<Rigidbody>()!.Velocity.Length();
            Assert.True(moved.Length() < 0.5f && speed < 0.5f, $"moved {moved}, left at {speed} m/s");
        }
    }
}
