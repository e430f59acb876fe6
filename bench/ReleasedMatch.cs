using Breachline.Engine;
using Breachline.Engine.Hosts;
using Breachline.Engine.Input;
using Breachline.Frontend;
using Breachline.Match;
using Breachline.Players;

namespace Breachline.Bench;

/// <summary>
/// Peers in one process on the Warehouse, in the first round with the attackers released: what the benches of
/// many players in a match start from. Its settings file lives in a directory of its own, removed on dispose.
/// </summary>
internal sealed class ReleasedMatch : IDisposable
{
    private readonly string _dir;

    private ReleasedMatch(string dir, Runtime[] peers)
    {
        _dir = dir;
        Peers = peers;
    }

    public Runtime[] Peers { get; }
    public Player[] Players { get; private set; } = [];
    public string Map { get; private set; } = "?";

    /// <summary>The match, or null with <paramref name="failure"/> saying which step never came.</summary>
    public static ReleasedMatch? Start(int peers, out string failure)
    {
        var dir = Path.Combine(Path.GetTempPath(), "breachline-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var argv = new List<string> { "--headless", "--peers", peers.ToString(), "--scene", BreachlineGame.GameName, "--seed", "1",
            "--set", "SettingsFile=" + Path.Combine(dir, "settings.json"),
            "--set", SettingsKeys.CurrentLevelIndex + "=0", "--set", SettingsKeys.QuickPlay + "=0" };
        var options = LaunchOptions.Parse(argv).Options!;
        var rts = HostRunner.CreatePeers(options, BreachlineGame.Definition, TextWriter.Null);
        foreach (var rt in rts) HostRunner.LoadFirstScene(rt, BreachlineGame.GameName);
        var match = new ReleasedMatch(dir, rts.ToArray());
        failure = match.Release();
        if (failure.Length == 0) return match;
        match.Dispose();
        return null;
    }

    public void Frame()
    {
        foreach (var rt in Peers) rt.Frame(HeadlessHost.FrameTime);
    }

    public static Manager? ManagerOf(Runtime rt) => rt.Scene?.FindObjectOfType<Manager>();

    /// <summary>Frames until <paramref name="done"/>, at most <paramref name="maxFrames"/>.</summary>
    public bool Until(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Frame();
            Thread.Sleep(0);
        }
        return done();
    }

    public void Press(Runtime rt, Key key)
    {
        rt.Input.SetKey(key, true);
        Frame();
        rt.Input.SetKey(key, false);
        Frame();
    }

    // Everybody in the room; the master's start check opens the intro wait (skipped by L when it has not run yet);
    // every peer then skips its deploy wait (K).
    private string Release()
    {
        var rts = Peers;
        if (!Until(() => rts.All(rt => ManagerOf(rt)?.player != null) && ManagerOf(rts[0])!.Status?.PlayerCount == rts.Length, 60 * 60))
            return "not every peer joined";
        Press(rts[0], Key.L);
        if (!Until(() => rts.All(rt => ManagerOf(rt) is { currentRound: 1 }), 60 * 45)) return "round 1 never began";
        foreach (var rt in rts) Press(rt, Key.K);
        if (!Until(() => rts.All(rt => ManagerOf(rt) is { AttackersReleased: true }), 60 * 20)) return "attackers never released";
        Map = ManagerOf(rts[0])!.currentLevel?.LevelName ?? "?";
        Players = rts.Select(rt => ManagerOf(rt)!.player!).ToArray();
        return "";
    }

    public void Dispose()
    {
        foreach (var rt in Peers) rt.Shutdown();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
