/*
 * Checks how stored graphics keys reach the QualitySettings a frame is drawn with, and how
 * GraphicsSettings picks a level when none is stored yet. The first tests build a peer through
 * HostRunner.CreatePeers, write to its store and call NextFrame, which refreshes the quality
 * object. The later ones join a store, a pick and a quality object by hand and report invented
 * frame times through FrameShown. In both, a value is written or a rung chosen first and shows in
 * the quality object after the next Refresh.
 */
using Breachline.Engine;
using Breachline.Engine.Hosts;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Frontend;
using Breachline.Tests.Settings;

namespace Breachline.Tests.Hosts;

public sealed class GraphicsSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own folder
    /// and no settings carry over.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    // A window peer as the host builds it: the player's settings file, the game's own peer set-up.
    private Runtime Peer(params string[] sets)
    {
        // A caller that passes GFXSetting gets a peer that is not busy picking a first-run level,
        // as AStoredLevel_IsNotPickedAgain checks. Without it the pick could change the values
        // under test.
        var args = new List<string> { "--set", "SettingsFile=" + _dir.File("settings.json") };
        foreach (var s in sets) args.AddRange(["--set", s]);
        var options = LaunchOptions.Parse([.. args]).Options!;
        return HostRunner.CreatePeers(options, BreachlineGame.Definition, TextWriter.Null)[0];
    }

    private static SettingsStore Store(Runtime peer) => peer.RequireService<SettingsStore>();

    // What the renderer does at the top of every frame.
    private static QualitySettings NextFrame(Runtime peer)
    {
        var quality = QualitySettings.Of(peer);
        quality.Refresh();
        return quality;
    }

    /// <summary>
    /// Level follows Shadows and not the preset: in the last two rows GFXSetting moves between 1
    /// and 2 while Shadows stays at 1, and Level stays 1.
    /// </summary>
    [Theory]
    [InlineData(SettingsKeys.Shadows, 0, 1, 1, true)]
    [InlineData(SettingsKeys.Shadows, 1, 0, 0, false)]
    // A value that is no switch position leaves the level where it was.
    [InlineData(SettingsKeys.Shadows, 1, 7, 1, true)]
    [InlineData(SettingsKeys.GFXSetting, 2, 1, 1, true)]
    [InlineData(SettingsKeys.GFXSetting, 1, 2, 1, true)]
    public void AChangedStoredKey_ReachesTheRenderersLevel_TheNextFrame(string key, int before, int after, int level, bool shadows)
    {
        var peer = Peer("GFXSetting=2", "Shadows=1");
        var store = Store(peer);
        store.SetInt(key, before);
        // This frame makes the first value take hold, so the second write counts as a change from
        // it. In the row that goes from 1 to 7, it is this level 1 that has to survive.
        var quality = NextFrame(peer);
        store.SetInt(key, after);
        quality = NextFrame(peer);
        Assert.Equal(level, quality.Level);
        Assert.Equal(shadows, quality.ShadowsActive);
    }

    /// <summary>
    /// The four presets divide the window by 4, 3, 2 and 1. Preset 0 shows the rounding: 1280 / 3
    /// is 426.67, and the width is cut to 426.
    /// </summary>
    [Theory]
    [InlineData(-1, 320, 180)]
    [InlineData(0, 426, 240)]
    [InlineData(1, 640, 360)]
    [InlineData(2, 1280, 720)]
    public void GFXSetting_PicksTheViewResolution_AsAShareOfTheWindow(int gfx, int width, int height)
    {
        var peer = Peer("GFXSetting=2", "Shadows=1");
        NextFrame(peer);
        Store(peer).SetInt(SettingsKeys.GFXSetting, gfx);
        Assert.Equal((width, height), NextFrame(peer).ViewSize(1280, 720));
    }

    [Fact]
    public void AnUnknownPreset_KeepsTheResolutionItFound()
    {
        // Starting at half size makes the check meaningful: a fall back to the full 1280x720 would
        // be noticed.
        var peer = Peer("GFXSetting=1", "Shadows=1");
        Assert.Equal((640, 360), NextFrame(peer).ViewSize(1280, 720));
        Store(peer).SetInt(SettingsKeys.GFXSetting, 9);
        Assert.Equal((640, 360), NextFrame(peer).ViewSize(1280, 720));
    }

    [Fact]
    public void WithNothingChanged_AFrameDoesNotReadTheStoreAgain()
    {
        var peer = Peer("GFXSetting=2", "Shadows=1");
        var quality = NextFrame(peer);
        quality.Level = 0; // stands in for a value the store was not asked for again
        Assert.Equal(0, NextFrame(peer).Level);
        // Particles has no bearing on Level, yet this write makes the next Refresh read the store
        // again, and Level returns to 1 from the stored Shadows.
        Store(peer).SetInt(SettingsKeys.Particles, 1);
        Assert.Equal(1, NextFrame(peer).Level);
    }

    /// <summary>
    /// The first row gives the values that hold when none of these keys is set. In the last, a
    /// negative cap comes out as 0, the same as an explicit 0, and a VSync of 2 leaves it on.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 60, true, 0, false)]
    [InlineData(new[] { "FrameCap=0", "VSync=0" }, 0, false, 0, false)]
    [InlineData(new[] { "FrameCap=144", "Multisampling=4", "Particles=1" }, 144, true, 4, true)]
    [InlineData(new[] { "FrameCap=-5", "VSync=2" }, 0, true, 0, false)]
    public void TheWindowsPacingSamplesAndParticles_ComeFromTheStore(string[] sets, int cap, bool vsync, int samples, bool particles)
    {
        var peer = Peer([.. sets, "GFXSetting=2", "Shadows=1"]);
        var quality = NextFrame(peer);
        Assert.Equal((cap, vsync, samples, particles), (quality.FrameCap, quality.VSync, quality.Multisampling, quality.Particles));
    }

    [Fact]
    public void TheStoresVersion_MovesOnEveryWriteAndOverride_AndNotOnReads()
    {
        var store = SettingsStore.Open(_dir.File("v.json"), _ => { }, SettingsKeys.Kinds);
        int v0 = store.Version;
        store.GetInt(SettingsKeys.Shadows);
        Assert.Equal(v0, store.Version);
        store.SetInt(SettingsKeys.Shadows, 1);
        int v1 = store.Version;
        Assert.NotEqual(v0, v1);
        // An override has to move the version just as SetInt does, or a reader that compares
        // versions would miss it.
        store.ApplyOverride(SettingsKeys.GFXSetting, "0");
        Assert.NotEqual(v1, store.Version);
    }

    // ---- the first-run pick ------------------------------------------------------------------------------

    /// <summary>Shows every rung of the ladder its frames, at the given milliseconds per rung, until the pick is stored.</summary>
    private static void Play(GraphicsSettings pick, QualitySettings quality, float[] msPerRung)
    {
        // The guard ends a pick that never settles; the caller's check that Picking is false then
        // fails instead of the test hanging.
        for (int guard = 0; pick.Picking && guard < 100_000; guard++)
        {
            quality.Refresh();
            // The time reported depends on the rung being tried, so msPerRung needs one entry for
            // each rung, in the ladder's order.
            int rung = Array.IndexOf(GraphicsSettings.Ladder, pick.Trying);
            // Menu frames between: they must not count.
            pick.FrameShown(quality, 0.5f, drewScene: false);
            pick.FrameShown(quality, msPerRung[rung] / 1000f, drewScene: true);
        }
        // The pick ends inside FrameShown, so one more Refresh is needed to bring the stored level
        // into the quality object the caller compares.
        quality.Refresh();
    }

    /// <summary>
    /// Each row lists the milliseconds a frame takes on each rung, best rung first, and the pick
    /// stops at the first rung that is fast enough. The second row fails at 25 ms and stops at 15
    /// ms, which keeps shadows and drops the samples. The third stops at 17 ms, slightly over the
    /// 16.7 ms of 60 Hz, while the fourth goes past 18.5 ms to 12 ms. When no rung is fast enough,
    /// as in the fifth row, the last one is stored, with preset -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10f, 10f, 10f, 10f, 10f, 10f }, 4, 2, 1, 4)]
    [InlineData(new[] { 25f, 15f, 10f, 8f, 6f, 5f }, 4, 2, 1, 0)]
    [InlineData(new[] { 40f, 30f, 17f, 8f, 6f, 5f }, 4, 2, 0, 0)]
    [InlineData(new[] { 40f, 30f, 25f, 18.5f, 12f, 5f }, 4, 0, 0, 0)]
    [InlineData(new[] { 90f, 80f, 70f, 60f, 50f, 40f }, 4, -1, 0, 0)]
    // A window opened without samples cannot time the multisampled rung: it goes on to the next.
    [InlineData(new[] { 10f, 10f, 10f, 10f, 10f, 10f }, 0, 2, 1, 0)]
    public void AFreshInstall_StoresTheBestLevelDrawnAt60(float[] msPerRung, int windowSamples, int gfx, int shadows, int samples)
    {
        var store = SettingsStore.Open(_dir.File("fresh.json"), _ => { }, SettingsKeys.Kinds);
        var pick = new GraphicsSettings(store);
        var quality = new QualitySettings { Source = pick, WindowSamples = windowSamples };
        Assert.True(pick.Picking);
        Play(pick, quality, msPerRung);

        Assert.False(pick.Picking);
        // Stored: a new copy of the store on the same file reads the level back.
        var again = SettingsStore.Open(_dir.File("fresh.json"), _ => { }, SettingsKeys.Kinds);
        Assert.Equal((gfx, shadows, samples), (again.GetInt(SettingsKeys.GFXSetting), again.GetInt(SettingsKeys.Shadows), again.GetInt(SettingsKeys.Multisampling)));
        Assert.Equal(shadows, quality.Level);
        Assert.Equal(GraphicsSettings.Divisor(gfx), quality.ResolutionDivisor);
        Assert.Equal(samples, quality.Multisampling);
    }

    [Fact]
    public void WhileAFreshInstallPicks_EachRungIsSetBeforeItIsTimed()
    {
        var store = SettingsStore.InMemory(SettingsKeys.Kinds);
        var pick = new GraphicsSettings(store);
        var quality = new QualitySettings { Source = pick, WindowSamples = 4 };
        quality.Refresh();
        // The first rung is in force after a single Refresh, before any frame has been timed.
        Assert.Equal((1, 4, 1), (quality.Level, quality.Multisampling, quality.ResolutionDivisor));
        // One rung takes exactly this many drawn frames: some to settle, then the ones that are
        // timed. At 50 ms each they are too slow for 60 Hz, so the pick moves to the second rung,
        // which differs only in having no samples.
        int frames = GraphicsSettings.SettleFrames + GraphicsSettings.SampleFrames;
        for (int i = 0; i < frames; i++) pick.FrameShown(quality, 0.05f, drewScene: true);
        quality.Refresh();
        Assert.True(pick.Picking);
        Assert.Equal((1, 0, 1), (quality.Level, quality.Multisampling, quality.ResolutionDivisor));
        // Nothing is stored while the pick is still running, so a run that stops here leaves no
        // half-tested level behind.
        Assert.False(store.HasKey(SettingsKeys.GFXSetting));
    }

    [Fact]
    public void AStoredLevel_IsNotPickedAgain()
    {
        // Shadows is left out on purpose of the arguments: a GFXSetting alone is enough to count
        // as a level already chosen.
        var peer = Peer("GFXSetting=0");
        var pick = (GraphicsSettings)QualitySettings.Of(peer).Source!;
        Assert.False(pick.Picking);
    }
}
