using System.Diagnostics;
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Networking;
using Breachline.Engine.Settings;
using Breachline.Engine.UI;
using Breachline.Frontend;
using Breachline.Match;
using Breachline.Net;
using Breachline.Net.Client;
using Breachline.Net.Server;
using Breachline.Players;
using Breachline.Scenes;

namespace Breachline.Tests.Match;

/// <summary>One copy of the game: its own runtime, clock, settings store and session, in the online game scene.</summary>
internal sealed class MatchPeer : IDisposable
{
    public readonly Runtime Runtime;
    public readonly NetSession Net;
    public readonly SettingsStore Store = SettingsStore.InMemory(SettingsKeys.Kinds);

    public MatchPeer(SceneCatalog scenes, TemplateRegistry templates, int port, int seed, string name, Action<MatchPeer>? beforeLoad = null)
    {
        Runtime = new Runtime(scenes, templates, seed) { RethrowErrors = true };
        Store.SetString(SettingsKeys.Name, name);
        Store.SetString(SettingsKeys.WeaponAttackUnlock, SettingsKeys.DefaultWeaponAttackUnlock);
        Store.SetString(SettingsKeys.WeaponDefenseUnlock, SettingsKeys.DefaultWeaponDefenseUnlock);
        Store.SetString(SettingsKeys.GadgetAttackUnlock, SettingsKeys.DefaultGadgetAttackUnlock);
        Store.SetString(SettingsKeys.GadgetDefenseUnlock, SettingsKeys.DefaultGadgetDefenseUnlock);
        Runtime.SetService(Store);
        var deployment = new NetDeployment();
        for (int i = 0; i < deployment.RegionAddresses.Length; i++) deployment.RegionAddresses[i] = "127.0.0.1:" + port;
        Runtime.SetService(deployment);
        Net = NetSession.Attach(Runtime, new RoomClient(new RoomClientOptions { DisconnectTimeoutMs = 3000 }));
        beforeLoad?.Invoke(this);
        Runtime.LoadScene(BreachlineGame.GameIndex);
    }

    public Scene Scene => Runtime.Scene!;
    public Manager Manager => Scene.FindObjectOfType<Manager>()!;
    public ScoreBoard Board => Scene.FindObjectOfType<ScoreBoard>()!;
    public TeamColor Team => Net.LocalPlayer?.Team ?? TeamColor.None;
    public List<string> Texts => UiQuery.VisibleTexts(Scene);
    public string Sign => Manager.playersReadytext!.Value;
    public Breachline.Players.Player? Player => Manager.player;
    public Vector3 PlayerPosition => Player!.GetComponentInParent<NetView>()!.Transform.Position;

    public void Dispose() => Net.Dispose();
}

/// <summary>Copies of the game against one real room server on loopback, each with the game scene, stepped together.</summary>
internal sealed class MatchWorld : IDisposable
{
    public const int MenuIndex = 0;
    public const string TestLevel = "Levels/TestHouse";
    public const float Frame = 1f / 60f;

    public readonly RoomServer Server;
    public readonly SceneCatalog Scenes = new();
    public readonly TemplateRegistry Templates = new();
    public readonly List<MatchPeer> Peers = [];
    private readonly Action<Scene>? _tweak;

    public MatchWorld(Action<Scene>? tweakScene = null)
    {
        _tweak = tweakScene;
        Server = RoomServer.StartLoopback(0, new RoomServerOptions { DisconnectTimeoutMs = 3000 });
        Scenes.Register(MenuIndex, "menu", _ => { });
        Scenes.Register(BreachlineGame.GameIndex, BreachlineGame.GameName, s =>
        {
            GameScene.Build(s);
            // A plain player object keeps the flow apart from movement and physics.
            var spawner = s.FindObjectOfType<JoinSpawner>()!;
            spawner.PrefabsToInstantiate.Clear();
            spawner.PrefabsToInstantiate.Add(StandInPlayer.Resource);
            _tweak?.Invoke(s);
        });
        StandInPlayer.Register(Templates);
        Templates.Register(TestLevel, BuildTestLevel);
    }

    /// <summary>A tiny level: two spawn points a side and two bag places, one bag needed.</summary>
    private static GameObject BuildTestLevel(Scene s)
    {
        var go = s.CreateObject("TestHouse");
        go.AddComponent<NetView>();
        var holder = go.AddComponent<LevelHolder>();
        holder.LevelName = "Test House";
        holder.IntelsNeeded = 1;
        holder.SpawnPointsAttack = [go.CreateChild("Front Door", new Vector3(20, 0, 0)), go.CreateChild("Roof", new Vector3(20, 6, 5))];
        holder.SpawnPointsDefense = [go.CreateChild("Basement", new Vector3(-20, -3, 0)), go.CreateChild("Office", new Vector3(-20, 0, 5))];
        holder.SpectateCamPos = go.CreateChild("SpectateCamPos", new Vector3(0, 12, -30));
        holder.SpectateCamPos.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(2.6f, -0.35f, 0f);
        holder.Intels.Add(go.CreateChild("Bag A"));
        holder.Intels.Add(go.CreateChild("Bag B"));
        foreach (var b in holder.Intels) b.SetActive(false);
        return go;
    }

    /// <summary>A peer that has connected through the scene's connector and is in the room with the others.</summary>
    /// <summary><paramref name="beforeLoad"/> sets the peer up (stored settings, services) before its game scene loads.</summary>
    public MatchPeer Join(string name, Action<MatchPeer>? beforeLoad = null)
    {
        var p = new MatchPeer(Scenes, Templates, Server.Port, 11 + Peers.Count * 7919, name, beforeLoad);
        Peers.Add(p);
        int count = Peers.Count;
        // Real time over a real socket: a machine busy with the rest of the suite can take a while.
        Assert.True(Run(() => p.Net.InRoom && Peers.All(q => q.Net.PlayerList.Count == count) && p.Player != null, 20_000),
            $"{name} did not join the room");
        return p;
    }

    /// <summary>
    /// Steps every peer one frame at a time until the condition holds; it gives up only when the frames have run
    /// <paramref name="timeoutMs"/> of game time and as much real time has passed (replies come over a socket).
    /// </summary>
    public bool Run(Func<bool> until, int timeoutMs = 8000) =>
        Breachline.Tests.Support.Pump.Until(Step, until, timeoutMs, sleepMs: 0, frameSeconds: Frame);

    /// <summary>
    /// A scene tweak: the master starts only when told (key L), never by itself once a second player is in. The
    /// harness can see the second player in a frame before the key goes down, and that start waits out the intro.
    /// </summary>
    public static void NoAutoStart(Scene s) => s.FindObjectOfType<Manager>()!.Status = null;

    /// <summary>A scene tweak: players join as the game spawns them, armed, instead of the harness's bare bodies.</summary>
    public static void ArmedPlayers(Scene s)
    {
        var spawner = s.FindObjectOfType<JoinSpawner>()!;
        spawner.PrefabsToInstantiate.Clear();
        spawner.PrefabsToInstantiate.Add(PlayerTemplates.PlayerController);
    }

    /// <summary>Steps for a while of real time, so calls already sent have arrived.</summary>
    public void Settle(int ms) => Breachline.Tests.Support.Pump.For(Step, ms);

    /// <summary>Runs <paramref name="seconds"/> of game time on every peer.</summary>
    public void Seconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Frame - 1e-3f);
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs after every frame of every peer, for observers that note when things happen.</summary>
    public event Action? Stepped;

    public void Step()
    {
        foreach (var p in Peers) p.Runtime.Frame(Frame);
        Stepped?.Invoke();
    }

    /// <summary>One key press on one peer: down for a frame, then up.</summary>
    public void Press(MatchPeer peer, Key key)
    {
        peer.Runtime.Input.SetKey(key, true);
        Step();
        peer.Runtime.Input.SetKey(key, false);
        Step();
    }

    public void Dispose()
    {
        foreach (var p in Peers) p.Dispose();
        Server.Dispose();
    }
}
