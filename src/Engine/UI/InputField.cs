using Breachline.Engine.Input;
using Breachline.Engine.Render;

namespace Breachline.Engine.UI;

public enum InputContent
{
    Standard,
    /// <summary>Digits, with a minus sign only in front.</summary>
    IntegerNumber,
    /// <summary>Digits and one decimal point, with a minus sign only in front.</summary>
    DecimalNumber,
}

/// <summary>
/// A one-line text entry: a click focuses it, typed characters go in at the caret, backspace and delete
/// remove (held keys repeat), Enter or a click elsewhere ends the edit.
/// </summary>
public sealed class InputField : Selectable
{
    private const float RepeatDelay = 0.45f, RepeatPeriod = 0.05f;

    private string _text = "";
    private int _caret;
    private Key _repeatKey;
    private float _repeatAt;

    public event Action<string>? OnValueChanged;

    /// <summary>Raised when the edit ends (Enter, Escape, focus moving elsewhere) with the final text.</summary>
    public event Action<string>? OnEndEdit;

    public string Text
    {
        get => _text;
        set
        {
            string v = Limit(value ?? "");
            _caret = Math.Min(_caret, v.Length);
            if (v == _text) return;
            _text = v;
            OnValueChanged?.Invoke(v);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = Limit(value ?? "");
        _caret = Math.Min(_caret, _text.Length);
    }

    public string Placeholder { get; set; } = "";

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContent ContentType { get; set; } = InputContent.Standard;

    public float FontSize { get; set; } = 22f;
    public Color TextColor { get; set; } = Color.White;
    public Color PlaceholderColor { get; set; } = new(1, 1, 1, 0.45f);

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool IsFocused => UiSystem.Of(Scene).Focused == this;

    public void Focus()
    {
        if (Interactable && IsActiveAndEnabled) UiSystem.Of(Scene).Focus(this);
    }

    internal void FocusGained() => _caret = _text.Length;

    internal void FocusLost() => OnEndEdit?.Invoke(_text);

    private string Limit(string s) => CharacterLimit > 0 && s.Length > CharacterLimit ? s[..CharacterLimit] : s;

    /// <summary>Keyboard work for one frame while focused.</summary>
    internal void HandleKeys(InputState input, float now)
    {
        foreach (char c in input.TypedChars) Insert(c);
        if (Pressed(input, Key.Backspace, now) && _caret > 0)
        {
            _caret--;
            Text = _text.Remove(_caret, 1);
        }
        if (Pressed(input, Key.Delete, now) && _caret < _text.Length)
        {
            int keep = _caret;
            Text = _text.Remove(_caret, 1);
            _caret = keep;
        }
        if (Pressed(input, Key.Left, now)) CaretPosition--;
        if (Pressed(input, Key.Right, now)) CaretPosition++;
        if (input.GetKeyDown(Key.Home)) _caret = 0;
        if (input.GetKeyDown(Key.End)) _caret = _text.Length;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape)) UiSystem.Of(Scene).Focus(null);
    }

    /// <summary>Down this frame, or held long enough to repeat.</summary>
    private bool Pressed(InputState input, Key key, float now)
    {
        if (input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
            return true;
        }
        if (_repeatKey == key && input.GetKey(key) && now >= _repeatAt)
        {
            _repeatAt = now + RepeatPeriod;
            return true;
        }
        return false;
    }

    private void Insert(char c)
    {
        if (char.IsControl(c)) return;
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return;
        if (!Accepts(c)) return;
        int at = _caret;
        Text = _text.Insert(at, c.ToString());
        _caret = at + 1;
    }

    private bool Accepts(char c)
    {
        switch (ContentType)
        {
            case InputContent.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && _caret == 0 && !_text.StartsWith('-'));
            case InputContent.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && _caret == 0 && !_text.StartsWith('-')) || (c == '.' && !_text.Contains('.'));
            default:
                return true;
        }
    }

    protected internal override void OnPointerDown(in PointerEvent e) => Focus();

    protected internal override void OnDisable()
    {
        var ui = UiSystem.Of(Scene);
        if (ui.Focused == this) ui.Focus(null);
        base.OnDisable();
    }
}
