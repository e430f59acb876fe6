/*
 * Checks the timed input script from its text to the input a game reads: parsing and its error
 * messages, loading from disk, and playback. A parsed script goes to an InputScriptPlayer, which
 * feeds an InputState as the test calls Apply with a rising time. Tests that read the input back
 * run BeginFrame, Apply and EndDeviceUpdate in that order for each frame, and sample only after
 * the last. Screenshots come from the same player but are polled through TryTakeScreenshot, and
 * Unplayed lists what never came due.
 */
using Breachline.Engine.Input;

namespace Breachline.Tests.Hosts;

public sealed class InputScriptTests
{
    /// <summary>
    /// The 2.0 line stands before the 1.0 line, so keeping file order would fail the ordering test.
    /// Three lines share the time 4.5, and one of them writes its kind and value in capitals. The
    /// header, the blank line and the trailing comment must yield no event, which leaves nine.
    /// </summary>
    private const string Example =
        """
        # seconds  kind    name        value
        0.5        key     W           down
        2.0        key     W           up
        1.0        button  Fire1       down
        1.2        button  Fire1       up
        3.0        axis    "Mouse X"   0.25
        4.0        axis    Horizontal  -1   # full left

        4.5        axis    Horizontal  release
        4.5        key     1           down
        4.5        KEY     1           UP
        """;

    [Fact]
    public void EventsAreOrderedByTimeAndStableForEqualTimes()
    {
        var script = InputScript.Parse(Example, "moves.txt");

        // Each event becomes one string, so a single assert covers both order and content. The
        // last arm stands for axes alone, since the example holds no pointer or screenshot line.
        string[] got = script.Events.Select(e => e.Kind switch
        {
            InputEventKind.Key => $"{e.Time:0.0} key {e.Key} {(e.Down ? "down" : "up")}",
            InputEventKind.Button => $"{e.Time:0.0} button {e.Button} {(e.Down ? "down" : "up")}",
            _ => $"{e.Time:0.0} axis {e.Axis} {(e.Release ? "release" : e.Value.ToString(System.Globalization.CultureInfo.InvariantCulture))}",
        }).ToArray();

        // The 2.0 release moves behind both button lines, while the 4.5 events keep their script
        // order. If equal times could swap, the release of key One might come before its press and
        // leave the key held.
        Assert.Equal(
        [
            "0.5 key W down",
            "1.0 button 0 down",
            "1.2 button 0 up",
            "2.0 key W up",
            "3.0 axis Mouse X 0.25",
            "4.0 axis Horizontal -1",
            "4.5 axis Horizontal release",
            "4.5 key One down",
            "4.5 key One up",
        ], got);
    }

    /// <summary>
    /// The number of fields picks the message. An unquoted Mouse X splits in two and gives 5
    /// fields, while a screenshot line with a second name has 4 fields and is then judged by its
    /// kind, which is unknown in that form.
    /// </summary>
    [Theory]
    [InlineData("1,5 key W down", "moves.txt:3: '1,5' is not a time in seconds")]
    [InlineData("soon key W down", "moves.txt:3: 'soon' is not a time in seconds")]
    [InlineData("NaN key W down", "moves.txt:3: 'NaN' is not a time in seconds")]
    [InlineData("-1 key W down", "moves.txt:3: time must be 0 or more, got '-1'")]
    [InlineData("1 key Foo down", "moves.txt:3: unknown key 'Foo'")]
    [InlineData("1 key W pressed", "moves.txt:3: expected 'down' or 'up', got 'pressed'")]
    [InlineData("1 button Fire3 down", "moves.txt:3: unknown button 'Fire3' (expected Fire1 or Fire2)")]
    [InlineData("1 button Fire1 0.5", "moves.txt:3: expected 'down' or 'up', got '0.5'")]
    [InlineData("1 axis Sideways 1", "moves.txt:3: unknown axis 'Sideways'")]
    [InlineData("1 axis Horizontal fast", "moves.txt:3: expected a number or 'release', got 'fast'")]
    [InlineData("1 axis Mouse X 0.25", "moves.txt:3: expected 'seconds kind name value', got 5 fields")]
    [InlineData("1 axis \"Mouse X 0.25", "moves.txt:3: missing closing '\"'")]
    [InlineData("1 axis \"Mouse X\"0.25", "moves.txt:3: expected a space after a quoted name")]
    [InlineData("1 key W", "moves.txt:3: expected 'seconds kind name value', got 3 fields")]
    [InlineData("1", "moves.txt:3: expected 'seconds kind name value', got 1 field")]
    [InlineData("later screenshot a.png", "moves.txt:3: 'later' is not a time of 0 seconds or more")]
    [InlineData("1 screenshot a.png b.png", "moves.txt:3: unknown kind 'screenshot' (expected key, button, axis, pointer or screenshot)")]
    [InlineData("1 mouse W down", "moves.txt:3: unknown kind 'mouse' (expected key, button, axis, pointer or screenshot)")]
    public void ABadLineNamesTheSourceTheLineAndTheProblem(string badLine, string message)
    {
        // The bad line comes third, after a comment and a good line, so the 3 in the message shows
        // that comment lines are counted too.
        string text = "# warm up\n0 key W down\n" + badLine + "\n1 key W up\n";
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "moves.txt"));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void LoadReportsAMissingFileAndUsesThePathAsTheSource()
    {
        string dir = Path.Combine(Path.GetTempPath(), "breachline-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string missing = Path.Combine(dir, "nope.txt");
            // No line was read, so this message carries the path but no line number.
            var e = Assert.Throws<InputScriptException>(() => InputScript.Load(missing));
            Assert.Equal($"input script '{missing}' not found", e.Message);

            string path = Path.Combine(dir, "moves.txt");
            File.WriteAllText(path, "\uFEFF0.5 key W down\r\n1 key Foo up\r\n");
            e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
            Assert.Equal($"{path}:2: unknown key 'Foo'", e.Message);

            File.WriteAllText(path, "0.5 key W down\r\n");
            Assert.Equal(Key.W, Assert.Single(InputScript.Load(path).Events).Key);
        }
        finally
        {
            // Runs after a failed assert as well, so no directory is left in the temp folder.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ThePlayerAppliesEachEventOnTheFirstFrameAtOrAfterItsTime()
    {
        var script = InputScript.Parse(
            """
            0.5  key    W            down
            1.0  key    W            up
            0.2  button Fire1        down
            0.5  button Fire1        up
            0.25 axis   "Mouse X"    0.25
            0.75 axis   "Mouse X"    release
            0.5  axis   Horizontal   -1
            1.0  axis   Horizontal   release
            """, "test");
        var player = new InputScriptPlayer(script);
        var input = new InputState();

        // Per frame at 0.25 s steps: W down-edge, W held, W up-edge, Fire1 down-edge, Fire1 up-edge, raw Mouse X, raw Horizontal.
        (bool, bool, bool, bool, bool, float, float)[] expected =
        [
            (false, false, false, false, false, 0f, 0f),     // 0.00
            (false, false, false, true, false, 0.25f, 0f),   // 0.25 (Fire1 was due at 0.2)
            (true, true, false, false, true, 0.25f, -1f),    // 0.50
            (false, true, false, false, false, 0f, -1f),     // 0.75
            (false, false, true, false, false, 0f, 0f),      // 1.00
            (false, false, false, false, false, 0f, 0f),     // 1.25
        ];

        // Multiples of 0.25 are exact in binary, so an event written at 0.75 falls on frame 3 with
        // no rounding. The axis rows also show that a scripted value stays until its release:
        // Mouse X reads 0.25 on frames 1 and 2 and 0 from frame 3.
        for (int frame = 0; frame < expected.Length; frame++)
        {
            input.BeginFrame();
            player.Apply(frame * 0.25, input);
            input.EndDeviceUpdate(0.25f);

            var actual = (input.GetKeyDown(Key.W), input.GetKey(Key.W), input.GetKeyUp(Key.W),
                input.GetButtonDown(InputState.Fire1), input.GetButtonUp(InputState.Fire1),
                input.GetAxisRaw(InputState.MouseX), input.GetAxisRaw(InputState.Horizontal));
            // The tuples compare floats exactly, which works because 0, 0.25 and -1 have exact
            // float values.
            Assert.True(expected[frame] == actual, $"frame {frame}: expected {expected[frame]}, got {actual}");
        }
        Assert.True(player.Finished);
    }

    // Frames of 0.25 s, as a window running several peers may have: both events of a press fall into one frame.
    private static bool[] HeldPerFrame(string script, Func<InputState, bool> held, int frames = 5)
    {
        var player = new InputScriptPlayer(InputScript.Parse(script, "tap.txt"));
        var input = new InputState();
        var seen = new bool[frames];
        for (int frame = 0; frame < frames; frame++)
        {
            input.BeginFrame();
            player.Apply(frame * 0.25, input);
            input.EndDeviceUpdate(0.25f);
            seen[frame] = held(input);
        }
        // Catches a script too long for the run. With the default 5 frames the last Apply is at
        // 1.0 s, and an event that was held back needs a later frame to land on.
        Assert.True(player.Finished);
        return seen;
    }

    [Theory]
    [InlineData("0.3 key W down\n0.4 key W up", "key")]
    [InlineData("0.3 button Fire1 down\n0.4 button Fire1 up", "button")]
    [InlineData("0.3 pointer 20,30 down\n0.4 pointer 20,30 up", "pointer")]
    [InlineData("0.3 axis \"Mouse X\" 0.5\n0.4 axis \"Mouse X\" release", "axis")]
    public void A_press_and_release_within_one_frame_reach_the_game_on_two_frames(string script, string control)
    {
        Func<InputState, bool> held = control switch
        {
            "key" => i => i.GetKey(Key.W),
            "button" => i => i.GetButton(InputState.Fire1),
            "pointer" => i => i.PointerDown,
            _ => i => i.GetAxisRaw(InputState.MouseX) == 0.5f,
        };
        // Both 0.3 and 0.4 are first reached by frame 2, at 0.50 s. The press is applied there and
        // the release waits for frame 3, so only index 2 reads as held; applying both at once
        // would hide the tap from the game.
        Assert.Equal([false, false, true, false, false], HeldPerFrame(script, held));
    }

    [Fact]
    public void An_event_held_back_a_frame_keeps_the_events_after_it_behind_it()
    {
        // A's press comes after W's release in the script, so it waits with it.
        Assert.Equal([false, false, false, true, true],
            HeldPerFrame("0.3 key W down\n0.4 key W up\n0.4 key A down", i => i.GetKey(Key.A)));
        // Moving the pointer and then pressing is one frame's work; pressing and then moving is not.
        Assert.Equal([false, false, true, true, true],
            HeldPerFrame("0.3 pointer 5,5 move\n0.4 pointer 5,5 down", i => i.PointerDown && i.PointerPosition == new System.Numerics.Vector2(5, 5)));
        // The press lands on frame 2 at 1,1 and the move waits for frame 3, so the game sees the
        // press where it was made. The check needs both the button and the position 5,5, and so
        // turns true at index 3.
        Assert.Equal([false, false, false, true, true],
            HeldPerFrame("0.3 pointer 1,1 down\n0.4 pointer 5,5 move", i => i.PointerDown && i.PointerPosition == new System.Numerics.Vector2(5, 5)));
    }

    [Fact]
    public void A_screenshot_comes_due_with_the_first_frame_shown_at_or_after_its_time()
    {
        // The later shot is written first, so the names taken below also prove that screenshots
        // are ordered by time.
        var player = new InputScriptPlayer(InputScript.Parse("1 screenshot b.png\n0.5 screenshot a.png\n", "shots.txt"));
        Assert.False(player.TryTakeScreenshot(0.49, out _));
        Assert.True(player.TryTakeScreenshot(0.5, out var first));
        Assert.False(player.TryTakeScreenshot(0.99, out _));
        Assert.True(player.TryTakeScreenshot(1.0, out var second));
        Assert.Equal(("a.png", "b.png"), (first, second));
        Assert.True(player.Finished);
    }

    [Fact]
    public void What_a_run_did_not_reach_is_left_unplayed_in_script_order_with_its_lines()
    {
        var player = new InputScriptPlayer(InputScript.Parse(
            """
            # a run of one second
            0.5 key W down
            2   screenshot "late shot.png"
            1.5 axis "Mouse X" 0.25   # after the end
            0.2 screenshot early.png
            """, "moves.txt"));
        var input = new InputState();
        // Apply gets the time at the start of each frame, 0 to 0.75, and the screenshots get the
        // time at its end, 0.25 to 1.0. The key at 0.5 and the shot at 0.2 are thus played, and
        // the events at 1.5 and 2 are not.
        for (int frame = 0; frame < 4; frame++)
        {
            player.Apply(frame * 0.25, input);
            // One call hands out one screenshot, so the loop drains whatever is due in this frame.
            while (player.TryTakeScreenshot((frame + 1) * 0.25, out _)) { }
        }
        // The leftovers come by time, 1.5 before 2, but keep their line numbers in the text, 4 and
        // 3. Their text is rebuilt from the fields: runs of spaces shrink to one, the comment is
        // gone, and names with a space keep their quotes.
        Assert.Equal([(4, "1.5 axis \"Mouse X\" 0.25"), (3, "2 screenshot \"late shot.png\"")],
            player.Unplayed().Select(e => (e.Line, e.Text)));
    }

    [Fact]
    public void ThePlayerAllocatesNothingPerFrame()
    {
        // Makes 200 events from 0.00 to 1.99 s. The loops below run on to 2.50 s, so events that
        // rounding or a held-back release pushes to a later frame still get played before Finished
        // is checked.
        string text = string.Join("\n", Enumerable.Range(0, 200).Select(i =>
            (i % 4) switch
            {
                0 => $"{i * 0.01:0.00} key W down",
                1 => $"{i * 0.01:0.00} axis \"Mouse Y\" 0.5",
                2 => $"{i * 0.01:0.00} axis \"Mouse Y\" release",
                _ => $"{i * 0.01:0.00} button Fire2 up",
            }));
        var script = InputScript.Parse(text, "bulk");
        var input = new InputState();

        // One full play first, so code is compiled and the input's axis table has its slot.
        var warm = new InputScriptPlayer(script);
        for (int f = 0; f <= 250; f++) warm.Apply(f * 0.01, input);

        // A second player on the same script must start from the first event again, so playing may
        // not use the script up. It is built before the first reading, which keeps its own
        // allocation out of the count.
        var player = new InputScriptPlayer(script);
        // The counter covers this thread only, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f <= 250; f++) player.Apply(f * 0.01, input);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(player.Finished);
        Assert.Equal(0, allocated);
    }
}
