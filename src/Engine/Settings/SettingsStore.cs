using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Breachline.Engine.Settings;

/// <summary>
/// What the game remembers between runs on this device: ints, floats and texts by key. Every write goes
/// to disk at once, atomically, so a crash or power cut keeps either the old file or the new one. A write
/// carries only the keys this copy changed, merged under a lock into the file as it is then, so two copies
/// of the game on one machine keep each other's writes.
/// Meant for the one game thread; each peer in a process gets its own instance.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>The <c>--set</c> key that picks the settings file for this run.</summary>
    public const string SettingsFileKey = "SettingsFile";

    /// <summary>Environment variable naming the settings file (below <c>--set SettingsFile=</c>).</summary>
    public const string PathEnvironmentVariable = "BREACHLINE_SETTINGS";

    public const string FileName = "settings.json";

    /// <summary>Largest file read: what the game writes is a few KiB, so anything near this is not its file.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private const string NotRegularProblem = "is not a regular file";

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        // The file is meant to be hand-edited now and then; forgive the usual slips.
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SettingValue> _overrides = new(StringComparer.Ordinal);
    private readonly IReadOnlyDictionary<string, SettingKind>? _kinds;
    private readonly Action<string> _log;
    private readonly HashSet<string> _loggedFailures = new(StringComparer.Ordinal);
    // Keys this copy changed that are not on disk yet: all a save writes.
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    // The file as this copy last read or wrote it, which tells another copy's changes from this one's.
    private readonly Dictionary<string, SettingValue> _disk = new(StringComparer.Ordinal);

    /// <summary>Called with the temp file path after it is flushed and before it replaces the target.
    /// Lets tests stand in for a crash at the worst moment.</summary>
    internal Action<string>? BeforeReplace;

    /// <summary>The file behind this store, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    private SettingsStore(string? path, Action<string> log, IReadOnlyDictionary<string, SettingKind>? kinds)
    {
        FilePath = path;
        _log = log;
        _kinds = kinds;
    }

    /// <summary>Opens (or starts) the store at <paramref name="path"/>. Never throws for file trouble:
    /// a bad file is moved aside and the game runs on defaults.</summary>
    public static SettingsStore Open(string path, Action<string> log, IReadOnlyDictionary<string, SettingKind>? kinds = null)
    {
        var store = new SettingsStore(Path.GetFullPath(path), log, kinds);
        store.Load();
        return store;
    }

    /// <summary>A store with no file behind it (extra peers in one process).</summary>
    public static SettingsStore InMemory(IReadOnlyDictionary<string, SettingKind>? kinds = null) =>
        new(null, static _ => { }, kinds);

    // ---- paths -------------------------------------------------------------------------------------------

    // Linux and the other Unix desktops keep config under XDG; Windows and macOS have an app-data folder.
    private static readonly bool UseXdg = !(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS());

    public static string DefaultPath() => DefaultPath(Environment.GetEnvironmentVariable, UseXdg);

    internal static string DefaultPath(Func<string, string?> env, bool useXdg)
    {
        string configDir;
        if (!useXdg)
        {
            configDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        else
        {
            // XDG says a relative XDG_CONFIG_HOME is invalid and must be ignored.
            string? xdg = env("XDG_CONFIG_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                configDir = xdg;
            }
            else
            {
                string? home = env("HOME");
                if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                configDir = Path.Combine(home, ".config");
            }
        }
        return Path.Combine(configDir, "breachline", FileName);
    }

    /// <summary><c>--set SettingsFile=PATH</c>, else <c>$BREACHLINE_SETTINGS</c>, else the per-user default.</summary>
    public static string ResolvePath(IReadOnlyDictionary<string, string> overrides) =>
        ResolvePath(overrides, Environment.GetEnvironmentVariable, UseXdg);

    internal static string ResolvePath(IReadOnlyDictionary<string, string> overrides, Func<string, string?> env, bool useXdg)
    {
        if (overrides.TryGetValue(SettingsFileKey, out var fromOption) && fromOption.Length > 0) return fromOption;
        string? fromEnv = env(PathEnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnv)) return fromEnv;
        return DefaultPath(env, useXdg);
    }

    /// <summary>
    /// Why the game must not start on <paramref name="path"/> as its settings file (a device, a pipe, a
    /// directory), or null. A missing or corrupt file is no reason: the game starts on defaults.
    /// </summary>
    public static string? RefusePath(string path) =>
        SmallFile.KindOf(path) is PathKind.Directory or PathKind.Other
            ? $"settings file '{path}' {NotRegularProblem}"
            : null;

    // ---- reads -------------------------------------------------------------------------------------------

    /// <summary>Moves on every change a read could see (a write, an override, another copy's keys taken in):
    /// a reader compares one int per frame instead of reading its keys again.</summary>
    public int Version { get; private set; }

    public bool HasKey(string key) => _overrides.ContainsKey(key) || _values.ContainsKey(key);

    public int GetInt(string key) =>
        TryGet(key, out var v) && v.Kind == SettingKind.Int ? v.Int : 0;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var v) && v.Kind == SettingKind.Float ? v.Float : defaultValue;

    public string GetString(string key) =>
        TryGet(key, out var v) && v.Kind == SettingKind.Text ? v.Text! : "";

    private bool TryGet(string key, out SettingValue value) =>
        _overrides.TryGetValue(key, out value) || _values.TryGetValue(key, out value);

    // ---- writes ------------------------------------------------------------------------------------------

    public void SetInt(string key, int v) => Set(key, SettingValue.OfInt(v));

    public void SetFloat(string key, float v) => Set(key, SettingValue.OfFloat(v));

    public void SetString(string key, string v) => Set(key, SettingValue.OfText(v ?? ""));

    private void Set(string key, SettingValue value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        // The game's own write beats a launch override from here on.
        _overrides.Remove(key);
        _values[key] = value;
        _pending.Add(key);
        Version++;
        Save();
    }

    /// <summary>
    /// Shadows <paramref name="key"/> for reads during this run without touching the file. The type comes
    /// from the key registry, else from the value already stored, else from the text itself.
    /// </summary>
    /// <exception cref="ArgumentException">The text does not fit the key's known type.</exception>
    public void ApplyOverride(string key, string rawValue)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("setting key is empty");
        rawValue ??= "";

        SettingKind? kind = null;
        if (_kinds != null && _kinds.TryGetValue(key, out var known)) kind = known;
        else if (_values.TryGetValue(key, out var stored)) kind = stored.Kind;

        SettingValue value;
        switch (kind)
        {
            case SettingKind.Int:
                if (!SettingValue.TryParseInt(rawValue, out int i))
                    throw new ArgumentException($"setting '{key}' needs a whole number, got '{rawValue}'");
                value = SettingValue.OfInt(i);
                break;
            case SettingKind.Float:
                if (!SettingValue.TryParseFloat(rawValue, out float f))
                    throw new ArgumentException($"setting '{key}' needs a number, got '{rawValue}'");
                value = SettingValue.OfFloat(f);
                break;
            case SettingKind.Text:
                value = SettingValue.OfText(rawValue);
                break;
            default:
                if (SettingValue.TryParseInt(rawValue, out int ii)) value = SettingValue.OfInt(ii);
                else if (SettingValue.TryParseFloat(rawValue, out float ff)) value = SettingValue.OfFloat(ff);
                else value = SettingValue.OfText(rawValue);
                break;
        }
        _overrides[key] = value;
        Version++;
    }

    // ---- file --------------------------------------------------------------------------------------------

    private void Load()
    {
        string path = FilePath!;
        var state = ReadDisk(path, _values, out string? problem);
        if (state == DiskState.NotRegular)
        {
            // Nothing to move aside: a device or pipe is not the game's to rename. Saves leave it alone too.
            _log($"settings: '{path}' {NotRegularProblem}; started on defaults, and nothing is saved");
            return;
        }
        if (state == DiskState.Corrupt)
        {
            // Moved aside under the lock and only if still bad: another copy may have just saved a good file there.
            using var gate = TryTakeLock(path);
            state = ReadDisk(path, _values, out problem);
            if (state == DiskState.Corrupt) MoveAside(path, problem!);
        }
        foreach (var (key, value) in _values) _disk[key] = value;
    }

    private enum DiskState { Missing, Read, Corrupt, NotRegular }

    /// <summary>The file as it is now, into <paramref name="into"/> (emptied first); a corrupt one adds none.</summary>
    private DiskState ReadDisk(string path, Dictionary<string, SettingValue> into, out string? problem)
    {
        into.Clear();
        problem = null;
        byte[] bytes;
        try
        {
            switch (SmallFile.TryRead(path, MaxFileBytes, out bytes))
            {
                case SmallFileRead.Missing:
                    return DiskState.Missing;
                case SmallFileRead.NotRegular:
                    return DiskState.NotRegular;
                case SmallFileRead.TooLarge:
                    problem = $"is larger than {MaxFileBytes / (1024 * 1024)} MiB";
                    return DiskState.Corrupt;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "could not be read: " + e.Message;
            return DiskState.Corrupt;
        }

        problem = Parse(bytes, into, out var skipped);
        if (problem != null)
        {
            into.Clear();
            return DiskState.Corrupt;
        }
        foreach (var (key, why) in skipped)
        {
            LogOnce($"settings: skipped '{key}' in '{path}': {why}; "
                + "it reads as missing and is dropped on the next save");
        }
        return DiskState.Read;
    }

    /// <summary>
    /// Reads the file's keys into <paramref name="into"/>. Returns what makes the whole file unusable, or null;
    /// single values that are not an int, float or text are left out and named in <paramref name="skipped"/>.
    /// </summary>
    private static string? Parse(byte[] bytes, Dictionary<string, SettingValue> into,
        out List<(string Key, string Why)> skipped)
    {
        skipped = [];
        // An editor may put a byte order mark in front; it is no part of the text.
        int start = bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
        // Checked up front: the parser lets bad bytes through and only fails when a key or text is read.
        if (FirstInvalidUtf8(bytes.AsSpan(start)) is int bad)
            return $"is not UTF-8 text (byte 0x{bytes[start + bad]:X2} at offset {start + bad})";

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.AsMemory(start), ReadOptions);
        }
        catch (JsonException e)
        {
            return "is not valid JSON: " + e.Message;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return $"holds a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object";
            try
            {
                foreach (var prop in doc.RootElement.EnumerateObject())
                {
                    if (prop.Name.Length == 0) continue;
                    if (TryReadValue(prop.Value, out var value, out string? why)) into[prop.Name] = value;
                    else skipped.Add((prop.Name, why!));
                }
            }
            catch (InvalidOperationException e)
            {
                // An escaped half of a surrogate pair ("\uD800") is valid JSON but no text.
                return "holds text that is not valid Unicode: " + e.Message;
            }
        }
        return null;
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private static int? FirstInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        if (Utf8.IsValid(bytes)) return null;
        for (int i = 0; i < bytes.Length;)
        {
            if (Rune.DecodeFromUtf8(bytes[i..], out _, out int length) != OperationStatus.Done) return i;
            i += length;
        }
        return null;
    }

    private static bool TryReadValue(JsonElement e, out SettingValue value, out string? why)
    {
        value = default;
        why = null;
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                value = SettingValue.OfText(e.GetString()!);
                return true;
            case JsonValueKind.Number:
                string raw = e.GetRawText();
                if (SettingValue.LooksLikeFloat(raw))
                {
                    if (SettingValue.TryParseFloat(raw, out float f)) { value = SettingValue.OfFloat(f); return true; }
                    why = $"{raw} is out of float range";
                    return false;
                }
                if (SettingValue.TryParseInt(raw, out int i)) { value = SettingValue.OfInt(i); return true; }
                why = $"{raw} is out of 32-bit int range";
                return false;
            default:
                why = $"a JSON {e.ValueKind.ToString().ToLowerInvariant()} is not an int, float or text";
                return false;
        }
    }

    /// <summary>Keeps a bad file for the player to inspect instead of overwriting it on the next save.</summary>
    private void MoveAside(string path, string problem)
    {
        string stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            _log($"settings: '{path}' {problem}; moved it to '{aside}' and started on defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"settings: '{path}' {problem}; could not move it to '{aside}' ({e.Message}); started on defaults");
        }
    }

    /// <summary>
    /// Writes the keys this copy changed into the file as it is on disk now, under the lock, so that another
    /// copy of the game on this machine keeps what it wrote in between, and a key it removed stays removed.
    /// What the other copy changed reads here from then on. A change that could not be saved goes with the next.
    /// </summary>
    private void Save()
    {
        if (FilePath == null) return;
        string path = FilePath;
        if (SmallFile.KindOf(path) is PathKind.Directory or PathKind.Other)
        {
            // Renaming over it would replace a device or pipe with a regular file.
            LogOnce($"settings: could not save '{path}': it {NotRegularProblem}");
            return;
        }
        string temp = path + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var gate = TakeLock(path);
            var onDisk = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
            if (ReadDisk(path, onDisk, out string? problem) == DiskState.Corrupt)
            {
                // Spoilt since this copy looked: what it holds is the best there is to write back.
                MoveAside(path, problem!);
                foreach (var (key, value) in _values)
                    if (Saveable(value)) onDisk[key] = value;
            }
            var merged = new Dictionary<string, SettingValue>(onDisk, StringComparer.Ordinal);
            foreach (string key in _pending)
            {
                var v = _values[key];
                if (Saveable(v)) merged[key] = v;
                else LogOnce($"settings: '{key}' = {v.Float.ToString(CultureInfo.InvariantCulture)} cannot be saved; "
                    + "it lasts only this run");
            }
            byte[] bytes = Serialize(merged);
            // The one temp name is safe: only the holder of the lock writes it.
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // Data on disk before the rename, or a power cut could leave an empty file under the real name.
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
            Saved(onDisk, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(temp);
            LogOnce($"settings: could not save '{path}': {e.Message}");
        }
    }

    /// <summary>
    /// Takes in what other copies changed since this one last looked (<paramref name="found"/> against
    /// <see cref="_disk"/>); this copy's own values stand as it set them, also where the file holds them
    /// differently (a broken surrogate saved as U+FFFD).
    /// </summary>
    private void Saved(Dictionary<string, SettingValue> found, byte[] bytes)
    {
        foreach (var (key, now) in found)
        {
            if (!_pending.Contains(key) && !(_disk.TryGetValue(key, out var before) && before.SameAs(now)))
                _values[key] = now;
        }
        foreach (string key in _disk.Keys)
        {
            if (!found.ContainsKey(key) && !_pending.Contains(key)) _values.Remove(key);
        }
        _pending.RemoveWhere(key => Saveable(_values[key]));
        Version++;
        _disk.Clear();
        Parse(bytes, _disk, out _);
    }

    // JSON has no infinities or NaN.
    private static bool Saveable(SettingValue v) => v.Kind != SettingKind.Float || float.IsFinite(v.Float);

    /// <summary>Longest wait for another copy's save: milliseconds, unless that copy stopped mid-save.</summary>
    private static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(2);

    private const string LockSuffix = ".lock";

    /// <summary>
    /// Takes the file's lock: <c>FileShare.None</c> on the lock file beside it, an exclusive lock that holds between
    /// processes (flock on Unix, a sharing lock on Windows) and is let go when its holder ends, however it ends.
    /// The settings file itself cannot carry the lock, because each save replaces it with a new file.
    /// </summary>
    /// <exception cref="IOException">Another copy held it for longer than <see cref="LockPatience"/>.</exception>
    private static FileStream TakeLock(string path)
    {
        long until = Environment.TickCount64 + (long)LockPatience.TotalMilliseconds;
        while (true)
        {
            try
            {
                return new FileStream(path + LockSuffix, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            // A held lock is a plain IOException; its subclasses (a missing folder) will not go away by waiting.
            catch (IOException e) when (e.GetType() == typeof(IOException) && Environment.TickCount64 < until)
            {
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>The lock if it can be had; a read goes on without (a read-only folder, a copy stuck).</summary>
    private static FileStream? TryTakeLock(string path)
    {
        try { return TakeLock(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void LogOnce(string line)
    {
        if (_loggedFailures.Add(line)) _log(line);
    }

    private static byte[] Serialize(Dictionary<string, SettingValue> values)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal); // stable order keeps diffs small
        var sb = new StringBuilder();
        sb.Append('{');
        bool first = true;
        foreach (string key in keys)
        {
            var v = values[key];
            string token;
            switch (v.Kind)
            {
                case SettingKind.Int:
                    token = v.Int.ToString(CultureInfo.InvariantCulture);
                    break;
                case SettingKind.Float:
                    token = SettingValue.FormatFloat(v.Float);
                    break;
                default:
                    token = Quote(v.Text!);
                    break;
            }
            sb.Append(first ? "\n  " : ",\n  ").Append(Quote(key)).Append(": ").Append(token);
            first = false;
        }
        sb.Append(first ? "}\n" : "\n}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    // Escapes only what JSON requires, so names like "Gas Grenade" or accented nicknames stay readable.
    // A lone surrogate (a half-typed emoji) cannot go to UTF-8 and is saved as U+FFFD instead of failing the save.
    private static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2);
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < ' ')
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                    {
                        sb.Append(c).Append(s[++i]);
                    }
                    else if (char.IsSurrogate(c))
                    {
                        sb.Append('\uFFFD');
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}
