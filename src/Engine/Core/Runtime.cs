using Breachline.Engine.Input;

namespace Breachline.Engine;

/// <summary>
/// One running game: its clock, input, log, random source, the current scene, and the shared catalogues of
/// scenes and templates. Hosts drive it one frame at a time; several can run side by side in one process
/// (one per peer), sharing nothing but the read-only catalogues.
/// </summary>
public sealed class Runtime
{
    /// <summary>The scene asked for, found when asked: a load waits for the end of the frame.</summary>
    private (int Index, string Name, Action<Scene> Build)? _pendingLoad;

    public Runtime(SceneCatalog scenes, TemplateRegistry templates, int seed = 0, int peerIndex = 0)
    {
        Scenes = scenes;
        Templates = templates;
        Random = new GameRandom(seed);
        PeerIndex = peerIndex;
    }

    public SceneCatalog Scenes { get; }
    public TemplateRegistry Templates { get; }
    public GameClock Clock { get; } = new();
    public InputState Input { get; } = new();
    public EngineLog Log { get; } = new();
    public GameRandom Random { get; }
    public int PeerIndex { get; }

    /// <summary>Services a host or the game hangs on the runtime (settings store, network client, audio), by type.</summary>
    private readonly Dictionary<Type, object> _services = new();

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service on this runtime");

    public Scene? Scene { get; private set; }

    /// <summary>Set by tests so a component's exception fails the test instead of being logged.</summary>
    public bool RethrowErrors { get; set; }

    public int ErrorCount { get; private set; }

    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Loads a scene by index: at once when none is loaded, otherwise at the end of this frame.</summary>
    public void LoadScene(int index)
    {
        if (!Scenes.TryFind(index, out var scene)) throw new ArgumentException($"no scene with index {index}");
        _pendingLoad = scene;
        if (Scene == null) DoPendingLoad();
    }

    public void LoadScene(string name)
    {
        if (!Scenes.TryFind(name, out var scene)) throw new ArgumentException($"no scene named '{name}'");
        _pendingLoad = scene;
        if (Scene == null) DoPendingLoad();
    }

    private void DoPendingLoad()
    {
        var def = _pendingLoad!.Value;
        _pendingLoad = null;
        Scene?.Unload();
        var scene = new Scene(this, def.Index, def.Name);
        Scene = scene;
        using (scene.Building()) def.Build(scene);
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>
    /// One frame: starts, fixed steps (FixedUpdate, physics, trigger and contact events), Update, scheduled
    /// calls, routines, LateUpdate, deferred destroys, then a pending scene change.
    /// </summary>
    public void Frame(float unscaledDelta)
    {
        Clock.BeginFrame(unscaledDelta);
        Input.EndDeviceUpdate(Clock.UnscaledDeltaTime);
        var scene = Scene;
        if (scene != null)
        {
            scene.RunStarts();
            while (Clock.TakeFixedStep())
            {
                Clock.InFixedStep = true;
                scene.RunFixedUpdate();
                scene.Physics.Step(Clock.FixedDeltaTime);
                Clock.InFixedStep = false;
                scene.RunStarts();
            }
            scene.RunUpdate();
            scene.Scheduler.Run();
            scene.Routines.Run();
            scene.RunLateUpdate();
            scene.ProcessDestroys();
        }
        if (_pendingLoad != null) DoPendingLoad();
        // The host writes the next frame's device state after this.
        Input.BeginFrame();
    }

    /// <summary>Set by allocation hunts (benchmarks): told what each component call allocated on this thread.</summary>
    internal static Action<Component, string, long>? InvokeProbe;

    internal void Invoke(Component c, Action<Component> call, string phase)
    {
        try
        {
            var probe = InvokeProbe;
            if (probe == null) call(c);
            else
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                call(c);
                probe(c, phase, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }
        catch (Exception ex) when (!RethrowErrors)
        {
            ReportError(c, phase, ex);
        }
    }

    internal void ReportError(Component c, string phase, Exception ex)
    {
        ErrorCount++;
        string where = c.IsDestroyed ? c.GetType().Name : $"{c.GetType().Name} on '{c.GameObject.Name}'";
        Log.Write($"Error in {where} ({phase}): {ex.GetType().Name}: {ex.Message}");
        if (RethrowErrors) throw new InvalidOperationException($"{where} failed in {phase}", ex);
    }

    /// <summary>The game asked to end: the host stops after the current frame (the window closes, a run ends).</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Unloads the current scene (end of a run).</summary>
    public void Shutdown()
    {
        Scene?.Unload();
        Scene = null;
    }
}
