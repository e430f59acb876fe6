using Breachline.Engine;
using Breachline.Engine.Hosts;
using Breachline.Engine.UI;
using Breachline.Frontend;
using Breachline.Scenes;

namespace Breachline;

/// <summary>The game as the hosts see it: its scenes by index and name, its templates and settings keys.</summary>
public static class BreachlineGame
{
    public const int SandboxIndex = 100;
    public const string SandboxName = "sandbox";

    public static GameDefinition Definition { get; } = Create();

    private static GameDefinition Create()
    {
        var scenes = new SceneCatalog();
        scenes.Register(SandboxIndex, SandboxName, SandboxScene.Build);
        StartScene.Register(scenes);
        GalleryScene.Register(scenes);
        BenchScenes.Register(scenes);
        var templates = new TemplateRegistry();
        Breachline.Player.PlayerTemplates.Register(templates);
        LevelScenes.Register(scenes, templates);
        return new GameDefinition
        {
            Scenes = scenes,
            Templates = templates,
            DefaultScene = StartScene.Name,
            SettingKinds = SettingsKeys.Kinds,
            VisibleTexts = rt => rt.Scene is { } scene ? UiQuery.VisibleTexts(scene) : [],
        };
    }
}
