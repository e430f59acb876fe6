/*
 * Builds the same small scene twice, once with the hit boxes in the library's tree and once with
 * them in the physics world's own list, and requires equal answers to the same queries. World
 * makes the scene, Ask puts one kind of query from several places and turns the answers into a
 * string, and Text formats a single hit. The remaining tests follow colliders as they move, are
 * disabled or destroyed, change collision rules, or gain and lose a body. They read QueryOnlyCount
 * to tell which side holds a shape. Several of them query without stepping first, so a change must
 * show at once.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Physics;

namespace Breachline.Tests.Engine;

/// <summary>
/// Triggers and solids on layers that collide with nothing (hit boxes) are answered from the physics world's own
/// list, not the library's tree. Every query must meet them as it meets a static collider in the tree.
/// </summary>
public class QueryOnlyColliderTests
{
    private const int HitLayer = 11;
    private const int WallLayer = 4;

    /// <summary>
    /// Both variants create the same objects in the same order with the same numbers, so any
    /// difference in a query's answer comes from where the shapes are held. Change a shape here for
    /// both or the comparison means nothing.
    /// </summary>
    private static TestWorld World(bool queryOnly, out GameObject rig)
    {
        var w = new TestWorld();
        var phys = w.Scene.Physics;
        // The layer the targets sit on collides with nothing in the query-only world; in the other it is a
        // plain static layer, so the same shapes live in the library's tree.
        if (queryOnly)
            for (int l = 0; l < 32; l++) phys.IgnoreLayerCollision(HitLayer, l);

        var wall = w.Create("wall");
        wall.Layer = WallLayer;
        wall.Transform.Position = new Vector3(0, 1, -9);
        // The wall stands behind the rig, its front face at z = -9 + 0.25 = -8.75, on a layer that
        // still collides with others. In the query-only world a ray must therefore weigh a hit
        // from the list against one from the tree and return the nearer.
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(6, 4, 0.5f));

        // A turned, scaled "skeleton" with offset boxes, a ball and a capsule on its bones.
        rig = w.Create("rig");
        rig.Transform.Position = new Vector3(0.3f, 1, -5);
        // Turning the rig, and each part again in AddPart, keeps the boxes off the world axes. A
        // query that treated them as axis-aligned, or forgot the 1.2 scale or the Center offset,
        // would give other distances and normals.
        rig.Transform.Rotation = MathUtil.Euler(10, 35, -5);
        rig.Transform.LocalScale = new Vector3(1.2f);
        AddPart(rig, "head", new Vector3(0, 0.7f, 0), c => c.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.24f, 0.28f, 0.26f); b.Center = new Vector3(0, 0.12f, 0); }));
        AddPart(rig, "chest", new Vector3(0, 0.2f, 0), c => c.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.42f, 0.5f, 0.28f); b.Center = new Vector3(0, 0.22f, 0); }));
        AddPart(rig, "hand", new Vector3(0.45f, 0.1f, 0.2f), c => c.AddComponent<SphereCollider>(s => s.Radius = 0.08f));
        AddPart(rig, "leg", new Vector3(-0.1f, -0.5f, 0), c => c.AddComponent<CapsuleCollider>(k => { k.Radius = 0.08f; k.Height = 0.8f; }));
        // The one trigger of the rig. It counts as query-only in both worlds, and only queries
        // passing QueryTriggers.Collide may report it.
        AddPart(rig, "volume", new Vector3(0, 0, 1.2f), c => c.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1, 1, 0.6f); b.IsTrigger = true; }));
        w.Step();
        return w;
    }

    /// <summary>
    /// The layer and local pose are set before the collider is added. The offset is in the rig's
    /// space, so at scale 1.2 a part placed at 0.7 ends up 0.84 from the rig's origin.
    /// </summary>
    private static void AddPart(GameObject rig, string name, Vector3 at, Action<GameObject> add)
    {
        var go = rig.CreateChild(name);
        go.Layer = HitLayer;
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = MathUtil.Euler(0, 20, 15);
        add(go);
    }

    /// <summary>
    /// These names must match the case labels in Ask. The switch has no default, so an unknown name
    /// would leave the answer empty and fail the check that the parts are met.
    /// </summary>
    public static TheoryData<string> Queries => new() { "ray", "ray all", "ray triggers", "sphere cast", "sphere cast all", "overlap sphere", "overlap box", "masked" };

    // One query's answer as text: collider names with distances, points and normals rounded past float noise.
    // From a few places, at each part of the rig and just beside it.
    private static string Ask(PhysicsWorld phys, string query, GameObject rig)
    {
        var origins = new[] { new Vector3(0.3f, 1.5f, 0), new Vector3(2, 1, -2), new Vector3(-1.5f, 2, -3) };
        var aims = new List<Vector3>();
        for (int i = 0; i < rig.Transform.ChildCount; i++)
        {
            var part = rig.Transform.GetChild(i).GameObject.GetComponent<Collider>()!.WorldCenter;
            aims.Add(part);
            // The offset is about 0.156 long, while the hand's ball has a radius of 0.08 * 1.2 =
            // 0.096. This second aim point lies outside the ball, so near misses and grazing hits
            // are compared as well as central ones.
            aims.Add(part + new Vector3(0.12f, 0.1f, 0));
        }
        // Eight slots are enough for the six colliders of the scene, the wall and five parts, so
        // no answer is cut short by a full buffer.
        var hits = new RaycastHit[8];
        var cols = new Collider[8];
        var parts = new List<string>();
        foreach (var o in origins)
        foreach (var aim in aims)
        {
            var dir = Vector3.Normalize(aim - o);
            switch (query)
            {
                case "ray":
                    // The h declared here, like n in the next case, is in scope for the whole
                    // switch block. Later cases assign the same variables, so removing or moving
                    // this case breaks them.
                    parts.Add(phys.Raycast(o, dir, out var h, 20f) ? Text(h) : "-");
                    break;
                case "ray all":
                    int n = phys.RaycastAll(o, dir, hits, 20f);
                    // The hits are joined in the order the query returned them, so both worlds
                    // must agree on the order too, not just on the set.
                    parts.Add(string.Join(" ", hits[..n].Select(Text)));
                    break;
                case "ray triggers":
                    parts.Add(phys.Raycast(o, dir, out h, 20f, triggers: QueryTriggers.Collide) ? Text(h) : "-");
                    break;
                case "sphere cast":
                    parts.Add(phys.SphereCast(o, 0.15f, dir, out h, 20f) ? Text(h) : "-");
                    break;
                case "sphere cast all":
                    n = phys.SphereCastAll(o, 0.3f, dir, hits, 20f);
                    parts.Add(string.Join(" ", hits[..n].Select(Text)));
                    break;
                case "overlap sphere":
                    n = phys.OverlapSphere(aim + dir * 0.1f, 0.2f, cols);
                    // Names are sorted before joining: an overlap has no nearest-first order to
                    // compare, so only the set of colliders counts here.
                    parts.Add(string.Join(" ", cols[..n].Select(c => c.GameObject.Name).Order()));
                    break;
                case "overlap box":
                    n = phys.OverlapBox(aim + dir * 0.1f, new Vector3(0.1f, 0.3f, 0.2f), MathUtil.Euler(0, 45, 0), cols, triggers: QueryTriggers.Collide);
                    parts.Add(string.Join(" ", cols[..n].Select(c => c.GameObject.Name).Order()));
                    break;
                case "masked":
                    // The first ray may see only the wall and must pass through the rig; the
                    // second may see only the hit layer, the trigger volume included. This case
                    // adds two entries for each aim.
                    parts.Add(phys.Raycast(o, dir, out h, 20f, Layers.Mask(WallLayer)) ? Text(h) : "-");
                    parts.Add(phys.Raycast(o, dir, out h, 20f, Layers.Mask(HitLayer), QueryTriggers.Collide) ? Text(h) : "-");
                    break;
            }
        }
        return string.Join(" | ", parts);
    }

    /// <summary>
    /// Distance keeps three decimals, the point two and the normal one, so 3.2146 and 3.2149 both
    /// read 3.215. Tiny differences between two ways of computing a hit vanish, while a wrong face
    /// or collider still shows.
    /// </summary>
    private static string Text(RaycastHit h) =>
        $"{h.GameObject.Name}@{h.Distance:0.000}({h.Point.X:0.00},{h.Point.Y:0.00},{h.Point.Z:0.00};{h.Normal.X:0.0},{h.Normal.Y:0.0},{h.Normal.Z:0.0})";

    [Theory]
    [MemberData(nameof(Queries))]
    public void A_query_meets_query_only_colliders_as_it_meets_the_same_shapes_in_the_tree(string query)
    {
        var inTree = World(queryOnly: false, out var rig);
        var ours = World(queryOnly: true, out var ourRig);
        Assert.Equal(1, inTree.Scene.Physics.QueryOnlyCount); // the trigger volume
        Assert.Equal(5, ours.Scene.Physics.QueryOnlyCount);

        // The tree's answer is the reference. Checking that it names the four solid parts guards
        // against two worlds agreeing merely because both met nothing.
        string expected = Ask(inTree.Scene.Physics, query, rig);
        // Every part is met by some question (the volume only by those that see triggers).
        foreach (var part in new[] { "head", "chest", "hand", "leg" })
            Assert.Contains(part, expected);
        Assert.Equal(expected, Ask(ours.Scene.Physics, query, ourRig));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ray_meets_a_moved_hit_box_at_its_new_place_in_the_same_frame(bool queryOnly)
    {
        // Run for both kinds of storage, since a collider in the tree must follow its Transform
        // without a step just as one in the list must.
        var w = World(queryOnly, out var rig);
        var phys = w.Scene.Physics;
        var head = rig.Transform.Find("head")!;
        var from = new Vector3(5, 0, 0);
        var headAt = head.GameObject.GetComponent<BoxCollider>()!.WorldCenter;
        Assert.True(phys.Raycast(from, headAt - from, out var hit, 20f, Layers.Mask(HitLayer)));
        Assert.Equal("head", hit.GameObject.Name);

        // The body walks 3 m aside and ducks its head; nothing steps in between.
        rig.Transform.Position += new Vector3(-3, 0, 0);
        head.LocalPosition = new Vector3(0, 0.5f, 0.4f);
        var moved = head.GameObject.GetComponent<BoxCollider>()!.WorldCenter;
        // The old ray is asked first after the move. It fails if a query still uses the pose from
        // the last step, which a ray at the new place alone might not reveal.
        Assert.False(phys.Raycast(from, headAt - from, out hit, 20f, Layers.Mask(HitLayer)), "the head is still met where it was");
        Assert.True(phys.Raycast(from, moved - from, out hit, 20f, Layers.Mask(HitLayer)));
        Assert.Equal("head", hit.GameObject.Name);
        // The ray is aimed at the box's centre, so it enters at a nearby face. The scaled half
        // sizes are 0.144, 0.168 and 0.156, hence a limit of 0.25 from the centre.
        Assert.InRange(Vector3.Distance(hit.Point, moved), 0f, 0.25f);
        var buf = new Collider[4];
        // A sphere of 0.05 at the centre fits inside the head, so the overlap must return that box
        // and no other.
        Assert.Equal(["head"], buf[..phys.OverlapSphere(moved, 0.05f, buf)].Select(c => c.GameObject.Name));
    }

    [Fact]
    public void A_disabled_or_destroyed_hit_box_is_not_met_and_one_enabled_again_is()
    {
        var w = World(queryOnly: true, out var rig);
        var phys = w.Scene.Physics;
        var chest = rig.Transform.Find("chest")!.GameObject;
        var at = chest.GetComponent<BoxCollider>()!.WorldCenter;
        var from = at + new Vector3(0, 0, 4);
        // Casts from 4 units along +Z back through the chest's original centre. Another part may
        // lie on that line, so callers also compare the name: a hit on something else does not
        // mean the chest was met.
        bool Meets(out string name)
        {
            bool any = phys.Raycast(from, at - from, out var h, 10f, Layers.Mask(HitLayer));
            name = any ? h.GameObject.Name : "";
            return any;
        }

        Assert.True(Meets(out var name) && name == "chest", name);
        // No step runs between the toggles and the rays up to the destruction, so enabling,
        // disabling and activating must take effect on the very next query.
        chest.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(Meets(out name) && name == "chest", "a disabled box is met");
        chest.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.True(Meets(out name) && name == "chest", name);
        chest.SetActive(false);
        Assert.False(Meets(out name) && name == "chest", "a box on an inactive object is met");
        chest.SetActive(true);
        w.Scene.Destroy(chest);
        w.Step();
        Assert.False(Meets(out name) && name == "chest", "a destroyed box is met");
        // Five query-only parts less the chest. This shows the entry has left the list and is not
        // merely skipped by queries.
        Assert.Equal(4, phys.QueryOnlyCount);
    }

    [Fact]
    public void A_hit_box_whose_layer_collides_again_goes_back_into_the_world_and_holds_a_falling_ball()
    {
        var w = new TestWorld();
        var phys = w.Scene.Physics;
        for (int l = 0; l < 32; l++) phys.IgnoreLayerCollision(HitLayer, l);
        var slab = w.Create("slab");
        slab.Layer = HitLayer;
        slab.AddComponent<BoxCollider>(b => b.Size = new Vector3(4, 0.5f, 4));
        w.Step();
        Assert.Equal(1, phys.QueryOnlyCount);

        // Reopening a single layer pair is enough to make the slab a colliding shape again. The
        // ball keeps its default layer, so this is the pair that decides whether it is held.
        phys.IgnoreLayerCollision(HitLayer, 0, false);
        var ball = w.Create("ball");
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.AddComponent<SphereCollider>(s => s.Radius = 0.25f);
        ball.AddComponent<Rigidbody>();
        w.Run(2f);
        Assert.Equal(0, phys.QueryOnlyCount);
        // Slab top at 0.25 plus the ball's radius of 0.25 puts the centre at 0.5, with 0.05 of
        // slack for the solver either way.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f); // resting on the slab's top at 0.25

        // Ignored again, the slab leaves the world the next time it moves: the ball falls through.
        phys.IgnoreLayerCollision(HitLayer, 0);
        slab.Transform.Position = new Vector3(0, -0.01f, 0);
        // A ball at rest may have gone to sleep, and a sleeping body would hang in place after its
        // support is gone.
        ball.GetComponent<Rigidbody>()!.WakeUp();
        w.Run(1f);
        Assert.Equal(1, phys.QueryOnlyCount);
        Assert.True(ball.Transform.Position.Y < -1f, $"the ball rests at {ball.Transform.Position.Y}");
        // Cast at x = 1, z = 1, over the slab but clear of the ball's path. The lowered top is at
        // -0.01 + 0.25 = 0.24, so the distance from y = 3 is 2.76.
        Assert.True(phys.Raycast(new Vector3(1, 3, 1), -Vector3.UnitY, out var hit, 10f, Layers.Mask(HitLayer)));
        Assert.Equal("slab", hit.GameObject.Name);
        Assert.Equal(2.76f, hit.Distance, 3);
    }

    [Fact]
    public void A_query_only_box_that_gets_a_body_moves_into_it_and_back_out_when_the_body_goes()
    {
        var w = new TestWorld();
        var phys = w.Scene.Physics;
        for (int l = 0; l < 32; l++) phys.IgnoreLayerCollision(HitLayer, l);
        var crate = w.Create("crate");
        crate.Layer = HitLayer;
        crate.Transform.Position = new Vector3(0, 5, 0);
        crate.AddComponent<BoxCollider>();
        w.Step();
        Assert.Equal(1, phys.QueryOnlyCount);

        // Without gravity the crate stays at y = 5 during the step, so the ray at that height
        // still meets its face at z = 0.5, 2.5 from the start.
        var rb = crate.AddComponent<Rigidbody>(r => r.UseGravity = false);
        w.Step();
        Assert.Equal(0, phys.QueryOnlyCount);
        Assert.True(phys.Raycast(new Vector3(0, 5, 3), -Vector3.UnitZ, out var hit, 10f, Layers.Mask(HitLayer)));
        Assert.Equal(2.5f, hit.Distance, 3);

        rb.Enabled = false;
        crate.Transform.Position = new Vector3(0, 5, -1);
        // Read without a step after the body is disabled and the crate moved. The count must
        // already be up to date, and the face now at z = -0.5 gives 3.5.
        Assert.Equal(1, phys.QueryOnlyCount);
        Assert.True(phys.Raycast(new Vector3(0, 5, 3), -Vector3.UnitZ, out hit, 10f, Layers.Mask(HitLayer)));
        Assert.Equal(3.5f, hit.Distance, 3);
    }

    /// <summary>
    /// Keeps events in arrival order, so comparing the whole list catches repeated, missing and
    /// swapped events alike.
    /// </summary>
    private sealed class TriggerLog : Component
    {
        public readonly List<string> Events = new();
        protected internal override void OnTriggerEnter(Collider other) => Events.Add($"enter {other.GameObject.Name}");
        protected internal override void OnTriggerExit(Collider other) => Events.Add($"exit {other.GameObject.Name}");
    }

    [Fact]
    public void A_volume_carried_past_a_wall_and_a_hit_box_hears_only_the_wall()
    {
        var w = new TestWorld();
        var phys = w.Scene.Physics;
        for (int l = 0; l < 32; l++) phys.IgnoreLayerCollision(HitLayer, l);
        var wall = w.Create("wall");
        wall.Transform.Position = new Vector3(5, 0, 0);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 3, 3));
        var hitBox = w.Create("hit box");
        hitBox.Layer = HitLayer;
        hitBox.Transform.Position = new Vector3(8, 0, 0);
        hitBox.AddComponent<BoxCollider>();
        var carrier = w.Create("carrier");
        var sensor = carrier.CreateChild("sensor");
        sensor.Transform.LocalPosition = new Vector3(0, 0, 0);
        sensor.AddComponent<SphereCollider>(s => { s.Radius = 0.5f; s.IsTrigger = true; });
        var log = sensor.AddComponent<TriggerLog>();
        var wallLog = wall.AddComponent<TriggerLog>();

        // The sensor overlaps the wall while its centre is between 4.25 and 5.75. At 0.2 per frame
        // that is from i = 22 (4.4) to i = 28 (5.6), so it cannot jump over the wall between
        // frames.
        for (int i = 0; i <= 60; i++)
        {
            carrier.Transform.Position = new Vector3(i * 0.2f, 0, 0); // 12 m in 1 s, through both
            w.Step();
        }
        // The sensor also crosses the hit box, around x = 8, yet no event may name it. The wall's
        // own log must hold the matching pair, as both sides of a contact are told.
        Assert.Equal(["enter wall", "exit wall"], log.Events);
        Assert.Equal(["enter sensor", "exit sensor"], wallLog.Events);
    }
}
