using System.Globalization;
using System.Numerics;
using Breachline.Engine.Render;

namespace Breachline.Content.Levels;

/// <summary>A level file that could not be read: every bad line, each with its file and line number.</summary>
public sealed class LevelFormatException(IReadOnlyList<string> errors)
    : Exception(errors.Count == 1 ? errors[0] : $"{errors.Count} errors:\n" + string.Join("\n", errors))
{
    public IReadOnlyList<string> Errors { get; } = errors;
}

/// <summary>
/// Reads the line format of level files: one piece per line, a keyword and then name=value fields;
/// values are numbers, comma-separated vectors (x,y,z or x,z) and words or "quoted text"; # starts a comment.
/// A bad line gives one message naming the file, the line and the field, and reading goes on, so that a
/// file shows all its faults at once.
/// </summary>
public static class LevelParser
{
    /// <summary>Thrown inside one line's handling; caught per line.</summary>
    private sealed class LineError(string message) : Exception(message);

    public static LevelData Parse(string text, string file)
    {
        var level = new LevelData { File = file };
        var errors = new List<string>();
        var walls = new Dictionary<string, WallDef>(StringComparer.Ordinal);
        bool header = false;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var at = new SourceLine(file, i + 1);
            try
            {
                var tokens = Tokenize(lines[i]);
                if (tokens.Count == 0) continue;
                var keyword = tokens[0];
                if (keyword.Contains('=')) throw new LineError($"line starts with a field ('{keyword}'), a keyword must come first");
                var f = new Fields(keyword, tokens);
                switch (keyword)
                {
                    case "level":
                        if (header) throw new LineError("level: a file holds one level line");
                        header = true;
                        level.HeaderLine = at;
                        level.Name = f.Word("name");
                        level.DisplayName = f.Text("title", level.Name);
                        level.Index = f.Int("index", 0, min: 0);
                        level.IntelsNeeded = f.Int("intels_needed", min: 1);
                        break;
                    case "floor":
                    case "solid":
                    {
                        var (min, max) = f.Box();
                        bool walkable = keyword == "floor";
                        level.Boxes.Add(new BoxDef(at, min, max, f.Material("mat"), f.Tag("tag", walkable ? "UnPenetrable" : "Wall"), walkable));
                        break;
                    }
                    case "wall":
                    {
                        var name = f.Word("name");
                        var from = f.Vec2("from");
                        var to = f.Vec2("to");
                        if (Vector2.DistanceSquared(from, to) < 0.01f) throw new LineError("wall: 'from' and 'to' must lie at least 0.1 apart");
                        var wall = new WallDef(at, name, from, to, f.Float("base", 0f), f.Float("height", min: 0.05f),
                            f.Float("thick", min: 0.02f), f.Material("mat"), f.OptionalMaterial("left"), f.OptionalMaterial("right"));
                        if (!walls.TryAdd(name, wall)) throw new LineError($"wall: name '{name}' is already used by {walls[name].At}");
                        level.Walls.Add(wall);
                        break;
                    }
                    case "opening":
                    {
                        var wallName = f.Word("wall");
                        if (!walls.TryGetValue(wallName, out var wall)) throw new LineError($"opening: no wall named '{wallName}' above this line");
                        var kind = f.Enum<OpeningKind>("kind", OpeningKind.Doorway);
                        float sill = f.Float("sill", 0f, min: 0f);
                        var o = new OpeningDef(at, f.Float("at"), f.Float("width", min: 0.2f), f.Float("height", min: 0.2f), sill, kind,
                            f.Float("open", kind == OpeningKind.Roller ? 0.7f : 1f, min: 0f, max: 1f), f.Bool("boarded", false));
                        CheckOpening(wall, o);
                        wall.Openings.Add(o);
                        break;
                    }
                    case "stairs":
                    {
                        var from = f.Vec3("from");
                        var to = f.Vec3("to");
                        var run = new Vector2(to.X - from.X, to.Z - from.Z).Length();
                        if (to.Y <= from.Y + 0.05f) throw new LineError("stairs: 'to' must lie above 'from'");
                        if (run < 0.3f) throw new LineError("stairs: 'to' must lie at least 0.3 away from 'from' across the floor");
                        if ((to.Y - from.Y) / run > 1.2f) throw new LineError($"stairs: too steep ({to.Y - from.Y:0.##} up over {run:0.##} across; at most 1.2 up per 1 across)");
                        level.Stairs.Add(new StairsDef(at, from, to, f.Float("width", min: 0.6f), f.Material("mat")));
                        break;
                    }
                    case "roof":
                    {
                        var min = f.Vec2("min");
                        var max = f.Vec2("max");
                        if (max.X - min.X < 1f || max.Y - min.Y < 1f) throw new LineError("roof: 'max' must lie at least 1 beyond 'min' in x and z");
                        var ridge = f.Word("ridge", max.X - min.X >= max.Y - min.Y ? "x" : "z");
                        if (ridge is not ("x" or "z")) throw new LineError($"roof: field 'ridge' must be x or z, got '{ridge}'");
                        var mat = f.Material("mat");
                        level.Roofs.Add(new RoofDef(at, min, max, f.Float("base"), f.Float("rise", min: 0.3f), mat,
                            f.OptionalMaterial("gable") ?? mat, ridge == "x", f.Float("overhang", 0.4f, min: 0f, max: 2f)));
                        break;
                    }
                    case "rail":
                        level.Rails.Add(new RailDef(at, f.Vec3("from"), f.Vec3("to"), f.Float("height", 1.0f, min: 0.3f), f.Material("mat", "metal")));
                        break;
                    case "prop":
                    {
                        var size = f.Has("size") ? f.Vec3("size") : (Vector3?)null;
                        if (size is { } s && (s.X <= 0 || s.Y <= 0 || s.Z <= 0)) throw new LineError("prop: field 'size' must be positive in every axis");
                        level.Props.Add(new PropDef(at, f.Enum<PropKind>("kind"), f.Vec3("at"), f.Float("yaw", 0f), size,
                            f.OptionalMaterial("mat"), f.Has("tag") ? f.Tag("tag", "") : null));
                        break;
                    }
                    case "spawn":
                    {
                        var side = f.Enum<SpawnSide>("side");
                        var name = f.Text("name");
                        if (name.Length == 0) throw new LineError("spawn: field 'name' must not be empty (it labels the spawn choice)");
                        var same = level.Spawns.Find(s => s.Side == side && s.Name == name);
                        if (same != null) throw new LineError($"spawn: {side.ToString().ToLowerInvariant()} spawn '{name}' is already defined at {same.At}");
                        level.Spawns.Add(new SpawnDef(at, side, name, f.Vec3("at"), f.Float("yaw", 0f)));
                        break;
                    }
                    case "patrol":
                    {
                        var p = new PointDef(at, f.Vec3("at"), 0f);
                        var where = f.Word("where", "inside");
                        if (where == "inside") level.Patrol.Add(p);
                        else if (where == "outside") level.PatrolOutside.Add(p);
                        else throw new LineError($"patrol: field 'where' must be inside or outside, got '{where}'");
                        break;
                    }
                    case "intel":
                        level.Intels.Add(new PointDef(at, f.Vec3("at"), f.Float("yaw", 0f)));
                        break;
                    case "spectator":
                        if (level.Spectator != null) throw new LineError($"spectator: already placed at {level.Spectator.At}");
                        level.Spectator = new PointDef(at, f.Vec3("at"), f.Float("yaw", 0f));
                        level.SpectatorPitch = f.Float("pitch", 0f, min: -89f, max: 89f);
                        break;
                    case "extract":
                    {
                        var (min, max) = f.Box();
                        level.Extracts.Add(new VolumeDef(at, min, max, f.Bool("ping", false)));
                        break;
                    }
                    case "outofbounds":
                    {
                        var (min, max) = f.Box();
                        level.OutOfBounds.Add(new VolumeDef(at, min, max, false));
                        break;
                    }
                    case "light":
                        level.Lights.Add(new LightDef(at, f.Vec3("at"), f.Colour("color", Color.White), f.Float("intensity", 1f, min: 0f),
                            f.Float("range", 10f, min: 0.1f), f.Enum<LightWhen>("when", LightWhen.Always), f.Enum<LightFixture>("fixture", LightFixture.Ceiling)));
                        break;
                    case "lighting":
                    {
                        var mode = f.Word("mode");
                        if (mode is not ("day" or "night")) throw new LineError($"lighting: field 'mode' must be day or night, got '{mode}'");
                        var existing = mode == "day" ? level.Day : level.Night;
                        if (existing != null) throw new LineError($"lighting: {mode} lighting is already set at {existing.At}");
                        var horizon = f.Colour("sky_horizon");
                        var def = new LightingDef(at, f.Colour("sun_color"), f.Float("sun_intensity", min: 0f), f.Float("sun_yaw", 0f),
                            f.Float("sun_pitch", -50f, min: -90f, max: 0f), f.Colour("ambient"), f.Colour("sky_top"), horizon,
                            f.Colour("fog_color", horizon), f.Float("fog_start", 30f, min: 0f), f.Float("fog_end", 160f, min: 0f));
                        if (def.FogEnd <= def.FogStart) throw new LineError("lighting: 'fog_end' must lie beyond 'fog_start'");
                        if (mode == "day") level.Day = def;
                        else level.Night = def;
                        break;
                    }
                    case "ambience":
                        if (level.Ambience != null) throw new LineError($"ambience: already set at {level.Ambience.At}");
                        level.Ambience = new AmbienceDef(at, f.Word("sound"), f.Float("volume", 0.4f, min: 0f, max: 1f));
                        break;
                    default:
                        throw new LineError($"unknown keyword '{keyword}'");
                }
                f.CheckAllUsed();
            }
            catch (LineError e)
            {
                errors.Add($"{at}: {e.Message}");
            }
        }
        CheckWhole(level, header, errors);
        if (errors.Count > 0) throw new LevelFormatException(errors);
        return level;
    }

    private static void CheckOpening(WallDef wall, OpeningDef o)
    {
        float half = o.Width / 2f;
        if (o.Along - half < -1e-4f || o.Along + half > wall.Length + 1e-4f)
            throw new LineError($"opening: {o.Width:0.##} wide at {o.Along:0.##} does not fit wall '{wall.Name}' of length {wall.Length:0.##}");
        if (o.Sill + o.Height > wall.Height + 1e-4f)
            throw new LineError($"opening: sill {o.Sill:0.##} + height {o.Height:0.##} is above wall '{wall.Name}' of height {wall.Height:0.##}");
        if (o.Boarded && o.Kind is not (OpeningKind.Door or OpeningKind.Window or OpeningKind.Gap or OpeningKind.Doorway))
            throw new LineError($"opening: a {o.Kind.ToString().ToLowerInvariant()} cannot be boarded");
        foreach (var other in wall.Openings)
        {
            bool overlapAlong = MathF.Abs(other.Along - o.Along) < (other.Width + o.Width) / 2f - 1e-4f;
            bool overlapUp = o.Sill < other.Sill + other.Height - 1e-4f && other.Sill < o.Sill + o.Height - 1e-4f;
            if (overlapAlong && overlapUp) throw new LineError($"opening: overlaps the opening of wall '{wall.Name}' at {other.At}");
        }
    }

    private static void CheckWhole(LevelData level, bool header, List<string> errors)
    {
        if (!header)
        {
            errors.Add($"{level.File}: no level line (level name=... intels_needed=...)");
            return;
        }
        var at = level.HeaderLine;
        if (level.IntelsNeeded > level.Intels.Count)
            errors.Add($"{at}: level: intels_needed {level.IntelsNeeded} exceeds the {level.Intels.Count} intel candidates");
        if (!level.SpawnsOf(SpawnSide.Attack).Any()) errors.Add($"{at}: level: no attacker spawn (spawn side=attack ...)");
        if (!level.SpawnsOf(SpawnSide.Defense).Any()) errors.Add($"{at}: level: no defender spawn (spawn side=defense ...)");
        if (level.Patrol.Count == 0) errors.Add($"{at}: level: no patrol point inside (patrol at=...)");
        if (level.Spectator == null) errors.Add($"{at}: level: no spectator camera (spectator at=...)");
        if (level.Day == null) errors.Add($"{at}: level: no day lighting (lighting mode=day ...)");
        if (level.Night == null) errors.Add($"{at}: level: no night lighting (lighting mode=night ...)");
        int always = level.Lights.Count(l => l.When == LightWhen.Always);
        int busiest = always + Math.Max(level.Lights.Count(l => l.When == LightWhen.Day), level.Lights.Count(l => l.When == LightWhen.Night));
        if (busiest > MaxLitAtOnce)
            errors.Add($"{at}: level: {busiest} point lights shine at once; the renderer draws only {MaxLitAtOnce} and would drop the rest");
    }

    // ---- tokens ---------------------------------------------------------------------------------------

    /// <summary>Splits a line into words; "quoted text" stays one token (quotes kept), # outside quotes ends the line.</summary>
    internal static List<string> Tokenize(string line)
    {
        var tokens = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (c == '#') break;
            if (char.IsWhiteSpace(c)) { i++; continue; }
            int start = i;
            bool quoted = false;
            while (i < line.Length)
            {
                c = line[i];
                if (c == '"') quoted = !quoted;
                else if (!quoted && (char.IsWhiteSpace(c) || c == '#')) break;
                i++;
            }
            if (quoted) throw new LineError("a quoted text is not closed");
            tokens.Add(line[start..i]);
        }
        return tokens;
    }

    /// <summary>The fields of one line, read by name; each read marks the field used.</summary>
    private sealed class Fields
    {
        private readonly string _keyword;
        private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
        private readonly HashSet<string> _used = new(StringComparer.Ordinal);

        public Fields(string keyword, List<string> tokens)
        {
            _keyword = keyword;
            for (int i = 1; i < tokens.Count; i++)
            {
                var t = tokens[i];
                int eq = t.IndexOf('=');
                if (eq <= 0) throw new LineError($"{keyword}: '{t}' is not a name=value field");
                var name = t[..eq];
                if (!_values.TryAdd(name, t[(eq + 1)..])) throw new LineError($"{keyword}: field '{name}' is given twice");
            }
        }

        public bool Has(string name) => _values.ContainsKey(name);

        private string? Raw(string name)
        {
            if (!_values.TryGetValue(name, out var v)) return null;
            _used.Add(name);
            return v;
        }

        private string Required(string name) => Raw(name) ?? throw new LineError($"{_keyword}: missing field '{name}'");

        private LineError Bad(string name, string what, string got) => new($"{_keyword}: field '{name}' must be {what}, got '{got}'");

        public void CheckAllUsed()
        {
            foreach (var name in _values.Keys)
                if (!_used.Contains(name)) throw new LineError($"{_keyword}: unknown field '{name}'");
        }

        public string Text(string name, string? fallback = null)
        {
            var v = fallback == null ? Required(name) : Raw(name);
            if (v == null) return fallback!;
            if (v.Length >= 2 && v[0] == '"' && v[^1] == '"') return v[1..^1];
            if (v.Contains('"')) throw Bad(name, "a word or a \"quoted text\"", v);
            return v;
        }

        public string Word(string name, string? fallback = null)
        {
            var v = Text(name, fallback);
            if (v.Length == 0 || v.Any(char.IsWhiteSpace)) throw Bad(name, "one word", v);
            return v;
        }

        public float Float(string name, float? fallback = null, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
        {
            var v = fallback == null ? Required(name) : Raw(name);
            if (v == null) return fallback!.Value;
            if (!TryNumber(v, out float x)) throw Bad(name, "a number", v);
            if (x < min || x > max)
            {
                string range = float.IsInfinity(max) ? $"at least {min}" : float.IsInfinity(min) ? $"at most {max}" : $"within {min}..{max}";
                throw Bad(name, range, v);
            }
            return x;
        }

        public int Int(string name, int? fallback = null, int min = int.MinValue)
        {
            var v = fallback == null ? Required(name) : Raw(name);
            if (v == null) return fallback!.Value;
            if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int x)) throw Bad(name, "a whole number", v);
            if (x < min) throw Bad(name, $"at least {min}", v);
            return x;
        }

        public bool Bool(string name, bool fallback)
        {
            var v = Raw(name);
            if (v == null) return fallback;
            return v switch
            {
                "1" or "yes" or "true" => true,
                "0" or "no" or "false" => false,
                _ => throw Bad(name, "0 or 1", v),
            };
        }

        private float[] Numbers(string name, string v, int count, string what)
        {
            var parts = v.Split(',');
            if (parts.Length != count) throw Bad(name, what, v);
            var r = new float[count];
            for (int i = 0; i < count; i++)
                if (!TryNumber(parts[i], out r[i])) throw Bad(name, what, v);
            return r;
        }

        public Vector3 Vec3(string name)
        {
            var n = Numbers(name, Required(name), 3, "x,y,z");
            return new Vector3(n[0], n[1], n[2]);
        }

        public Vector2 Vec2(string name)
        {
            var n = Numbers(name, Required(name), 2, "x,z");
            return new Vector2(n[0], n[1]);
        }

        public (Vector3 Min, Vector3 Max) Box()
        {
            var a = Vec3("min");
            var b = Vec3("max");
            if (!(b.X > a.X && b.Y > a.Y && b.Z > a.Z)) throw new LineError($"{_keyword}: 'max' must lie above 'min' in every axis");
            return (a, b);
        }

        public Color Colour(string name, Color? fallback = null)
        {
            var v = fallback == null ? Required(name) : Raw(name);
            if (v == null) return fallback!.Value;
            var n = Numbers(name, v, 3, "r,g,b");
            if (n.Any(x => x < 0f)) throw Bad(name, "r,g,b not below 0", v);
            return new Color(n[0], n[1], n[2]);
        }

        public T Enum<T>(string name, T? fallback = null) where T : struct, Enum
        {
            var v = fallback == null ? Required(name) : Raw(name);
            if (v == null) return fallback!.Value;
            foreach (var value in System.Enum.GetValues<T>())
                if (string.Equals(value.ToString(), v, StringComparison.OrdinalIgnoreCase)) return value;
            throw Bad(name, "one of " + string.Join(", ", System.Enum.GetNames<T>().Select(s => s.ToLowerInvariant())), v);
        }

        public string Material(string name, string? fallback = null)
        {
            var v = Word(name, fallback);
            if (!LevelMaterials.Names.Contains(v)) throw Bad(name, "a material (" + string.Join(", ", LevelMaterials.Names) + ")", v);
            return v;
        }

        public string? OptionalMaterial(string name) => Has(name) ? Material(name) : null;

        public string Tag(string name, string fallback)
        {
            var v = Word(name, fallback.Length == 0 ? null : fallback);
            if (!SurfaceTags.Contains(v)) throw Bad(name, "a surface tag (" + string.Join(", ", SurfaceTags) + ")", v);
            return v;
        }
    }

    /// <summary>Point lights the renderer shades with at once.</summary>
    public const int MaxLitAtOnce = 8;

    /// <summary>The tags level pieces may carry: they decide what shots and gadgets do.</summary>
    public static readonly string[] SurfaceTags = ["Wall", "UnPenetrable", "Penetrable", "Untagged"];

    private static bool TryNumber(string s, out float x) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out x) && float.IsFinite(x);
}
