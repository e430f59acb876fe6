namespace Breachline.Engine;

/// <summary>
/// Builders of objects by resource name ("Gadgets/GrenadeThrowable", "Levels/Warehouse"). A builder makes the
/// object with its children, components and tuning values inside a building scope, so Awake sees it whole.
/// Filled once at start and then only read, so peers in one process share it.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<Scene, GameObject>> _builders = new(StringComparer.Ordinal);

    public void Register(string resourceName, Func<Scene, GameObject> builder)
    {
        if (!_builders.TryAdd(resourceName, builder))
            throw new ArgumentException($"template '{resourceName}' is registered twice");
    }

    public bool Contains(string resourceName) => _builders.ContainsKey(resourceName);

    public IEnumerable<string> Names => _builders.Keys;

    internal GameObject Build(Scene scene, string resourceName)
    {
        if (!_builders.TryGetValue(resourceName, out var build))
            throw new KeyNotFoundException($"no template named '{resourceName}'");
        return build(scene);
    }
}

/// <summary>The scenes of the game by index and name; loading one builds it into a fresh <see cref="Scene"/>.</summary>
public sealed class SceneCatalog
{
    private readonly List<(int Index, string Name, Action<Scene> Build)> _scenes = new();

    public void Register(int index, string name, Action<Scene> build)
    {
        if (_scenes.Exists(s => s.Index == index || s.Name == name))
            throw new ArgumentException($"scene {index} '{name}' is registered twice");
        _scenes.Add((index, name, build));
    }

    public IEnumerable<(int Index, string Name)> All => _scenes.Select(s => (s.Index, s.Name));

    public bool TryFind(int index, out (int Index, string Name, Action<Scene> Build) scene)
    {
        scene = _scenes.Find(s => s.Index == index);
        return scene.Build != null;
    }

    public bool TryFind(string name, out (int Index, string Name, Action<Scene> Build) scene)
    {
        scene = _scenes.Find(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));
        return scene.Build != null;
    }
}
