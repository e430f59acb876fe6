using System.Numerics;
using Breachline.Engine.Render;

namespace Breachline.Engine.UI;

/// <summary>
/// A list of text options showing the chosen one; a click opens the list over everything else, a click on
/// an item chooses it, a click anywhere else closes it.
/// </summary>
public sealed class Dropdown : Selectable
{
    private readonly List<string> _options = new();
    private int _value;

    public event Action<int>? OnValueChanged;

    public IReadOnlyList<string> Options => _options;

    /// <summary>Index of the chosen option, kept within the options (0 when there are none).</summary>
    public int Value
    {
        get => _value;
        set
        {
            int v = Clamp(value);
            if (v == _value) return;
            _value = v;
            OnValueChanged?.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int value) => _value = Clamp(value);

    /// <summary>Text of the chosen option, or "" when there are no options.</summary>
    public string SelectedText => _value < _options.Count ? _options[_value] : "";

    public float FontSize { get; set; } = 22f;
    public Color TextColor { get; set; } = Color.White;
    public Color ListColor { get; set; } = new(0.12f, 0.13f, 0.16f, 0.98f);
    public Color ItemHighlightColor { get; set; } = new(0.25f, 0.45f, 0.8f, 1f);

    /// <summary>Height of one list item in canvas units; the dropdown's own height when 0.</summary>
    public float ItemHeight { get; set; }

    public bool IsExpanded => UiSystem.Of(Scene).OpenDropdown == this;

    /// <summary>Item under the mouse while the list is open, or -1.</summary>
    public int HoveredItem { get; internal set; } = -1;

    /// <summary>Replaces the options; the chosen index is kept when it still exists, silently.</summary>
    public void SetOptions(IEnumerable<string> options)
    {
        _options.Clear();
        _options.AddRange(options);
        _value = Clamp(_value);
    }

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options);
        _value = Clamp(_value);
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        if (IsExpanded) Hide();
    }

    public void Show()
    {
        if (Interactable && IsActiveAndEnabled && _options.Count > 0) UiSystem.Of(Scene).Open(this);
    }

    public void Hide()
    {
        var ui = UiSystem.Of(Scene);
        if (ui.OpenDropdown == this) ui.Open(null);
    }

    private int Clamp(int v) => _options.Count == 0 ? 0 : Math.Clamp(v, 0, _options.Count - 1);

    protected internal override void OnPointerClick(in PointerEvent e)
    {
        if (IsExpanded) Hide();
        else Show();
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    /// <summary>Rect of list item <paramref name="index"/> in canvas units: below the dropdown, or above when the canvas ends.</summary>
    public UiRect ItemRect(int index)
    {
        var r = RectTransform.CanvasRect;
        float h = (ItemHeight > 0 ? ItemHeight * RectTransform.CanvasScale.Y : r.Height);
        bool below = r.Y - h * _options.Count >= 0 || Canvas is not { } c || r.YMax + h * _options.Count > c.Size.Y;
        return below
            ? new UiRect(r.X, r.Y - h * (index + 1), r.Width, h)
            : new UiRect(r.X, r.YMax + h * (_options.Count - 1 - index), r.Width, h);
    }

    /// <summary>The list item at a canvas point, or -1.</summary>
    public int ItemAt(Vector2 canvasPoint)
    {
        for (int i = 0; i < _options.Count; i++)
            if (ItemRect(i).Contains(canvasPoint)) return i;
        return -1;
    }

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();
}
