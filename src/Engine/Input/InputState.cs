using System.Numerics;

namespace Breachline.Engine.Input;

/// <summary>One finger on the screen: a stable id while it stays down, and its position in window pixels.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// What the player is pressing this frame. Hosts write raw device state (keys, mouse, gamepad, touch
/// emulation, scripted events) before each frame; components read keys, the two fire buttons and the
/// named axes. One instance per running game, so several peers in one process never share input.
/// </summary>
public sealed class InputState
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string Fire1 = "Fire1";
    public const string Fire2 = "Fire2";

    // Smoothing of the movement axes, in units per second (the usual desktop feel: reach full tilt in ~0.33 s).
    private const float AxisSensitivity = 3f;
    private const float AxisGravity = 3f;

    private readonly bool[] _held = new bool[Keys.Count];
    private readonly bool[] _prev = new bool[Keys.Count];
    private readonly bool[] _emulated = new bool[Keys.Count];
    private readonly bool[] _buttons = new bool[2];
    private readonly bool[] _prevButtons = new bool[2];
    private readonly bool[] _rawButtons = new bool[2];
    private readonly bool[] _emulatedButtons = new bool[2];

    private float _smoothH, _smoothV;
    private float _rawH, _rawV;

    /// <summary>Per-frame mouse movement in look units (already scaled by the host).</summary>
    public Vector2 MouseDelta;

    /// <summary>Mouse position in window pixels.</summary>
    public Vector2 MousePosition;

    /// <summary>Virtual stick or gamepad stick, each axis in -1..1 (added to the keys).</summary>
    public Vector2 Stick;

    /// <summary>Gamepad or touch look, in look units per frame (added to the mouse).</summary>
    public Vector2 LookStick;

    /// <summary>Scripted axis values; they replace the device value of that axis while set.</summary>
    private readonly Dictionary<string, float> _scriptedAxes = new(StringComparer.Ordinal);

    /// <summary>True when the host has the cursor locked for mouse look.</summary>
    public bool CursorLocked { get; set; }

    /// <summary>Text typed this frame (for focused input fields).</summary>
    public readonly List<char> TypedChars = new();

    /// <summary>Fingers on the screen this frame; the host rewrites the list every frame.</summary>
    public readonly List<TouchPoint> Touches = new();

    /// <summary>On-screen movement stick, each axis in -1..1 (added to the keys like the gamepad stick).</summary>
    public Vector2 TouchStick;

    /// <summary>On-screen look pad, in look units per frame (added to the mouse).</summary>
    public Vector2 TouchLook;

    private Vector2 _devicePointer, _scriptPointer;
    private bool _devicePointerDown, _scriptPointerDown, _scriptPointerUsed;

    /// <summary>The primary pointer (mouse or scripted pointer) in window pixels, for the UI.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>True while the primary pointer's button is held (left mouse button; not the Fire1 button).</summary>
    public bool PointerDown { get; private set; }

    // ---- host side -------------------------------------------------------------------------------------

    /// <summary>Called by the host at the start of a frame, before it writes this frame's device state.</summary>
    public void BeginFrame()
    {
        Array.Copy(_held, _prev, _held.Length);
        Array.Copy(_buttons, _prevButtons, _buttons.Length);
        MouseDelta = Vector2.Zero;
        TypedChars.Clear();
    }

    /// <summary>Raw device state of one key (keyboard or script).</summary>
    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if ((uint)i < (uint)_raw.Length) _raw[i] = down;
    }

    private readonly bool[] _raw = new bool[Keys.Count];
    private readonly bool[] _device = new bool[Keys.Count];
    private readonly bool[] _deviceButtons = new bool[2];

    /// <summary>Live keyboard state from the window; kept apart from scripted keys so neither overwrites the other.</summary>
    public void SetDeviceKey(Key key, bool down)
    {
        int i = (int)key;
        if ((uint)i < (uint)_device.Length) _device[i] = down;
    }

    public void SetDeviceButton(int button, bool down)
    {
        if ((uint)button < 2u) _deviceButtons[button] = down;
    }

    /// <summary>On-screen controls hold a key while pressed, independent of the keyboard.</summary>
    public void EmulateKey(Key key, bool down)
    {
        int i = (int)key;
        if ((uint)i < (uint)_emulated.Length) _emulated[i] = down;
    }

    public void SetButton(int button, bool down)
    {
        if ((uint)button < 2u) _rawButtons[button] = down;
    }

    public void EmulateButton(int button, bool down)
    {
        if ((uint)button < 2u) _emulatedButtons[button] = down;
    }

    public void SetDevicePointer(Vector2 position, bool down)
    {
        _devicePointer = position;
        _devicePointerDown = down;
    }

    /// <summary>A scripted pointer takes over the position from the first scripted event on.</summary>
    public void SetScriptedPointer(Vector2 position, bool down)
    {
        _scriptPointer = position;
        _scriptPointerDown = down;
        _scriptPointerUsed = true;
    }

    public void MoveScriptedPointer(Vector2 position) => SetScriptedPointer(position, _scriptPointerDown);

    public void SetScriptedAxis(string axis, float value) => _scriptedAxes[axis] = value;

    public void ClearScriptedAxis(string axis) => _scriptedAxes.Remove(axis);

    /// <summary>Called by the host after it wrote device state: folds the sources and smooths the axes.</summary>
    public void EndDeviceUpdate(float unscaledDelta)
    {
        for (int i = 0; i < _held.Length; i++) _held[i] = _raw[i] || _emulated[i] || _device[i];
        for (int i = 0; i < 2; i++) _buttons[i] = _rawButtons[i] || _emulatedButtons[i] || _deviceButtons[i];
        PointerPosition = _scriptPointerUsed ? _scriptPointer : _devicePointer;
        PointerDown = _devicePointerDown || (_scriptPointerUsed && _scriptPointerDown);

        _rawH = Math.Clamp(KeyAxis(Key.D, Key.Right) - KeyAxis(Key.A, Key.Left) + Stick.X + TouchStick.X, -1f, 1f);
        _rawV = Math.Clamp(KeyAxis(Key.W, Key.Up) - KeyAxis(Key.S, Key.Down) + Stick.Y + TouchStick.Y, -1f, 1f);
        if (_scriptedAxes.TryGetValue(Horizontal, out var h)) _rawH = h;
        if (_scriptedAxes.TryGetValue(Vertical, out var v)) _rawV = v;
        _smoothH = Smooth(_smoothH, _rawH, unscaledDelta);
        _smoothV = Smooth(_smoothV, _rawV, unscaledDelta);
    }

    private float KeyAxis(Key a, Key b) => _held[(int)a] || _held[(int)b] ? 1f : 0f;

    private static float Smooth(float current, float target, float dt)
    {
        if (target == 0f)
        {
            float step = AxisGravity * dt;
            return MathF.Abs(current) <= step ? 0f : current - MathF.Sign(current) * step;
        }
        // Reversing direction snaps through zero, as players expect.
        if (MathF.Sign(target) != MathF.Sign(current)) current = 0f;
        float d = target - current;
        float s = AxisSensitivity * dt;
        return MathF.Abs(d) <= s ? target : current + MathF.Sign(d) * s;
    }

    // ---- game side -------------------------------------------------------------------------------------

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _held[(int)key] && !_prev[(int)key];
    public bool GetKeyUp(Key key) => !_held[(int)key] && _prev[(int)key];

    public bool GetKey(int code) => (uint)code < Keys.Count && _held[code];
    public bool GetKeyDown(int code) => (uint)code < Keys.Count && _held[code] && !_prev[code];
    public bool GetKeyUp(int code) => (uint)code < Keys.Count && !_held[code] && _prev[code];

    public bool GetButton(string name) => ButtonIndex(name) is var i && i >= 0 && _buttons[i];
    public bool GetButtonDown(string name) => ButtonIndex(name) is var i && i >= 0 && _buttons[i] && !_prevButtons[i];
    public bool GetButtonUp(string name) => ButtonIndex(name) is var i && i >= 0 && !_buttons[i] && _prevButtons[i];

    public static int ButtonIndex(string name) => name switch
    {
        Fire1 => 0,
        Fire2 => 1,
        _ => -1,
    };

    /// <summary>Smoothed value of a named axis.</summary>
    public float GetAxis(string name) => name switch
    {
        Horizontal => _smoothH,
        Vertical => _smoothV,
        _ => GetAxisRaw(name),
    };

    public float GetAxisRaw(string name)
    {
        switch (name)
        {
            case Horizontal: return _rawH;
            case Vertical: return _rawV;
            case MouseX: return _scriptedAxes.TryGetValue(MouseX, out var mx) ? mx : MouseDelta.X + LookStick.X + TouchLook.X;
            case MouseY: return _scriptedAxes.TryGetValue(MouseY, out var my) ? my : MouseDelta.Y + LookStick.Y + TouchLook.Y;
            default: return 0f;
        }
    }

    public static bool IsAxisName(string name) => name is Horizontal or Vertical or MouseX or MouseY;
}
