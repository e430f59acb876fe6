namespace Breachline.Engine;

/// <summary>
/// The engine log of one running game: plain lines the game writes (including its own fixed texts) that
/// hosts can echo to stdout and tests can read back.
/// </summary>
public sealed class EngineLog
{
    private readonly List<string> _lines = new();

    /// <summary>Lines kept for readers; the oldest are dropped past this so a long run cannot grow without bound.</summary>
    public int Capacity { get; set; } = 100_000;

    /// <summary>Written before each echoed line (a peer's number when several run in one process).</summary>
    public string EchoPrefix { get; set; } = "";

    /// <summary>Where echoed lines go (stdout with --log); null for none.</summary>
    public TextWriter? Echo { get; set; }

    public IReadOnlyList<string> Lines => _lines;

    public event Action<string>? LineWritten;

    public void Write(string line)
    {
        if (_lines.Count >= Capacity) _lines.RemoveRange(0, Capacity / 10 + 1);
        _lines.Add(line);
        if (Echo != null)
        {
            if (EchoPrefix.Length > 0) Echo.Write(EchoPrefix);
            Echo.WriteLine(line);
        }
        LineWritten?.Invoke(line);
    }

    public bool Contains(string line) => _lines.Contains(line);

    public int Count(string line)
    {
        int n = 0;
        foreach (var l in _lines) if (l == line) n++;
        return n;
    }

    public void Clear() => _lines.Clear();
}
