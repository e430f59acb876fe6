using System.Globalization;
using System.Text;

namespace Breachline.Engine.Input;

public enum InputEventKind
{
    Key,
    Button,
    Axis,
    Pointer,
    /// <summary>The window host saves the frame drawn at this time; a headless run ignores it.</summary>
    Screenshot,
}

/// <summary>One scripted input change at a simulated time.</summary>
public readonly record struct InputEvent(double Time, InputEventKind Kind, Key Key, int Button, string? Axis, bool Down, float Value, bool Release)
{
    /// <summary>Pointer events: window pixels; a move (Release set) keeps the button as it is.</summary>
    public System.Numerics.Vector2 Position { get; init; }

    /// <summary>Screenshot events: the file to write.</summary>
    public string? Path { get; init; }

    /// <summary>The line of the script the event was read from (1 is the first).</summary>
    public int Line { get; init; }

    /// <summary>The line as written, without its comment, for messages about the event.</summary>
    public string? Text { get; init; }

    internal void ApplyTo(InputState input)
    {
        switch (Kind)
        {
            case InputEventKind.Key: input.SetKey(Key, Down); break;
            case InputEventKind.Button: input.SetButton(Button, Down); break;
            case InputEventKind.Axis:
                if (Release) input.ClearScriptedAxis(Axis!);
                else input.SetScriptedAxis(Axis!, Value);
                break;
            case InputEventKind.Pointer:
                if (Release) input.MoveScriptedPointer(Position);
                else input.SetScriptedPointer(Position, Down);
                break;
            case InputEventKind.Screenshot: break;
        }
    }
}

/// <summary>A script error, already worded as "source:line: problem".</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// A timed list of key, button and axis events for driving the game without hands (<c>--input FILE</c>).
/// One event per line: seconds, kind (key, button, axis, pointer), name, value; '#' starts a comment.
/// A pointer event names window pixels "X,Y" and takes down, up or move. "seconds screenshot FILE" saves
/// the first frame shown at or after that time (in a window), so one run can record several moments.
/// </summary>
public sealed class InputScript
{
    private readonly InputEvent[] _events;

    public string SourceName { get; }

    /// <summary>Events in time order; equal times keep their order in the file.</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    internal InputEvent[] EventArray => _events;

    private InputScript(string sourceName, InputEvent[] events)
    {
        SourceName = sourceName;
        _events = events;
    }

    /// <summary>Longest script read: a device or a stray huge file is refused rather than read without end.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    public static InputScript Load(string path)
    {
        byte[] bytes;
        try
        {
            string? problem = SmallFile.TryRead(path, MaxFileBytes, out bytes) switch
            {
                SmallFileRead.Missing => "not found",
                SmallFileRead.NotRegular => "is not a regular file",
                SmallFileRead.TooLarge => $"is larger than {MaxFileBytes / (1024 * 1024)} MiB",
                _ => null,
            };
            if (problem != null) throw new InputScriptException($"input script '{path}' {problem}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new InputScriptException($"input script '{path}' could not be read: {e.Message}");
        }
        // As File.ReadAllText would: UTF-8 unless a byte order mark says otherwise.
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8,
            detectEncodingFromByteOrderMarks: true);
        return Parse(reader.ReadToEnd(), path);
    }

    public static InputScript Parse(string text, string sourceName)
    {
        var events = new List<InputEvent>();
        var fields = new List<string>(4);
        int lineNumber = 0;
        foreach (var rawLine in text.AsSpan().EnumerateLines())
        {
            lineNumber++;
            InputEvent ev = default;
            string? problem = Tokenize(rawLine, fields) ?? ParseEvent(fields, out ev);
            if (problem != null) throw new InputScriptException($"{sourceName}:{lineNumber}: {problem}");
            if (fields.Count > 0) events.Add(ev with { Line = lineNumber, Text = Rejoin(fields) });
        }
        // OrderBy is stable, so same-time events keep file order (e.g. an up then a down on one frame).
        return new InputScript(sourceName, events.OrderBy(e => e.Time).ToArray());
    }

    private static string Rejoin(List<string> fields) =>
        string.Join(' ', fields.Select(f => f.Any(char.IsWhiteSpace) ? $"\"{f}\"" : f));

    /// <summary>Splits at whitespace; a double-quoted field may hold spaces ("Mouse X").</summary>
    private static string? Tokenize(ReadOnlySpan<char> line, List<string> fields)
    {
        fields.Clear();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '#') break;
            if (c == '"')
            {
                int close = line[(i + 1)..].IndexOf('"');
                if (close < 0) return "missing closing '\"'";
                fields.Add(line.Slice(i + 1, close).ToString());
                i += close + 2;
                if (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '#')
                    return "expected a space after a quoted name";
                continue;
            }
            int start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '#') i++;
            fields.Add(line[start..i].ToString());
        }
        return null;
    }

    private static string? ParseEvent(List<string> f, out InputEvent ev)
    {
        ev = default;
        if (f.Count == 0) return null;
        if (f.Count == 3 && f[1].Equals("screenshot", StringComparison.OrdinalIgnoreCase))
        {
            if (!double.TryParse(f[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double at) || !double.IsFinite(at) || at < 0)
                return $"'{f[0]}' is not a time of 0 seconds or more";
            ev = new InputEvent(at, InputEventKind.Screenshot, Key.None, -1, null, false, 0f, false) { Path = f[2] };
            return null;
        }
        if (f.Count != 4) return $"expected 'seconds kind name value', got {f.Count} field{(f.Count == 1 ? "" : "s")}";

        if (!double.TryParse(f[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time))
            return $"'{f[0]}' is not a time in seconds";
        if (time < 0) return $"time must be 0 or more, got '{f[0]}'";

        string kind = f[1], name = f[2], value = f[3];
        switch (kind.ToLowerInvariant())
        {
            case "key":
            {
                if (!Keys.TryParse(name, out var key)) return $"unknown key '{name}'";
                if (ParseDown(value, out bool down) is { } bad) return bad;
                ev = new InputEvent(time, InputEventKind.Key, key, -1, null, down, 0f, false);
                return null;
            }
            case "button":
            {
                int button = InputState.ButtonIndex(name);
                if (button < 0) return $"unknown button '{name}' (expected {InputState.Fire1} or {InputState.Fire2})";
                if (ParseDown(value, out bool down) is { } bad) return bad;
                ev = new InputEvent(time, InputEventKind.Button, Key.None, button, null, down, 0f, false);
                return null;
            }
            case "axis":
            {
                if (!InputState.IsAxisName(name)) return $"unknown axis '{name}'";
                if (value.Equals("release", StringComparison.OrdinalIgnoreCase))
                {
                    ev = new InputEvent(time, InputEventKind.Axis, Key.None, -1, name, false, 0f, true);
                    return null;
                }
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                    return $"expected a number or 'release', got '{value}'";
                ev = new InputEvent(time, InputEventKind.Axis, Key.None, -1, name, false, v, false);
                return null;
            }
            case "pointer":
            {
                int comma = name.IndexOf(',');
                if (comma < 0
                    || !float.TryParse(name.AsSpan(0, comma), NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                    || !float.TryParse(name.AsSpan(comma + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                    || !float.IsFinite(x) || !float.IsFinite(y))
                    return $"expected a pointer position 'X,Y' in pixels, got '{name}'";
                bool move = value.Equals("move", StringComparison.OrdinalIgnoreCase);
                bool down = false;
                if (!move && ParseDown(value, out down) is not null) return $"expected 'down', 'up' or 'move', got '{value}'";
                ev = new InputEvent(time, InputEventKind.Pointer, Key.None, -1, null, down, 0f, move) { Position = new(x, y) };
                return null;
            }
            default:
                return $"unknown kind '{kind}' (expected key, button, axis, pointer or screenshot)";
        }
    }

    private static string? ParseDown(string value, out bool down)
    {
        down = value.Equals("down", StringComparison.OrdinalIgnoreCase);
        if (down || value.Equals("up", StringComparison.OrdinalIgnoreCase)) return null;
        return $"expected 'down' or 'up', got '{value}'";
    }
}

/// <summary>
/// Plays a script into an <see cref="InputState"/>. The host calls <see cref="Apply"/> each frame after
/// <c>BeginFrame</c> and before <c>EndDeviceUpdate</c>, so scripted presses look like device presses, and
/// asks for due screenshots after drawing. What the run never reached is left in <see cref="Unplayed"/>.
/// </summary>
public sealed class InputScriptPlayer
{
    private const int Buttons = 2;
    private static readonly string[] AxisNames = [InputState.Horizontal, InputState.Vertical, InputState.MouseX, InputState.MouseY];
    // One slot per key, button and axis, and one for the pointer's button.
    private const int ButtonSlot = Keys.Count;
    private const int AxisSlot = ButtonSlot + Buttons;
    private const int PointerSlot = AxisSlot + 4;
    private const int Slots = PointerSlot + 1;

    private readonly InputEvent[] _inputs;
    private readonly InputEvent[] _shots;
    // Per input event: the slot it changes (-1: none), and the slot whose change this frame makes it wait.
    private readonly int[] _changes;
    private readonly int[] _waitsOn;
    private readonly int[] _changedInFrame = new int[Slots];
    private int _nextInput, _nextShot, _frame;

    public InputScriptPlayer(InputScript script)
    {
        Script = script;
        _inputs = script.EventArray.Where(e => e.Kind != InputEventKind.Screenshot).ToArray();
        _shots = script.EventArray.Where(e => e.Kind == InputEventKind.Screenshot).ToArray();
        _changes = new int[_inputs.Length];
        _waitsOn = new int[_inputs.Length];
        for (int i = 0; i < _inputs.Length; i++)
        {
            ref readonly var e = ref _inputs[i];
            int slot = e.Kind switch
            {
                InputEventKind.Key => (int)e.Key,
                InputEventKind.Button => ButtonSlot + e.Button,
                InputEventKind.Axis => AxisSlot + Array.IndexOf(AxisNames, e.Axis),
                _ => PointerSlot,
            };
            // A move after a press of the same frame would shift where the press lands; a press after a move is fine.
            bool move = e.Kind == InputEventKind.Pointer && e.Release;
            _changes[i] = move ? -1 : slot;
            _waitsOn[i] = slot;
        }
    }

    public InputScript Script { get; }

    /// <summary>True once every event has been applied and every screenshot taken.</summary>
    public bool Finished => _nextInput >= _inputs.Length && _nextShot >= _shots.Length;

    /// <summary>
    /// Applies, in script order, the input events due by <paramref name="time"/> (seconds, the frame's start).
    /// A control changes at most once a frame: an event for a control this frame already changed waits for
    /// the next frame, and so does everything after it, so a press and a release closer together than one
    /// frame both reach the game.
    /// </summary>
    public void Apply(double time, InputState input)
    {
        _frame++;
        while (_nextInput < _inputs.Length && _inputs[_nextInput].Time <= time)
        {
            if (_changedInFrame[_waitsOn[_nextInput]] == _frame) return;
            _inputs[_nextInput].ApplyTo(input);
            if (_changes[_nextInput] >= 0) _changedInFrame[_changes[_nextInput]] = _frame;
            _nextInput++;
        }
    }

    /// <summary>The next screenshot due by <paramref name="shownTime"/>, the game time of the frame just drawn.</summary>
    public bool TryTakeScreenshot(double shownTime, out string path)
    {
        if (_nextShot < _shots.Length && _shots[_nextShot].Time <= shownTime)
        {
            path = _shots[_nextShot++].Path!;
            return true;
        }
        path = "";
        return false;
    }

    /// <summary>The events not applied and the screenshots not taken, in script order.</summary>
    public IReadOnlyList<InputEvent> Unplayed() =>
        _inputs[_nextInput..].Concat(_shots[_nextShot..]).OrderBy(e => e.Time).ThenBy(e => e.Line).ToArray();
}
