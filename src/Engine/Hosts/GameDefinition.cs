using Breachline.Engine.Settings;

namespace Breachline.Engine.Hosts;

/// <summary>What a game hands the hosts: its scenes, templates, and how to prepare each peer's runtime.</summary>
public sealed class GameDefinition
{
    public required SceneCatalog Scenes { get; init; }
    public required TemplateRegistry Templates { get; init; }

    /// <summary>The scene opened when none is asked for.</summary>
    public required string DefaultScene { get; init; }

    public string Title { get; init; } = "Breachline";

    /// <summary>Types of the known settings keys (for typing --set values).</summary>
    public IReadOnlyDictionary<string, SettingKind>? SettingKinds { get; init; }

    /// <summary>Called once per peer runtime after the host has attached its services (settings store, audio).</summary>
    public Action<Runtime>? ConfigurePeer { get; init; }

    /// <summary>Called at the end of a headless run with --log: texts a player would see on the peer's screen.</summary>
    public Func<Runtime, IEnumerable<string>>? VisibleTexts { get; init; }
}
