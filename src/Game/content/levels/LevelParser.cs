/*
 * Turns the text of a level file into a LevelData, or throws one LevelFormatException holding the
 * faults found. Parse cuts the text into lines, Tokenize splits a line into tokens, and a Fields
 * object holds that line's name=value pairs; the keyword then picks a case that reads typed fields
 * and adds a piece to the level. The readers and checks signal a bad line with LineError, which
 * Parse catches and records before it moves on to the next line. Order matters in the file, since
 * an opening is attached to a wall read earlier. After the last line CheckWhole tests what no
 * single line can show, such as missing spawns or too many lights.
 */
using System.Globalization;
using System.Numerics;
using Breachline.Engine.Render;

namespace Breachline.Content.Levels;

/// <summary>A level file that could not be read: every bad line, each with its file and line number.</summary>
public sealed class LevelFormatException(IReadOnlyList<string> errors)
    : Exception(errors.Count == 1 ? errors[0] : $"{errors.Count} errors:\n" + string.Join("\n", errors))
{
    /// <summary>
    /// Holds the messages separately, whereas the exception's own text is the single message as it
    /// stands or, for several, a count followed by them joined one per line.
    /// </summary>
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

    /// <summary>
    /// Gives back a level only when the error list ends up empty; a single fault anywhere makes it
    /// throw, so callers do not receive a half-read level.
    /// </summary>
    public static LevelData Parse(string text, string file)
    {
        var level = new LevelData { File = file };
        var errors = new List<string>();
        // Finds walls by name for the opening lines and catches reused names. Ordinal comparison
        // makes names case-sensitive, so 'north' and 'North' are two walls.
        var walls = new Dictionary<string, WallDef>(StringComparer.Ordinal);
        bool header = false;
        // With Windows line ends a '\r' stays at the end of the line; Tokenize skips it as white
        // space.
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var at = new SourceLine(file, i + 1);
            try
            {
                var tokens = Tokenize(lines[i]);
                // Blank lines and lines with nothing but a comment give no tokens.
                if (tokens.Count == 0) continue;
                var keyword = tokens[0];
                if (keyword.Contains('=')) throw new LineError($"line starts with a field ('{keyword}'), a keyword must come first");
                var fields = new Fields(keyword, tokens);
                switch (keyword)
                {
                    case "level":
                        if (header) throw new LineError("level: a file holds one level line");
                        // Set before the fields are read, so a level line with a bad field gives
                        // its own message and CheckWhole does not also report the line as missing.
                        header = true;
                        level.HeaderLine = at;
                        level.Name = fields.Word("name");
                        // The name must be read first because it stands in for a missing title.
                        level.DisplayName = fields.Text("title", level.Name);
                        level.Index = fields.Int("index", 0, min: 0);
                        level.IntelsNeeded = fields.Int("intels_needed", min: 1);
                        break;
                    case "floor":
                    case "solid":
                    {
                        var (min, max) = fields.Box();
                        // The keyword alone decides whether the box is walkable. The tag differs
                        // just in its default, so 'floor' with tag=Wall is still walkable.
                        bool walkable = keyword == "floor";
                        level.Boxes.Add(new BoxDef(at, min, max, fields.Material("mat"), fields.Tag("tag", walkable ? "UnPenetrable" : "Wall"), walkable));
                        break;
                    }
                    case "wall":
                    {
                        var name = fields.Word("name");
                        var from = fields.Vec2("from");
                        var to = fields.Vec2("to");
                        // Compares squared lengths, 0.01 being 0.1 squared. A wall from 0,0 to
                        // 0.05,0.05 gives 0.005 and is refused.
                        if (Vector2.DistanceSquared(from, to) < 0.01f) throw new LineError("wall: 'from' and 'to' must lie at least 0.1 apart");
                        var wall = new WallDef(at, name, from, to, fields.Float("base", 0f), fields.Float("height", min: 0.05f),
                            fields.Float("thick", min: 0.02f), fields.Material("mat"), fields.OptionalMaterial("left"), fields.OptionalMaterial("right"));
                        // TryAdd leaves the first wall in place on a repeated name, so the message
                        // can say where that one stands, and later openings are checked against
                        // it.
                        if (!walls.TryAdd(name, wall)) throw new LineError($"wall: name '{name}' is already used by {walls[name].At}");
                        level.Walls.Add(wall);
                        break;
                    }
                    case "opening":
                    {
                        var wallName = fields.Word("wall");
                        // The dictionary fills as lines are read, so the wall must come earlier in
                        // the file. A wall line that failed before it was registered makes its
                        // openings fail here too.
                        if (!walls.TryGetValue(wallName, out var wall)) throw new LineError($"opening: no wall named '{wallName}' above this line");
                        // The kind is read before the opening is built because the default of
                        // 'open' depends on it: 0.7 for a roller, 1 for other kinds.
                        var kind = fields.Enum<OpeningKind>("kind", OpeningKind.Doorway);
                        float sill = fields.Float("sill", 0f, min: 0f);
                        var opening = new OpeningDef(at, fields.Float("at"), fields.Float("width", min: 0.2f), fields.Float("height", min: 0.2f), sill, kind,
                            fields.Float("open", kind == OpeningKind.Roller ? 0.7f : 1f, min: 0f, max: 1f), fields.Bool("boarded", false));
                        // Must run before the opening joins the wall's list, or the overlap loop
                        // would compare the opening with itself and refuse it.
                        CheckOpening(wall, opening);
                        wall.Openings.Add(opening);
                        break;
                    }
                    case "stairs":
                    {
                        var from = fields.Vec3("from");
                        var to = fields.Vec3("to");
                        // Horizontal distance across the floor, leaving height out; the minimum
                        // length and the slope limit are both measured against it.
                        var run = new Vector2(to.X - from.X, to.Z - from.Z).Length();
                        if (to.Y <= from.Y + 0.05f) throw new LineError("stairs: 'to' must lie above 'from'");
                        // Comes before the slope test so that the division there has a run of at
                        // least 0.3 and cannot divide by zero.
                        if (run < 0.3f) throw new LineError("stairs: 'to' must lie at least 0.3 away from 'from' across the floor");
                        // Rise over run: 3 up over 2 across is 1.5 and refused, 3 up over 3 across
                        // is 1 and accepted.
                        if ((to.Y - from.Y) / run > 1.2f) throw new LineError($"stairs: too steep ({to.Y - from.Y:0.##} up over {run:0.##} across; at most 1.2 up per 1 across)");
                        level.Stairs.Add(new StairsDef(at, from, to, fields.Float("width", min: 0.6f), fields.Material("mat")));
                        break;
                    }
                    case "roof":
                    {
                        var min = fields.Vec2("min");
                        var max = fields.Vec2("max");
                        // Vec2 keeps the file's z in its Y, so the Y difference here is the roof's
                        // depth along z, not a height.
                        if (max.X - min.X < 1f || max.Y - min.Y < 1f) throw new LineError("roof: 'max' must lie at least 1 beyond 'min' in x and z");
                        // Without a 'ridge' field the ridge follows the longer side, and a square
                        // roof takes x: 8 by 5 gives x, 5 by 8 gives z.
                        var ridge = fields.Word("ridge", max.X - min.X >= max.Y - min.Y ? "x" : "z");
                        if (ridge is not ("x" or "z")) throw new LineError($"roof: field 'ridge' must be x or z, got '{ridge}'");
                        // Read ahead of the roof's other values because the gables take the same
                        // material when the line has no 'gable'.
                        var mat = fields.Material("mat");
                        level.Roofs.Add(new RoofDef(at, min, max, fields.Float("base"), fields.Float("rise", min: 0.3f), mat,
                            fields.OptionalMaterial("gable") ?? mat, ridge == "x", fields.Float("overhang", 0.4f, min: 0f, max: 2f)));
                        break;
                    }
                    case "rail":
                        level.Rails.Add(new RailDef(at, fields.Vec3("from"), fields.Vec3("to"), fields.Float("height", 1.0f, min: 0.3f), fields.Material("mat", "metal")));
                        break;
                    case "prop":
                    {
                        // A missing size stays null, which keeps "not given" apart from a size of
                        // zero; the latter is refused by the next check.
                        var size = fields.Has("size") ? fields.Vec3("size") : (Vector3?)null;
                        if (size is { } extent && (extent.X <= 0 || extent.Y <= 0 || extent.Z <= 0)) throw new LineError("prop: field 'size' must be positive in every axis");
                        level.Props.Add(new PropDef(at, fields.Enum<PropKind>("kind"), fields.Vec3("at"), fields.Float("yaw", 0f), size,
                            fields.OptionalMaterial("mat"), fields.Has("tag") ? fields.Tag("tag", "") : null));
                        break;
                    }
                    // Furniture: openable pieces and loose ones.
                    case "furniture":
                        level.Furniture.Add(new FurnitureDef(at, fields.Enum<FurnitureKind>("kind"), fields.Vec3("at"), fields.Float("yaw", 0f),
                            fields.Bool("fixed", false), fields.Bool("awake", false)));
                        break;
                    case "spawn":
                    {
                        var side = fields.Enum<SpawnSide>("side");
                        var name = fields.Text("name");
                        // Text accepts an empty value, written as name= or name="", so the
                        // emptiness test has to be made here.
                        if (name.Length == 0) throw new LineError("spawn: field 'name' must not be empty (it labels the spawn choice)");
                        // Names must be unique within one side; attack and defense may both have a
                        // spawn called 'Front'.
                        var same = level.Spawns.Find(s => s.Side == side && s.Name == name);
                        if (same != null) throw new LineError($"spawn: {side.ToString().ToLowerInvariant()} spawn '{name}' is already defined at {same.At}");
                        level.Spawns.Add(new SpawnDef(at, side, name, fields.Vec3("at"), fields.Float("yaw", 0f)));
                        break;
                    }
                    case "patrol":
                    {
                        // The yaw is fixed at 0 and no 'yaw' field is read, so a patrol line that
                        // gives one is refused as having an unknown field.
                        var point = new PointDef(at, fields.Vec3("at"), 0f);
                        var where = fields.Word("where", "inside");
                        // The two lists are not interchangeable: CheckWhole demands a point in
                        // Patrol, and outside points do not count towards it.
                        if (where == "inside") level.Patrol.Add(point);
                        else if (where == "outside") level.PatrolOutside.Add(point);
                        else throw new LineError($"patrol: field 'where' must be inside or outside, got '{where}'");
                        break;
                    }
                    case "intel":
                        level.Intels.Add(new PointDef(at, fields.Vec3("at"), fields.Float("yaw", 0f)));
                        break;
                    case "spectator":
                        if (level.Spectator != null) throw new LineError($"spectator: already placed at {level.Spectator.At}");
                        level.Spectator = new PointDef(at, fields.Vec3("at"), fields.Float("yaw", 0f));
                        level.SpectatorPitch = fields.Float("pitch", 0f, min: -89f, max: 89f);
                        break;
                    case "extract":
                    {
                        var (min, max) = fields.Box();
                        level.Extracts.Add(new VolumeDef(at, min, max, fields.Bool("ping", false)));
                        break;
                    }
                    case "outofbounds":
                    {
                        var (min, max) = fields.Box();
                        // Unlike 'extract', this keyword reads no 'ping' field, so giving one is
                        // an error.
                        level.OutOfBounds.Add(new VolumeDef(at, min, max, false));
                        break;
                    }
                    case "light":
                        level.Lights.Add(new LightDef(at, fields.Vec3("at"), fields.Colour("color", Color.White), fields.Float("intensity", 1f, min: 0f),
                            fields.Float("range", 10f, min: 0.1f), fields.Enum<LightWhen>("when", LightWhen.Always), fields.Enum<LightFixture>("fixture", LightFixture.Ceiling)));
                        break;
                    case "lighting":
                    {
                        var mode = fields.Word("mode");
                        if (mode is not ("day" or "night")) throw new LineError($"lighting: field 'mode' must be day or night, got '{mode}'");
                        // The mode is known to be day or night by now, so anything but day means
                        // the night slot. An occupied slot is an error, not an overwrite.
                        var existing = mode == "day" ? level.Day : level.Night;
                        if (existing != null) throw new LineError($"lighting: {mode} lighting is already set at {existing.At}");
                        // Read into a local first because it is also the fog colour when the line
                        // has no 'fog_color'.
                        var horizon = fields.Colour("sky_horizon");
                        var lighting = new LightingDef(at, fields.Colour("sun_color"), fields.Float("sun_intensity", min: 0f), fields.Float("sun_yaw", 0f),
                            fields.Float("sun_pitch", -50f, min: -90f, max: 0f), fields.Colour("ambient"), fields.Colour("sky_top"), horizon,
                            fields.Colour("fog_color", horizon), fields.Float("fog_start", 30f, min: 0f), fields.Float("fog_end", 160f, min: 0f));
                        // Checked on the final values, defaults included: fog_start=200 with no
                        // 'fog_end' leaves the end at 160 and is refused. Equal distances are
                        // refused as well.
                        if (lighting.FogEnd <= lighting.FogStart) throw new LineError("lighting: 'fog_end' must lie beyond 'fog_start'");
                        if (mode == "day") level.Day = lighting;
                        else level.Night = lighting;
                        break;
                    }
                    case "ambience":
                        if (level.Ambience != null) throw new LineError($"ambience: already set at {level.Ambience.At}");
                        level.Ambience = new AmbienceDef(at, fields.Word("sound"), fields.Float("volume", 0.4f, min: 0f, max: 1f));
                        break;
                    default:
                        throw new LineError($"unknown keyword '{keyword}'");
                }
                // Has to come after the case has read its fields, since a field counts as known
                // once it has been read. The piece may already be in the level by then, but the
                // recorded error keeps that level from being returned.
                fields.CheckAllUsed();
            }
            catch (LineError e)
            {
                // A line adds at most one message, as its first LineError ends its handling.
                // Exceptions of other types are not caught here and end the whole parse.
                errors.Add($"{at}: {e.Message}");
            }
        }
        // Runs even when lines have failed, so a broken piece can be reported twice: a sole
        // attacker spawn with a bad field gives its own message and also "no attacker spawn".
        CheckWhole(level, header, errors);
        if (errors.Count > 0) throw new LevelFormatException(errors);
        return level;
    }

    /// <summary>
    /// Throws LineError unless the opening lies within the wall's length and height, may be boarded
    /// if it is, and is clear of the openings accepted before it.
    /// </summary>
    private static void CheckOpening(WallDef wall, OpeningDef opening)
    {
        // Along marks the middle of the opening, so a width of 2 at 1 covers 0 to 2 and just fits
        // at the wall's start. The 1e-4 slack here and below lets float rounding pass when edges
        // meet exactly.
        float half = opening.Width / 2f;
        if (opening.Along - half < -1e-4f || opening.Along + half > wall.Length + 1e-4f)
            throw new LineError($"opening: {opening.Width:0.##} wide at {opening.Along:0.##} does not fit wall '{wall.Name}' of length {wall.Length:0.##}");
        if (opening.Sill + opening.Height > wall.Height + 1e-4f)
            throw new LineError($"opening: sill {opening.Sill:0.##} + height {opening.Height:0.##} is above wall '{wall.Name}' of height {wall.Height:0.##}");
        if (opening.Boarded && opening.Kind is not (OpeningKind.Door or OpeningKind.Window or OpeningKind.Gap or OpeningKind.Doorway))
            throw new LineError($"opening: a {opening.Kind.ToString().ToLowerInvariant()} cannot be boarded");
        foreach (var other in wall.Openings)
        {
            // Two spans overlap when their centres are closer than half the summed widths. Widths
            // 1 and 2 need 1.5 between centres: at 2 and 3.5 they touch and pass, at 2 and 3.4
            // they overlap.
            bool overlapAlong = MathF.Abs(other.Along - opening.Along) < (other.Width + opening.Width) / 2f - 1e-4f;
            // Each opening must start below the other's top. One from 0 to 1 and another from 1 to
            // 2 do not overlap, so openings may be stacked in the same stretch of wall.
            bool overlapUp = opening.Sill < other.Sill + other.Height - 1e-4f && other.Sill < opening.Sill + opening.Height - 1e-4f;
            if (overlapAlong && overlapUp) throw new LineError($"opening: overlaps the opening of wall '{wall.Name}' at {other.At}");
        }
    }

    /// <summary>
    /// Appends to the error list instead of throwing, so several gaps in the level are reported
    /// together.
    /// </summary>
    private static void CheckWhole(LevelData level, bool header, List<string> errors)
    {
        // Stops after this one message because the checks below place their errors at the level
        // line, which does not exist here.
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
        // Day and night lights are not lit together, so the worst case is the constant ones plus
        // the larger of the two groups. With 5 constant, 3 day and 4 night lights that is 9, over
        // the limit of 8.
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
            // The character here is neither white space nor '#', so the inner loop takes at least
            // one character and the outer loop moves forward.
            int start = i;
            bool quoted = false;
            while (i < line.Length)
            {
                c = line[i];
                // Quotes may open in the middle of a token, which is how title="Old Mill" index=2
                // gives the two tokens title="Old Mill" and index=2. Inside quotes a '#' is plain
                // text.
                if (c == '"') quoted = !quoted;
                else if (!quoted && (char.IsWhiteSpace(c) || c == '#')) break;
                i++;
            }
            // An unclosed quote swallows the rest of the line, comment included, so the line is
            // refused rather than guessed at.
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
            // Starts at 1 because token 0 is the keyword.
            for (int i = 1; i < tokens.Count; i++)
            {
                var token = tokens[i];
                // Splits at the first '=', so a=b=c has the name a and the value b=c. A result of
                // -1 means there is no '=', and 0 means the name is empty; both are refused.
                int eq = token.IndexOf('=');
                if (eq <= 0) throw new LineError($"{keyword}: '{token}' is not a name=value field");
                var name = token[..eq];
                if (!_values.TryAdd(name, token[(eq + 1)..])) throw new LineError($"{keyword}: field '{name}' is given twice");
            }
        }

        /// <summary>
        /// Does not mark the field as used, so a caller that finds it present must still read it or
        /// CheckAllUsed will report it as unknown.
        /// </summary>
        public bool Has(string name) => _values.ContainsKey(name);

        /// <summary>
        /// Null means the field is absent; a field written as name= gives an empty string instead.
        /// The other readers go through here, which is what keeps the used set right.
        /// </summary>
        private string? Raw(string name)
        {
            if (!_values.TryGetValue(name, out var value)) return null;
            _used.Add(name);
            return value;
        }

        private string Required(string name) => Raw(name) ?? throw new LineError($"{_keyword}: missing field '{name}'");

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write 'throw
        /// Bad(...)', also inside a switch expression.
        /// </summary>
        private LineError Bad(string name, string what, string got) => new($"{_keyword}: field '{name}' must be {what}, got '{got}'");

        public void CheckAllUsed()
        {
            foreach (var name in _values.Keys)
                if (!_used.Contains(name)) throw new LineError($"{_keyword}: unknown field '{name}'");
        }

        /// <summary>
        /// As in the other readers that take an optional fallback, passing none makes the field
        /// required. The wrapping quotes are removed, while a value such as ab"c d", quoted in
        /// part, is refused.
        /// </summary>
        public string Text(string name, string? fallback = null)
        {
            var raw = fallback == null ? Required(name) : Raw(name);
            if (raw == null) return fallback!;
            if (raw.Length >= 2 && raw[0] == '"' && raw[^1] == '"') return raw[1..^1];
            if (raw.Contains('"')) throw Bad(name, "a word or a \"quoted text\"", raw);
            return raw;
        }

        public string Word(string name, string? fallback = null)
        {
            var raw = Text(name, fallback);
            // The fallback passes this test too, so an empty one would be reported as a bad field.
            // A quoted single word is accepted.
            if (raw.Length == 0 || raw.Any(char.IsWhiteSpace)) throw Bad(name, "one word", raw);
            return raw;
        }

        public float Float(string name, float? fallback = null, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
        {
            var raw = fallback == null ? Required(name) : Raw(name);
            // The fallback is returned without the range check, so the caller must pass one that
            // lies within its own limits.
            if (raw == null) return fallback!.Value;
            if (!TryNumber(raw, out float number)) throw Bad(name, "a number", raw);
            // Both limits are inclusive. TryNumber has already refused NaN, which would slip
            // through these comparisons because they are false for it.
            if (number < min || number > max)
            {
                string range = float.IsInfinity(max) ? $"at least {min}" : float.IsInfinity(min) ? $"at most {max}" : $"within {min}..{max}";
                throw Bad(name, range, raw);
            }
            return number;
        }

        public int Int(string name, int? fallback = null, int min = int.MinValue)
        {
            var raw = fallback == null ? Required(name) : Raw(name);
            if (raw == null) return fallback!.Value;
            // Allows a sign and digits but no spaces, decimals or separators. A number too large
            // for an int, such as 3000000000, is reported as not being a whole number.
            if (!int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number)) throw Bad(name, "a whole number", raw);
            if (number < min) throw Bad(name, $"at least {min}", raw);
            return number;
        }

        public bool Bool(string name, bool fallback)
        {
            var raw = Raw(name);
            if (raw == null) return fallback;
            // The words are case-sensitive, so 'True' is refused.
            return raw switch
            {
                "1" or "yes" or "true" => true,
                "0" or "no" or "false" => false,
                _ => throw Bad(name, "0 or 1", raw),
            };
        }

        private float[] Numbers(string name, string raw, int count, string what)
        {
            // The parts must match the count exactly, and an empty part as in 1,,3 is not a
            // number. Vectors have to be written without spaces, since a space ends the token.
            var parts = raw.Split(',');
            if (parts.Length != count) throw Bad(name, what, raw);
            var numbers = new float[count];
            for (int i = 0; i < count; i++)
                if (!TryNumber(parts[i], out numbers[i])) throw Bad(name, what, raw);
            return numbers;
        }

        public Vector3 Vec3(string name)
        {
            var xyz = Numbers(name, Required(name), 3, "x,y,z");
            return new Vector3(xyz[0], xyz[1], xyz[2]);
        }

        public Vector2 Vec2(string name)
        {
            var xz = Numbers(name, Required(name), 2, "x,z");
            return new Vector2(xz[0], xz[1]);
        }

        public (Vector3 Min, Vector3 Max) Box()
        {
            var min = Vec3("min");
            var max = Vec3("max");
            // Strictly greater, so a box that is flat in any axis is refused, as is one with its
            // corners swapped.
            if (!(max.X > min.X && max.Y > min.Y && max.Z > min.Z)) throw new LineError($"{_keyword}: 'max' must lie above 'min' in every axis");
            return (min, max);
        }

        public Color Colour(string name, Color? fallback = null)
        {
            var raw = fallback == null ? Required(name) : Raw(name);
            if (raw == null) return fallback!.Value;
            var rgb = Numbers(name, raw, 3, "r,g,b");
            // There is no upper limit: channels above 1 are accepted.
            if (rgb.Any(channel => channel < 0f)) throw Bad(name, "r,g,b not below 0", raw);
            return new Color(rgb[0], rgb[1], rgb[2]);
        }

        public T Enum<T>(string name, T? fallback = null) where T : struct, Enum
        {
            var raw = fallback == null ? Required(name) : Raw(name);
            if (raw == null) return fallback!.Value;
            // Compares names rather than using the library's parser, which would also take numeric
            // values. The System prefix is needed because this method's own name hides the Enum
            // type.
            foreach (var value in System.Enum.GetValues<T>())
                if (string.Equals(value.ToString(), raw, StringComparison.OrdinalIgnoreCase)) return value;
            throw Bad(name, "one of " + string.Join(", ", System.Enum.GetNames<T>().Select(s => s.ToLowerInvariant())), raw);
        }

        public string Material(string name, string? fallback = null)
        {
            var raw = Word(name, fallback);
            // A fallback is checked against the list as well, so a default material missing from
            // it would fail on lines that leave the field out.
            if (!LevelMaterials.Names.Contains(raw)) throw Bad(name, "a material (" + string.Join(", ", LevelMaterials.Names) + ")", raw);
            return raw;
        }

        /// <summary>
        /// Null just when the field is absent; a name that is given but unknown still throws.
        /// </summary>
        public string? OptionalMaterial(string name) => Has(name) ? Material(name) : null;

        public string Tag(string name, string fallback)
        {
            // An empty fallback is turned into null, which makes the field required. Tags are
            // matched with exact case.
            var raw = Word(name, fallback.Length == 0 ? null : fallback);
            if (!SurfaceTags.Contains(raw)) throw Bad(name, "a surface tag (" + string.Join(", ", SurfaceTags) + ")", raw);
            return raw;
        }
    }

    /// <summary>Point lights the renderer shades with at once.</summary>
    public const int MaxLitAtOnce = 8;

    /// <summary>The tags level pieces may carry: they decide what shots and gadgets do.</summary>
    public static readonly string[] SurfaceTags = ["Wall", "UnPenetrable", "Penetrable", "Untagged"];

    /// <summary>
    /// The invariant culture keeps '.' as the decimal point whatever the machine's settings. The
    /// finite test refuses NaN and infinities, which the parse itself lets through.
    /// </summary>
    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
