/*
 * Checks LevelParser on small texts: what a good file yields, and which messages a bad one throws.
 * Most tests start from Base, a level that passes by itself, and either append lines through Parse
 * or replace one of its lines, so the only fault is the one under test. Errors arrive together in
 * a LevelFormatException, each starting with file name and line number, which ties the expected
 * texts to the line order of Base.
 */
using System.Numerics;
using Breachline.Content.Levels;

namespace Breachline.Tests.Level;

public class LevelParserTests
{
    // The smallest file that passes the whole-level checks; bad lines are appended after it.
    private const string Base = """
        level name=Test intels_needed=1
        lighting mode=day sun_color=1,1,1 sun_intensity=1 ambient=0.4,0.4,0.4 sky_top=0.3,0.5,0.8 sky_horizon=0.8,0.8,0.9
        lighting mode=night sun_color=0.4,0.5,0.8 sun_intensity=0.1 ambient=0.1,0.1,0.1 sky_top=0,0,0.05 sky_horizon=0.1,0.1,0.2
        spawn side=attack name="Front Gate" at=0,0,-10 yaw=180
        spawn side=defense name=Office at=0,0,0
        patrol at=1,0,1
        intel at=2,0,2
        spectator at=0,10,-20 pitch=-30
        wall name=w from=0,0 to=10,0 height=3 thick=0.3 mat=brick
        """;

    /// <summary>
    /// The extra text starts on the line after Base, so its first line has the number BaseLines +
    /// 1, which is 10.
    /// </summary>
    private static LevelData Parse(string extra) => LevelParser.Parse(Base + "\n" + extra, "test.level");

    /// <summary>
    /// Counted from the text, so tests that use it keep working when Base grows. The numbers
    /// written out in BadLines do not follow.
    /// </summary>
    private static int BaseLines => Base.Split('\n').Length;

    [Fact]
    public void A_good_file_reads_its_fields_defaults_quotes_and_comments()
    {
        // Holds a comment line and a trailing comment, one opening with its fields given and one
        // that leaves out kind and sill, and a light without a range.
        var level = Parse("""
            # a comment line
            opening wall=w kind=window at=5 sill=1 width=2 height=1.2   # trailing comment
            opening wall=w at=1 width=1 height=2.2
            stairs from=0,0,2 to=0,3,7 width=1.2 mat=steel
            light at=1,2,3 when=night fixture=flood
            """);
        Assert.Equal("Test", level.Name);
        Assert.Equal(1, level.IntelsNeeded);
        var gate = Assert.Single(level.SpawnsOf(SpawnSide.Attack));
        Assert.Equal("Front Gate", gate.Name);
        Assert.Equal(new Vector3(0, 0, -10), gate.Position);
        Assert.Equal(180f, gate.Yaw);
        Assert.Equal(-30f, level.SpectatorPitch);
        var wall = Assert.Single(level.Walls);
        // The wall line gives no base, so this is the default.
        Assert.Equal(0f, wall.Base);
        Assert.Equal(2, wall.Openings.Count);
        // Openings keep the order of the file: the window at 5 comes before the doorway at 1.
        Assert.Equal(OpeningKind.Window, wall.Openings[0].Kind);
        Assert.Equal(1f, wall.Openings[0].Sill);
        // Neither kind nor sill was written for this one; a doorway with sill 0 is what the parser
        // fills in.
        Assert.Equal(OpeningKind.Doorway, wall.Openings[1].Kind);
        Assert.Equal(0f, wall.Openings[1].Sill);
        var light = Assert.Single(level.Lights);
        // When and fixture were given; the range of 10 is the default.
        Assert.Equal((LightWhen.Night, LightFixture.Flood, 10f), (light.When, light.Fixture, light.Range));
        // The light is the fifth extra line, so 9 + 5 = 14. The comment line above counts as a
        // line too.
        Assert.Equal(BaseLines + 5, light.At.Line);
    }

    /// <summary>
    /// Each row is a line to append and a part of the message it must give. Rows that name an
    /// earlier definition hold its line in Base: day lighting 2, Office 5, the spectator 8 and wall
    /// w 9, so a line inserted into Base shifts them. Lists of materials and tags are cut at the
    /// bracket, so a new entry there breaks no row. Limits are tested with values beyond them: sill
    /// 1 + height 2.5 = 3.5 against a wall of 3.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "tower min=0,0,0 max=1,1,1", "unknown keyword 'tower'" },
        { "roof min=0,0 max=0.5,4 base=3 rise=2 mat=slate", "roof: 'max' must lie at least 1 beyond 'min' in x and z" },
        { "roof min=0,0 max=4,4 base=3 rise=2 mat=slate ridge=y", "roof: field 'ridge' must be x or z, got 'y'" },
        { "floor min=0,0,0 mat=concrete", "floor: missing field 'max'" },
        { "floor min=0,0,0 max=1,1 mat=concrete", "floor: field 'max' must be x,y,z, got '1,1'" },
        { "floor min=0,0,0 max=1,x,1 mat=concrete", "floor: field 'max' must be x,y,z, got '1,x,1'" },
        { "floor min=1,1,1 max=0,2,2 mat=concrete", "floor: 'max' must lie above 'min' in every axis" },
        { "floor min=0,0,0 max=1,1,1 mat=marble", "floor: field 'mat' must be a material (" },
        { "floor min=0,0,0 max=1,1,1 mat=concrete colour=red", "floor: unknown field 'colour'" },
        { "floor min=0,0,0 min=1,1,1 max=2,2,2 mat=concrete", "floor: field 'min' is given twice" },
        { "solid min=0,0,0 max=1,1,1 mat=concrete tag=Glass", "solid: field 'tag' must be a surface tag (" },
        { "wall name=v from=0,0 to=0,5 height=abc thick=0.2 mat=brick", "wall: field 'height' must be a number, got 'abc'" },
        { "wall name=w from=0,5 to=5,5 height=3 thick=0.2 mat=brick", "wall: name 'w' is already used by test.level:9" },
        { "wall name=v from=0,5 to=0.05,5 height=3 thick=0.2 mat=brick", "wall: 'from' and 'to' must lie at least 0.1 apart" },
        { "opening wall=nope at=1 width=1 height=2", "opening: no wall named 'nope' above this line" },
        { "opening wall=w at=9.8 width=1 height=2", "opening: 1 wide at 9.8 does not fit wall 'w' of length 10" },
        { "opening wall=w at=5 width=1 sill=1 height=2.5", "opening: sill 1 + height 2.5 is above wall 'w' of height 3" },
        { "opening wall=w kind=hatch at=5 width=1 height=2", "opening: field 'kind' must be one of doorway, gap, door, window, breakable, roller, curtain, got 'hatch'" },
        { "opening wall=w kind=roller at=5 width=2 height=2.5 boarded=1", "opening: a roller cannot be boarded" },
        { "opening wall=w kind=door at=5 width=1 height=2 open=2", "opening: field 'open' must be within 0..1, got '2'" },
        { "stairs from=0,0,0 to=0,4,2 width=1 mat=steel", "stairs: too steep (4 up over 2 across" },
        { "stairs from=0,2,0 to=0,1,5 width=1 mat=steel", "stairs: 'to' must lie above 'from'" },
        { "spawn side=defense name=Office at=5,0,5", "spawn: defense spawn 'Office' is already defined at test.level:5" },
        { "spawn side=attack name=\"\" at=5,0,5", "spawn: field 'name' must not be empty" },
        { "spawn side=attack name=\"Back Door at=5,0,5", "a quoted text is not closed" },
        { "spawn side=neutral name=X at=5,0,5", "spawn: field 'side' must be one of attack, defense, got 'neutral'" },
        { "spawn side=attack name=X 5,0,5", "spawn: '5,0,5' is not a name=value field" },
        { "patrol at=1,0,1 where=roof", "patrol: field 'where' must be inside or outside, got 'roof'" },
        { "spectator at=0,0,0", "spectator: already placed at test.level:8" },
        { "lighting mode=day sun_color=1,1,1 sun_intensity=1 ambient=0,0,0 sky_top=0,0,0 sky_horizon=0,0,0", "lighting: day lighting is already set at test.level:2" },
        { "light at=0,0,0 color=1,-1,1", "light: field 'color' must be r,g,b not below 0, got '1,-1,1'" },
        { "level name=Again intels_needed=1", "level: a file holds one level line" },
        { "x=1 y=2", "line starts with a field ('x=1'), a keyword must come first" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_line_gives_one_message_with_file_line_and_field(string line, string expected)
    {
        var e = Assert.Throws<LevelFormatException>(() => Parse(line));
        // A bad line must give a single error, so it may not also cause a fault in the checks of
        // the whole level.
        var error = Assert.Single(e.Errors);
        Assert.StartsWith($"test.level:{BaseLines + 1}: ", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Every_bad_line_of_a_file_is_reported_not_only_the_first()
    {
        // The lines get the numbers 10, 11 and 12. The crate on 11 is valid and gives no error,
        // which shows that parsing goes on after the first fault and keeps the count right.
        var e = Assert.Throws<LevelFormatException>(() => Parse("""
            floor min=0,0,0 max=1,1,1 mat=marble
            prop kind=crate at=1,0,1
            prop kind=piano at=1,0,1
            """));
        Assert.Equal(2, e.Errors.Count);
        Assert.StartsWith($"test.level:{BaseLines + 1}: floor:", e.Errors[0]);
        Assert.StartsWith($"test.level:{BaseLines + 3}: prop: field 'kind'", e.Errors[1]);
        // The exception's own message carries the later errors as well, not just the first.
        Assert.Contains(e.Errors[1], e.Message);
    }

    /// <summary>
    /// Each row is a text to find in Base, its replacement and the expected message. An empty
    /// replacement leaves a blank line, so the other lines keep their numbers. The last row adds
    /// eight lights without a when field and one for the night: 8 + 1 = 9 shining together at
    /// night.
    /// </summary>
    public static TheoryData<string, string, string> WholeLevelFaults => new()
    {
        // intels_needed above the candidates would make the master's distinct draw loop for ever.
        { "intels_needed=1", "intels_needed=2", "level: intels_needed 2 exceeds the 1 intel candidates" },
        { "spawn side=attack name=\"Front Gate\" at=0,0,-10 yaw=180", "", "level: no attacker spawn" },
        { "spawn side=defense name=Office at=0,0,0", "", "level: no defender spawn" },
        { "patrol at=1,0,1", "", "level: no patrol point inside" },
        { "spectator at=0,10,-20 pitch=-30", "", "level: no spectator camera" },
        {
            "patrol at=1,0,1",
            "patrol at=1,0,1\n" + string.Join("\n", Enumerable.Range(0, 8).Select(i => $"light at={i},3,0")) + "\nlight at=0,3,9 when=night",
            "level: 9 point lights shine at once"
        },
    };

    [Theory]
    [MemberData(nameof(WholeLevelFaults))]
    public void Whole_level_faults_are_reported_at_the_level_line(string from, string to, string expected)
    {
        var text = Base.Replace(from, to);
        // Guards the row itself: if Base changes so that the searched text no longer occurs, the
        // test stops here and not with a puzzling missing exception.
        Assert.NotEqual(Base, text);
        var e = Assert.Throws<LevelFormatException>(() => LevelParser.Parse(text, "test.level"));
        var error = Assert.Single(e.Errors);
        // Such a fault belongs to no line of its own, so it is reported at the level line, the
        // first of Base.
        Assert.StartsWith("test.level:1: ", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_file_without_a_level_line_says_so()
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelParser.Parse("# nothing here\n", "empty.level"));
        // There is no line to point at, so the message has the file name without a number. The
        // missing level line is the single error, although spawns, patrol and spectator are
        // missing too.
        Assert.Equal("empty.level: no level line (level name=... intels_needed=...)", Assert.Single(e.Errors));
    }
}
