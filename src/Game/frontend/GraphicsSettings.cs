using Breachline.Engine;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;

namespace Breachline.Frontend;

/// <summary>
/// Feeds the stored graphics settings to the renderer: "Shadows" picks the quality level (0 fast, 1 good with
/// shadows), "GFXSetting" the 3D view's resolution (very low a quarter of the window, low a third, mid a half,
/// high all of it), "Particles" whether walls burst, and our own "Multisampling", "FrameCap" and "VSync" the
/// window. Read again only when the store's version moves.
/// A fresh install (no "GFXSetting" stored) tries the rungs of <see cref="Ladder"/> from the best down over its
/// first seconds of 3D frames and stores the first this machine draws at 60 frames a second.
/// </summary>
public sealed class GraphicsSettings : IQualitySource
{
    /// <summary>One step of the first-run pick: what it stores.</summary>
    public readonly record struct Rung(int GFXSetting, int Shadows, int Multisampling);

    public static readonly Rung[] Ladder =
    [
        new(2, 1, 4),
        new(2, 1, 0),
        new(2, 0, 0),
        new(1, 0, 0),
        new(0, 0, 0),
        new(-1, 0, 0),
    ];

    /// <summary>Frames with a 3D view let pass after each rung is set: shader builds, uploads, the shadow map's first fill.</summary>
    public const int SettleFrames = 30;

    /// <summary>Frames timed per rung: two seconds at 60.</summary>
    public const int SampleFrames = 120;

    /// <summary>The median a rung may take: a 60 Hz frame and a tenth for the timer's jitter.</summary>
    public const float FrameBudget = 1.1f / 60f;

    public const int DefaultFrameCap = 60;

    private readonly SettingsStore _store;
    private int _seenVersion = int.MinValue;
    private int _rung = -1;
    private int _settle;
    private readonly float[] _samples = new float[SampleFrames];
    private int _sampled;

    public GraphicsSettings(SettingsStore store)
    {
        _store = store;
        if (!store.HasKey(SettingsKeys.GFXSetting)) _rung = 0;
    }

    /// <summary>Whether the first-run pick is still measuring.</summary>
    public bool Picking => _rung >= 0;

    /// <summary>Whether a first-run pick behind this quality's source (a scene's hold over it included) still measures.</summary>
    public static bool PickingFor(QualitySettings quality)
    {
        var source = quality.Source;
        while (source is IQualitySourceWrapper wrapper) source = wrapper.Inner;
        return source is GraphicsSettings { Picking: true };
    }

    /// <summary>The rung being measured, while <see cref="Picking"/>.</summary>
    public Rung Trying => Ladder[Math.Max(0, _rung)];

    /// <summary>Hands a peer's renderer its stored settings (the peer's settings store must be set).</summary>
    public static void Attach(Runtime runtime)
    {
        if (runtime.GetService<SettingsStore>() is not { } store) return;
        QualitySettings.Of(runtime).Source = new GraphicsSettings(store);
    }

    public void Apply(QualitySettings quality)
    {
        if (_seenVersion == _store.Version) return;
        _seenVersion = _store.Version;
        var s = _store;
        // A preset the player picked while the first run was still measuring is his: the pick stops there.
        if (Picking && s.HasKey(SettingsKeys.GFXSetting)) _rung = -1;
        var rung = Picking ? Ladder[_rung] : new Rung(s.GetInt(SettingsKeys.GFXSetting), s.GetInt(SettingsKeys.Shadows), s.GetInt(SettingsKeys.Multisampling));
        // Values outside the presets change nothing, as the settings screen leaves them.
        if (rung.Shadows is 0 or 1)
        {
            quality.Level = rung.Shadows;
            quality.Shadows = rung.Shadows == 1;
        }
        if (Divisor(rung.GFXSetting) is int divisor)
        {
            quality.RenderResolution = default;
            quality.ResolutionDivisor = divisor;
        }
        quality.Multisampling = rung.Multisampling >= 2 ? 4 : 0;
        quality.Particles = s.GetInt(SettingsKeys.Particles) == 1;
        quality.FrameCap = s.HasKey(SettingsKeys.FrameCap) ? Math.Max(0, s.GetInt(SettingsKeys.FrameCap)) : DefaultFrameCap;
        quality.VSync = !s.HasKey(SettingsKeys.VSync) || s.GetInt(SettingsKeys.VSync) != 0;
    }

    /// <summary>Window size divided by this is the 3D view's size; null for a value that is no preset.</summary>
    public static int? Divisor(int gfxSetting) => gfxSetting switch
    {
        -1 => 4,
        0 => 3,
        1 => 2,
        2 => 1,
        _ => null,
    };

    public void FrameShown(QualitySettings quality, float seconds, bool drewScene)
    {
        // Only frames of a 3D view say what the machine can draw; the menu's are cheap.
        if (!Picking || !drewScene) return;
        // A window opened without samples cannot time a rung that wants them.
        if (Ladder[_rung].Multisampling > quality.WindowSamples)
        {
            Next();
            return;
        }
        if (_settle < SettleFrames)
        {
            _settle++;
            return;
        }
        _samples[_sampled++] = seconds;
        if (_sampled < SampleFrames) return;
        Array.Sort(_samples);
        bool fits = _samples[SampleFrames / 2] <= FrameBudget;
        if (fits || _rung == Ladder.Length - 1) Store(Ladder[_rung]);
        else Next();
    }

    private void Next()
    {
        _rung++;
        _settle = 0;
        _sampled = 0;
        _seenVersion = int.MinValue; // the next Apply sets the new rung
    }

    private void Store(Rung rung)
    {
        _rung = -1;
        _store.SetInt(SettingsKeys.GFXSetting, rung.GFXSetting);
        _store.SetInt(SettingsKeys.Shadows, rung.Shadows);
        _store.SetInt(SettingsKeys.Multisampling, rung.Multisampling);
    }
}

/// <summary>A quality source that hands on to another (the menu's hold over the first-run pick).</summary>
internal interface IQualitySourceWrapper
{
    IQualitySource Inner { get; }
}
