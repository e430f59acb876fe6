using Breachline.Engine;
using Breachline.Engine.Render;

namespace Breachline.Frontend;

/// <summary>
/// Keeps the menu's frames out of the first-run graphics pick: the menu's room is far cheaper to draw than a map,
/// so timing it would pick settings a match cannot hold. The stored settings still apply; only the frame times are
/// dropped, and the scene's end hands the renderer its own source back.
/// </summary>
public sealed class MenuQualityHold : Component
{
    private QualitySettings? _quality;
    private Hold? _hold;

    private sealed class Hold(IQualitySource inner) : IQualitySource, IQualitySourceWrapper
    {
        public IQualitySource Inner { get; } = inner;
        public void Apply(QualitySettings quality) => Inner.Apply(quality);

        public void FrameShown(QualitySettings quality, float seconds, bool drewScene)
        {
        }
    }

    protected override void Awake()
    {
        _quality = QualitySettings.Of(Scene.Runtime);
        if (_quality.Source is null or Hold) return;
        _hold = new Hold(_quality.Source);
        _quality.Source = _hold;
    }

    protected override void OnDestroy()
    {
        if (_quality != null && _hold != null && ReferenceEquals(_quality.Source, _hold)) _quality.Source = _hold.Inner;
        _hold = null;
    }
}
