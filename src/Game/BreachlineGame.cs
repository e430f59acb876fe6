/*
 * Collects what a host needs to run the game into one GameDefinition: a scene catalog, a template
 * registry, the settings keys and the setup for each peer. Create runs once, during static
 * initialisation, and passes the catalog and the registry through the Register calls, which fill
 * them. The ConfigurePeer delegate runs only later, when it is called with a runtime, and attaches
 * that peer's services to it.
 */
using Breachline.Engine;
using Breachline.Engine.Hosts;
using Breachline.Engine.Networking;
using Breachline.Engine.UI;
using Breachline.Frontend;
using Breachline.Match;
using Breachline.Scenes;

namespace Breachline;

/// <summary>The game as the hosts see it: its scenes by index and name, its templates and settings keys.</summary>
public static class BreachlineGame
{
    public const int GameIndex = 1;
    public const string GameName = "game";
    public const int SandboxIndex = 100;
    public const string SandboxName = "sandbox";

    /// <summary>Each peer's own player object, created when it joins a room.</summary>
    public const string PlayerResource = Breachline.Players.PlayerTemplates.PlayerController;

    /// <summary>
    /// The one instance is shared by every reader, so the catalog and registry in it are common to
    /// all peers of a process; state of a single peer belongs on its runtime.
    /// </summary>
    public static GameDefinition Definition { get; } = Create();

    private static GameDefinition Create()
    {
        var scenes = new SceneCatalog();
        MenuScene.Register(scenes);
        scenes.Register(GameIndex, GameName, GameScene.Build);
        scenes.Register(SandboxIndex, SandboxName, SandboxScene.Build);
        scenes.Register(Breachline.Intro.PlaneLevel.Index, Breachline.Intro.PlaneLevel.Name, Breachline.Intro.PlaneLevel.Build);
        StartScene.Register(scenes);
        SettingsScene.Register(scenes);
        GalleryScene.Register(scenes);
        BenchScenes.Register(scenes);
        RangeScene.Register(scenes);
        GadgetUseScene.Register(scenes);
        TrapShowcase.Register(scenes);
        RappelShowcase.Register(scenes);
        Breachline.Gadgets.BreachShowcase.Register(scenes);
        Breachline.Gadgets.CloudShowcase.Register(scenes);
        Breachline.Gadgets.ExplosionStill.Register(scenes);
        Breachline.Gadgets.ReconShowcase.Register(scenes);
        Breachline.Gadgets.PropsRoom.Register(scenes);
        var templates = new TemplateRegistry();
        Breachline.Players.PlayerTemplates.Register(templates);
        Breachline.Gadgets.GadgetTemplates.Register(templates);
        // Takes both registries, so it has to come after the template registry is created.
        LevelScenes.Register(scenes, templates);
        // The lambdas are only stored here. VisibleTexts answers with an empty list while the
        // runtime has no scene.
        return new GameDefinition
        {
            ConfigurePeer = runtime =>
            {
                PeerGroup.Join(runtime);
                GraphicsSettings.Attach(runtime);
                runtime.SetService<IApplicationQuit>(new HostQuit(runtime));
                // Before any scene loads, so scene-placed network views find the session when they wake.
                NetSession.Attach(runtime);
            },
            Scenes = scenes,
            Templates = templates,
            DefaultScene = MenuScene.Name,
            SettingKinds = SettingsKeys.Kinds,
            VisibleTexts = runtime => runtime.Scene is { } scene ? UiQuery.VisibleTexts(scene) : [],
        };
    }
}
