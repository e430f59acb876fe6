using System.Numerics;
using Breachline.Engine.Render;

namespace Breachline.Engine.UI;

/// <summary>An interactive widget: tinted by state (normal, hovered, pressed, disabled).</summary>
public abstract class Selectable : PointerTarget
{
    public bool Interactable { get; set; } = true;

    public Color NormalColor { get; set; } = new(0.9f, 0.9f, 0.92f);
    public Color HighlightedColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.7f, 0.72f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.55f, 0.55f, 0.55f, 0.6f);

    /// <summary>The graphic the state tint applies to; the image on the same object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public override bool AcceptsPointer => Interactable;

    public Color Tint => !Interactable ? DisabledColor : IsPressed && IsHoveredOrTouch ? PressedColor : IsHovered ? HighlightedColor : NormalColor;

    private bool IsHoveredOrTouch => IsHovered || !UiSystem.Of(Scene).MouseHolds(this);

    internal Graphic? ResolvedTarget => TargetGraphic ?? GameObject.GetComponent<Image>();
}

public sealed class Button : Selectable
{
    public event Action? OnClick;

    /// <summary>Clicks the button as the pointer would (nothing when not interactable).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick?.Invoke();
    }

    protected internal override void OnPointerClick(in PointerEvent e) => Click();
}

/// <summary>An on/off switch drawn as a check box at its left edge (a label can sit beside it).</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            OnValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public Color CheckColor { get; set; } = new(0.35f, 0.75f, 1f);

    protected internal override void OnPointerClick(in PointerEvent e) => IsOn = !IsOn;
}

/// <summary>A horizontal slider: press or drag to set a value between its bounds.</summary>
public sealed class Slider : Selectable
{
    private float _value;

    public event Action<float>? OnValueChanged;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }

    public Color TrackColor { get; set; } = new(0.2f, 0.22f, 0.26f, 0.95f);
    public Color FillColor { get; set; } = new(0.3f, 0.65f, 1f);
    public Color HandleColor { get; set; } = Color.White;

    public float Value
    {
        get => _value;
        set
        {
            float v = Constrain(value);
            if (v == _value) return;
            _value = v;
            OnValueChanged?.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float value) => _value = Constrain(value);

    /// <summary>Value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    private float Constrain(float v)
    {
        if (float.IsNaN(v)) v = MinValue;
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    protected internal override void OnPointerDown(in PointerEvent e) => SetFromPointer(e.Canvas);
    protected internal override void OnPointerDrag(in PointerEvent e) => SetFromPointer(e.Canvas);

    private void SetFromPointer(Vector2 p)
    {
        var r = RectTransform.CanvasRect;
        if (r.Width <= 0) return;
        NormalizedValue = (p.X - r.X) / r.Width;
    }
}
