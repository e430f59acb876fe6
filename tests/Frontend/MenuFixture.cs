using Breachline.Engine;
using Breachline.Engine.Networking;
using Breachline.Engine.Settings;
using Breachline.Engine.UI;
using Breachline.Frontend;
using Breachline.Scenes;

namespace Breachline.Tests.Frontend;

/// <summary>
/// The menu scene as the game builds it, on one headless runtime with a store in memory. The game scenes it loads
/// are empty stand-ins by default, so a test sees which one the menu chose without starting a match.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    public const string OnlineStandIn = "online stand-in";
    public const string MissionStandIn = "missions stand-in";

    public readonly Runtime Runtime;
    public readonly SettingsStore Store;
    public readonly NetSession Net;

    public MenuFixture(Action<SettingsStore>? stored = null, Action<Scene>? tweak = null, bool missions = true,
        SettingsStore? store = null, int seed = 1)
    {
        var scenes = new SceneCatalog();
        scenes.Register(MenuScene.Index, MenuScene.Name, s =>
        {
            MenuScene.Build(s);
            tweak?.Invoke(s);
        });
        scenes.Register(ManagerMenu.OnlineScene, OnlineStandIn, _ => { });
        if (missions) scenes.Register(ManagerMenu.MissionScene, MissionStandIn, _ => { });
        scenes.Register(RangeScene.Index, RangeScene.Name, _ => { });
        Runtime = new Runtime(scenes, BreachlineGame.Definition.Templates, seed) { RethrowErrors = true };
        Store = store ?? SettingsStore.InMemory(SettingsKeys.Kinds);
        stored?.Invoke(Store);
        Runtime.SetService(Store);
        Net = NetSession.Attach(Runtime);
        Runtime.LoadScene(MenuScene.Index);
        Step();
    }

    public ManagerMenu Menu => Runtime.Scene!.FindObjectOfType<ManagerMenu>()!;
    public string SceneName => Runtime.Scene!.Name;
    public List<string> Texts => UiQuery.VisibleTexts(Runtime.Scene!);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Frame(Frame);
    }

    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    public bool Visible(Component? c) => c != null && c.GameObject.ActiveInHierarchy;

    public void Dispose() => Net.Dispose();
}
