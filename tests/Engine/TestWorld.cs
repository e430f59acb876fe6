/*
 * Gives engine tests a real Runtime driven by hand and a component that logs what is called on it.
 * The constructor registers and loads scene 0, after which objects can be created and time
 * advanced through Step or Run. Recorder's entries with a time after @ are the format the
 * scheduling tests parse.
 */
using Breachline.Engine;

namespace Breachline.Tests.Engine;

/// <summary>A runtime with one empty scene, stepped at a fixed frame time; component errors fail the test.</summary>
internal sealed class TestWorld
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// The optional build callback fills the scene while it loads; with null the scene stays empty.
    /// </summary>
    public TestWorld(Action<Scene>? build = null, int seed = 1)
    {
        var scenes = new SceneCatalog();
        scenes.Register(0, "test", s => build?.Invoke(s));
        Templates = new TemplateRegistry();
        // RethrowErrors is set before the scene loads, so an exception thrown by a component
        // during loading reaches the test too.
        Runtime = new Runtime(scenes, Templates, seed) { RethrowErrors = true };
        Runtime.LoadScene(0);
    }

    public Runtime Runtime { get; }
    public TemplateRegistry Templates { get; }
    public Scene Scene => Runtime.Scene!;
    public EngineLog Log => Runtime.Log;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Frame(Frame);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds)
    {
        // The small margin absorbs rounding in the summed frame times, which could otherwise cost
        // an extra frame. Zero or negative seconds run no frame.
        double end = Runtime.Clock.TimeAsDouble + seconds - 1e-6;
        while (Runtime.Clock.TimeAsDouble < end) Runtime.Frame(Frame);
    }

    public GameObject Create(string name = "obj") => Scene.CreateObject(name);
}

/// <summary>Records the lifecycle calls it receives, with the game time of each.</summary>
internal class Recorder : Component
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Called after "Update" is recorded, so a test can act from inside a frame.
    /// </summary>
    public Action<Recorder>? OnUpdate;

    protected internal override void Awake() => Calls.Add("Awake");
    protected internal override void OnEnable() => Calls.Add("OnEnable");
    protected internal override void Start() => Calls.Add("Start");
    protected internal override void Update()
    {
        Calls.Add("Update");
        OnUpdate?.Invoke(this);
    }
    protected internal override void OnDisable() => Calls.Add("OnDisable");
    protected internal override void OnDestroy() => Calls.Add("OnDestroy");

    public void Ping() => Calls.Add($"Ping@{Time.Time:0.00}");
    public void Pong() => Calls.Add($"Pong@{Time.Time:0.00}");

    public void ChainPing()
    {
        Calls.Add($"Chain@{Time.Time:0.00}");
        // Schedules from within a running call, to show which frame a zero delay lands in.
        ScheduleCall(nameof(Ping), 0f);
    }

    public void CancelSelf()
    {
        Calls.Add($"Cancel@{Time.Time:0.00}");
        // Cancels the repeating call that is being executed at this moment.
        CancelScheduled(nameof(CancelSelf));
    }
}
