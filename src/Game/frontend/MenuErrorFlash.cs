using Breachline.Engine;
using Breachline.Engine.UI;

namespace Breachline.Frontend;

/// <summary>
/// The menu's error message: its "Error" state shows the text at full strength, holds it, then fades it out.
/// Playing it again starts over from the beginning.
/// </summary>
public sealed class ErrorFlash : Component
{
    public const float HoldSeconds = 1.6f;
    public const float FadeSeconds = 0.6f;

    public Text? Target;
    private float _elapsed = float.PositiveInfinity;

    /// <summary>True while the message can be seen.</summary>
    public bool Showing => _elapsed < HoldSeconds + FadeSeconds;

    public void Play(string state)
    {
        if (state != ManagerMenu.ErrorState) return;
        _elapsed = 0f;
        Apply();
    }

    protected override void Update()
    {
        if (!Showing) return;
        _elapsed += Time.UnscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (Target == null) return;
        float alpha = _elapsed <= HoldSeconds ? 1f : Math.Clamp(1f - (_elapsed - HoldSeconds) / FadeSeconds, 0f, 1f);
        var c = Target.Color;
        Target.Color = new Breachline.Engine.Render.Color(c.R, c.G, c.B, alpha);
        Target.GameObject.SetActive(alpha > 0f);
    }
}
