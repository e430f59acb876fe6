/*
 * Pins down the rules of the engine's object model: when objects wake, start, update and die, how
 * lookups and transforms follow the hierarchy, and how scenes and templates are loaded. Most tests
 * build a small TestWorld, step it frame by frame and compare the calls noted by a recording
 * component. The scene loading test drives a Runtime itself, because a scene change takes effect
 * at a frame's end. The random number test needs no world at all.
 */
using System.Numerics;
using Breachline.Engine;

namespace Breachline.Tests.Engine;

public class ObjectTests
{
    private sealed class Marker : Component { }
    private interface IFlag { }
    /// <summary>
    /// Lets a lookup by interface be tested: GetComponentInParent must match on IFlag, not just on
    /// a component class.
    /// </summary>
    private sealed class Flagged : Component, IFlag { }

    /// <summary>
    /// Destruction is asked for in the second update of three steps. The object must stay whole
    /// until that frame ends, then vanish with its child, so the third step adds no further update.
    /// </summary>
    [Fact]
    public void DestroyIsDeferredToEndOfFrameAndTakesChildren()
    {
        var w = new TestWorld();
        var parent = w.Create("parent");
        var child = parent.CreateChild("child");
        var pr = parent.AddComponent<Recorder>();
        var cr = child.AddComponent<Recorder>();
        var seenAlive = false;
        pr.OnUpdate = r =>
        {
            // The current update is already in Calls when this runs, so a count of 2 means the
            // second frame.
            if (r.Calls.Count(c => c == "Update") != 2) return;
            r.Destroy(r.GameObject);
            // Still usable for the rest of this frame.
            seenAlive = !r.GameObject.IsDestroyed && r.GameObject.IsDestroyPending;
        };
        w.Step(3);
        Assert.True(seenAlive);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Equal("OnDestroy", pr.Calls[^1]);
        // The child was never destroyed by name, yet it must go through the same farewell,
        // disabled first and then destroyed.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, cr.Calls.TakeLast(2));
        Assert.Equal(2, pr.Calls.Count(c => c == "Update"));
        Assert.DoesNotContain(parent, w.Scene.Objects);
        // Both recorders sat on the destroyed pair, so a search by type must come back empty too.
        Assert.Null(w.Scene.FindObjectOfType<Recorder>());
    }

    [Fact]
    public void DelayedDestroyWaitsItsTime()
    {
        var w = new TestWorld();
        var go = w.Create();
        w.Scene.Destroy(go, 0.5f);
        // Checked on both sides of the 0.5 s delay: 0.4 s has passed here, 0.6 s after the next
        // run.
        w.Run(0.4f);
        Assert.False(go.IsDestroyed);
        w.Run(0.2f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void LifecycleOrderAndActivation()
    {
        var w = new TestWorld();
        var go = w.Create();
        go.SetActive(false);
        var rec = go.AddComponent<Recorder>();
        w.Step();
        Assert.Empty(rec.Calls); // nothing wakes on an inactive object
        go.SetActive(true);
        w.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, rec.Calls);
        // Switching a component off and on must not repeat Awake or Start. The disabled step adds
        // OnDisable and no Update; the next one adds OnEnable and Update.
        rec.Enabled = false;
        w.Step();
        rec.Enabled = true;
        w.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable", "Update" }, rec.Calls);
    }

    /// <summary>
    /// Notes LateUpdate as well, which the lists expected of Recorder in the test above do not
    /// contain; the order of Start against LateUpdate is the point here.
    /// </summary>
    private sealed class LateRecorder : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
    }

    [Fact]
    public void AComponentMadeDuringUpdateStartsBeforeItsFirstUpdateOrLateUpdate()
    {
        // A player spawned from another object's Update once had its LateUpdate run before Start, so its
        // look controller turned it back to the identity rotation.
        var w = new TestWorld();
        LateRecorder? made = null;
        // The ??= makes one object however many times the spawner updates; without it the second
        // step would replace the component under test with a new one.
        w.Create("spawner").AddComponent<Recorder>().OnUpdate = r => made ??= w.Create("spawned").AddComponent<LateRecorder>();
        w.Step();
        Assert.NotNull(made);
        // In the frame of its making the component hears nothing, neither Start nor a LateUpdate.
        // All three calls come in the next frame, Start first.
        Assert.Empty(made!.Calls);
        w.Step();
        Assert.Equal(new[] { "Start", "Update", "LateUpdate" }, made.Calls);
    }

    [Fact]
    public void BuildingScopeWakesOnlyWhenTheWholeObjectExists()
    {
        var w = new TestWorld();
        Marker? foundInAwake = null;
        // Awake has to wait for the end of this scope. Probe is added before the child that
        // carries the Marker, so waking it at once would find null.
        using (w.Scene.Building())
        {
            var go = w.Create();
            go.AddComponent<Probe>().Found = m => foundInAwake = m;
            go.CreateChild("kid").AddComponent<Marker>();
        }
        Assert.NotNull(foundInAwake);
    }

    private sealed class Probe : Component
    {
        public Action<Marker?>? Found;
        protected internal override void Awake() => Found?.Invoke(GetComponentInChildren<Marker>());
    }

    /// <summary>
    /// The chain is root, mid, leaf, with a Marker on both ends and none on mid. A lookup from mid
    /// therefore shows its direction: upward it finds root's, downward leaf's.
    /// </summary>
    [Fact]
    public void LookupsAmongParentsChildrenAndScene()
    {
        var w = new TestWorld();
        var root = w.Create("root");
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        var rootMarker = root.AddComponent<Marker>();
        var leafMarker = leaf.AddComponent<Marker>();
        mid.AddComponent<Flagged>();
        leaf.Tag = "Player";

        Assert.Same(leafMarker, leaf.GetComponentInParent<Marker>());     // self first
        Assert.Same(rootMarker, mid.GetComponentInParent<Marker>());      // then up
        Assert.NotNull(leaf.GetComponentInParent<IFlag>());               // interfaces too
        Assert.Same(rootMarker, root.GetComponentInChildren<Marker>());
        Assert.Same(leafMarker, mid.GetComponentInChildren<Marker>());
        var all = new List<Marker>();
        root.GetComponentsInChildren(all);
        // The parent's component comes before the child's, and the object the search starts from
        // is included.
        Assert.Equal(new[] { rootMarker, leafMarker }, all);
        Assert.Same(leaf, w.Scene.FindWithTag("Player"));

        // Only mid is switched off, but everything below it counts as inactive. Plain lookups and
        // the tag search then skip leaf, while includeInactive still reaches it.
        mid.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.Null(mid.GetComponentInChildren<Marker>());
        Assert.Same(leafMarker, mid.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Null(w.Scene.FindWithTag("Player"));
        Assert.Same(rootMarker, w.Scene.FindObjectOfType<Marker>());
    }

    [Fact]
    public void ChildFollowsParentAndReparentingKeepsWorldPose()
    {
        var w = new TestWorld();
        var parent = w.Create("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        // A yaw of 90 degrees turns the local offset (0, 0, -2) into (-2, 0, 0), so the child
        // stands at 10 - 2 = 8 along X. Forward is -Z in local space, which the same turn makes
        // -X.
        var child = parent.CreateChild("c", new Vector3(0, 0, -2)); // two metres ahead of the parent
        AssertNear(new Vector3(8, 0, 0), child.Transform.Position);
        AssertNear(parent.Transform.Forward, new Vector3(-1, 0, 0));

        // The version must change although nothing wrote to the child itself; code that caches a
        // world pose by version would otherwise miss a parent's move.
        int before = child.Transform.Version;
        parent.Transform.Position = new Vector3(0, 5, 0);
        Assert.NotEqual(before, child.Transform.Version);
        AssertNear(new Vector3(-2, 5, 0), child.Transform.Position);

        var other = w.Create("o");
        // Under a parent scaled by 2, keeping the world position (-2, 5, 0) means the local one
        // must become (-1, 2.5, 0).
        other.Transform.LocalScale = new Vector3(2, 2, 2);
        child.Transform.SetParent(other.Transform);
        AssertNear(new Vector3(-2, 5, 0), child.Transform.Position);
        // The child already hangs under this object, so the reverse link would close a loop and
        // must be refused.
        Assert.Throws<InvalidOperationException>(() => other.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void TemplatesBuildByResourceNameAndLoadingASceneReplacesTheLast()
    {
        var scenes = new SceneCatalog();
        scenes.Register(0, "a", s => s.CreateObject("in-a"));
        // The builder runs when the scene is loaded, not here, so it may name a template that is
        // registered further down.
        scenes.Register(1, "b", s => s.Instantiate("Props/Crate", new Vector3(1, 2, 3), Quaternion.Identity));
        var templates = new TemplateRegistry();
        templates.Register("Props/Crate", s => { var g = s.CreateObject("crate"); g.AddComponent<Marker>(); return g; });
        var rt = new Runtime(scenes, templates) { RethrowErrors = true };
        rt.LoadScene("a");
        // The first load gives a scene at once, as there is none to keep alive until the frame
        // ends. The second load has to wait.
        var first = rt.Scene!;
        var inA = first.Find("in-a")!;
        rt.LoadScene(1);
        Assert.Same(first, rt.Scene); // deferred to the end of the frame
        rt.Frame(1 / 60f);
        Assert.NotSame(first, rt.Scene);
        Assert.True(inA.IsDestroyed);
        var crate = rt.Scene!.Find("crate")!;
        Assert.Equal(new Vector3(1, 2, 3), crate.Transform.Position);
        // An unknown template name and an unknown scene index both throw at the call itself, with
        // different exception types.
        Assert.Throws<KeyNotFoundException>(() => rt.Scene.Instantiate("Nope", Vector3.Zero, Quaternion.Identity));
        Assert.Throws<ArgumentException>(() => rt.LoadScene(7));
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 5)]
    public void IntegerDrawsIncludeBothBounds(int min, int max)
    {
        var r = new GameRandom(42);
        var seen = new HashSet<int>();
        // 2000 draws over at most five values make a missed value practically impossible, and the
        // fixed seed makes each run the same.
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max);
            seen.Add(v);
        }
        // For -2 to 2 this expects 2 + 2 + 1 = 5 distinct values; for 5 to 5, a range of a single
        // value, it expects 1.
        Assert.Equal(max - min + 1, seen.Count);
        // Same seed, same sequence.
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        for (int i = 0; i < 50; i++) Assert.Equal(a.Range(0f, 1f), b.Range(0f, 1f));
    }

    /// <summary>
    /// Compares by distance with a small tolerance, because rotations leave rounding errors that
    /// exact equality would trip over.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
