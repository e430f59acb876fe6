using System.Globalization;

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
/// the frame shown then (in a window), so one run can record several moments.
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

    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new InputScriptException($"input script '{path}' not found");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new InputScriptException($"input script '{path}' could not be read: {e.Message}");
        }
        return Parse(text, path);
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
            if (fields.Count > 0) events.Add(ev);
        }
        // OrderBy is stable, so same-time events keep file order (e.g. an up then a down on one frame).
        return new InputScript(sourceName, events.OrderBy(e => e.Time).ToArray());
    }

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
/// <c>BeginFrame</c> and before <c>EndDeviceUpdate</c>, so scripted presses look like device presses.
/// </summary>
public sealed class InputScriptPlayer(InputScript script)
{
    private readonly InputEvent[] _events = script.EventArray;
    private int _next;

    public InputScript Script { get; } = script;

    /// <summary>True once every event has been applied.</summary>
    public bool Finished => _next >= _events.Length;

    /// <summary>Applies every event due by <paramref name="time"/> (seconds) that has not been applied yet.</summary>
    public void Apply(double time, InputState input)
    {
        while (_next < _events.Length && _events[_next].Time <= time)
        {
            ref readonly var e = ref _events[_next];
            if (e.Kind == InputEventKind.Screenshot) _screenshots.Enqueue(e.Path!);
            else e.ApplyTo(input);
            _next++;
        }
    }

    private readonly Queue<string> _screenshots = new();

    /// <summary>The next screenshot that has come due, for the window host to write after drawing.</summary>
    public bool TryTakeScreenshot(out string path) => _screenshots.TryDequeue(out path!);
}
