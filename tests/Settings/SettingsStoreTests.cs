/*
 * Exercises SettingsStore against a real file in a directory of the test's own, mostly by writing
 * through one store and reading through a second one opened on the same path, so that the result
 * shows what reached the disk and not what sits in memory. Open hands each store the shared _log
 * as its sink, which lets a test check both the values and how many lines were reported. xUnit
 * builds a new instance for each test case, so directory and log start empty, and Dispose removes
 * the directory. The tests go from value types and round trips through damaged files, interrupted
 * and simultaneous writes to overrides and the choice of path.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Breachline.Engine.Settings;
using Breachline.Frontend;
using Breachline.Tests.Hosts;

namespace Breachline.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// A plain list, which is not made for several threads: a test whose stores write in parallel
    /// needs its own thread-safe sink.
    /// </summary>
    private readonly List<string> _log = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Only a name: no file exists here until a test or a store writes one.
    /// </summary>
    private string SettingsPath => _dir.File("settings.json");

    /// <summary>
    /// A null path means SettingsPath. Another path lets a test put the file below a missing
    /// directory or behind a blocking file, with the same log and key kinds.
    /// </summary>
    private SettingsStore Open(string? path = null) => SettingsStore.Open(path ?? SettingsPath, _log.Add, SettingsKeys.Kinds);

    [Fact]
    public void MissingKeysReadZeroTheCallersFloatDefaultOrEmptyText()
    {
        var store = Open();
        Assert.False(store.HasKey("Money"));
        Assert.Equal(0, store.GetInt("Money"));
        Assert.Equal(0f, store.GetFloat("SensX"));
        Assert.Equal(7.5f, store.GetFloat("SensX", 7.5f));
        Assert.Equal("", store.GetString("Name"));
        Assert.False(File.Exists(SettingsPath)); // reads never create the file
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData(SettingKind.Int)]
    [InlineData(SettingKind.Float)]
    [InlineData(SettingKind.Text)]
    public void AValueOfAnotherTypeReadsAsMissing(SettingKind stored)
    {
        // No key kinds are given, so the type of "k" comes from the setter alone.
        var store = SettingsStore.InMemory();
        switch (stored)
        {
            case SettingKind.Int: store.SetInt("k", 5); break;
            case SettingKind.Float: store.SetFloat("k", 5f); break;
            default: store.SetString("k", "5"); break;
        }
        Assert.True(store.HasKey("k"));
        // Nothing is converted, even where 5 would fit: with a float stored, GetInt gives 0,
        // GetFloat gives 5 and GetString gives empty text.
        Assert.Equal(stored == SettingKind.Int ? 5 : 0, store.GetInt("k"));
        Assert.Equal(stored == SettingKind.Float ? 5f : -1f, store.GetFloat("k", -1f));
        Assert.Equal(stored == SettingKind.Text ? "5" : "", store.GetString("k"));
    }

    /// <summary>
    /// The rows sit where a trip through text tends to go wrong: 3 could come back as an int, -0
    /// could lose its sign, 0.1 and 1/3 have no exact binary form, and MaxValue and Epsilon are the
    /// ends of the positive range.
    /// </summary>
    [Theory]
    [InlineData(3f)]
    [InlineData(0.1f)]
    [InlineData(-0f)]
    [InlineData(1f / 3f)]
    [InlineData(1e-7f)]
    [InlineData(123456.79f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-2.5e30f)]
    public void FloatsSurviveAReopenBitForBitAndStayFloats(float value)
    {
        // Neither "nested" nor "dir" exists yet, so the save has to create both.
        Open(_dir.File("nested", "dir", "settings.json")).SetFloat("SensX", value);

        var reopened = Open(_dir.File("nested", "dir", "settings.json"));
        // Compared as bits because 0f equals -0f as a float. The NaN default makes a lost key
        // fail, since no row has its bits.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("SensX", float.NaN)));
        Assert.Equal(0, reopened.GetInt("SensX"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(160)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void IntsSurviveAReopenAndStayInts(int value)
    {
        Open().SetInt("Money", value);
        var reopened = Open();
        Assert.Equal(value, reopened.GetInt("Money"));
        // A stored whole number is not offered as a float, so the caller's -1 comes back. No row
        // uses -1, which keeps the fallback apart from a real value.
        Assert.Equal(-1f, reopened.GetFloat("Money", -1f));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Bob")]
    [InlineData(",Wall,,Gas Grenade,,")]
    [InlineData("say \"hi\" \\ back\nslash\ttab")]
    [InlineData("Zoë — 忍者 😀")]
    [InlineData("\u0001\u001f\u007f")]
    [InlineData("12")] // a digit text stays text
    public void TextsSurviveAReopen(string value)
    {
        Open().SetString("Name", value);
        var reopened = Open();
        Assert.Equal(value, reopened.GetString("Name"));
        // Matters for the row "12": its quotes in the file keep it a text, so the int read falls
        // back to 0.
        Assert.Equal(0, reopened.GetInt("Name"));
    }

    [Fact]
    public void ABrokenSurrogateInATextIsSavedAsAReplacementCharacterNotAFailedSave()
    {
        var store = Open();
        store.SetString("Name", "a\uD800b");
        store.SetInt("Money", 1);

        Assert.Empty(_log);
        // The running store still returns the original text after two saves; only a store that
        // loads the file sees U+FFFD.
        Assert.Equal("a\uD800b", store.GetString("Name"));
        var reopened = Open();
        Assert.Equal("a\uFFFDb", reopened.GetString("Name"));
        Assert.Equal(1, reopened.GetInt("Money"));
    }

    [Fact]
    public void FileHasOneKeyPerLineInKeyOrderWithFloatsMarked()
    {
        var store = Open();
        store.SetString("Name", "Bob");
        store.SetFloat("SensX", 3f);
        store.SetInt("Money", 160);

        // The keys were set as Name, SensX, Money but are written in key order. The ".0" is what
        // makes 3 load as a float again. The match is exact, down to the \n line ends and the last
        // newline.
        Assert.Equal("{\n  \"Money\": 160,\n  \"Name\": \"Bob\",\n  \"SensX\": 3.0\n}\n", File.ReadAllText(SettingsPath));
    }

    /// <summary>
    /// The form of the token picks the type: a bare whole number is an int, a point or an exponent
    /// makes a float, quotes make a text. A null kind marks a value that must be skipped;
    /// 2147483648 is one past int.MaxValue and is not turned into a float instead.
    /// </summary>
    [Theory]
    [InlineData("5", SettingKind.Int, "5")]
    [InlineData("-0", SettingKind.Int, "0")]
    [InlineData("5.0", SettingKind.Float, "5")]
    [InlineData("5e0", SettingKind.Float, "5")]
    [InlineData("2.5E1", SettingKind.Float, "25")]
    [InlineData("\"5\"", SettingKind.Text, "5")]
    [InlineData("2147483648", null, null)] // past int range
    [InlineData("-2147483649", null, null)]
    [InlineData("1e39", null, null)] // past float range
    [InlineData("[1]", null, null)]
    [InlineData("{\"a\": 1}", null, null)]
    [InlineData("true", null, null)]
    [InlineData("null", null, null)]
    public void HandWrittenValuesLoadByTokenAndOddOnesAreSkipped(string token, SettingKind? kind, string? expected)
    {
        // X stands between two good entries, so the checks on Before and After show that loading
        // goes on past a bad value.
        File.WriteAllText(SettingsPath, "{ \"Before\": 1, \"X\": " + token + ", \"After\": \"ok\" }");
        var store = Open();

        Assert.Equal(1, store.GetInt("Before"));
        Assert.Equal("ok", store.GetString("After"));
        Assert.Equal(kind != null, store.HasKey("X"));
        switch (kind)
        {
            case SettingKind.Int: Assert.Equal(expected, store.GetInt("X").ToString()); break;
            case SettingKind.Float: Assert.Equal(expected, store.GetFloat("X", float.NaN).ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
            case SettingKind.Text: Assert.Equal(expected, store.GetString("X")); break;
            default:
                // A null kind lands here. Exactly one line must name the key; lines about anything
                // else would not fail this check.
                Assert.Single(_log, l => l.Contains("'X'"));
                break;
        }
        Assert.True(File.Exists(SettingsPath)); // one bad value is not a corrupt file
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
    }

    /// <summary>
    /// The first three rows are not complete JSON. The last three are valid JSON whose root is not
    /// an object, which counts as corrupt as well.
    /// </summary>
    [Theory]
    [InlineData("{ \"Money\": 5")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("42")]
    [InlineData("\"Money\"")]
    public void ACorruptFileIsMovedAsideLoggedOnceAndTheGameStartsOnDefaults(string content)
    {
        File.WriteAllText(SettingsPath, content);

        var store = Open();

        Assert.False(store.HasKey("Money"));
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "settings.json.corrupt-*"));
        Assert.Matches(@"settings\.json\.corrupt-\d{14}$", aside);
        Assert.Equal(content, File.ReadAllText(aside));
        // Moved, not copied: the damaged content no longer sits where the next start would load
        // it.
        Assert.False(File.Exists(SettingsPath));
        string line = Assert.Single(_log);
        Assert.Contains(SettingsPath, line);
        Assert.Contains(aside, line);

        // The store stays usable after the move: this write creates a new file and must leave the
        // one set aside as it was.
        store.SetInt("Money", 3);
        Assert.Equal(3, Open().GetInt("Money"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    /// <summary>
    /// The cast below keeps only the low byte, so a row may use chars up to \xFF. In C# \x takes up
    /// to four hex digits, so an escape followed directly by a digit or a letter from A to F would
    /// swallow it; here a quote or a backslash follows each one.
    /// </summary>
    [Theory]
    [InlineData("{\"Name\": \"Zo\xE9\"}")] // a nickname saved as Latin-1
    [InlineData("{\"Zo\xE9\": 1}")] // the same byte in a key
    [InlineData("{\"Name\": \"\xC3\"}")] // the first half of a two-byte letter
    [InlineData("{\"Name\": \"\xC0\xAF\"}")] // an overlong '/'
    [InlineData("{\"Name\": \"\xED\xA0\x80\"}")] // a surrogate written as UTF-8
    [InlineData("{\"Name\": \"\\uD800\"}")] // an escaped half of a surrogate pair
    public void AFileThatIsNotValidTextIsMovedAsideLikeAnyCorruptFile(string latin1)
    {
        // Each char of the row is one byte of the file.
        byte[] content = latin1.Select(c => (byte)c).ToArray();
        // Written as bytes because WriteAllText would encode \xE9 as the two bytes C3 A9, which is
        // valid UTF-8 and would not test anything.
        File.WriteAllBytes(SettingsPath, content);

        var store = Open();

        Assert.False(store.HasKey("Name"));
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "settings.json.corrupt-*"));
        // Compared as bytes, since reading the file as text would turn the invalid ones into
        // replacement characters.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(aside, Assert.Single(_log));
        store.SetString("Name", "Zoë");
        Assert.Equal("Zoë", Open().GetString("Name"));
    }

    [Fact]
    public void AByteOrderMarkBeforeTheTextIsNoCorruption()
    {
        // EF BB BF is the UTF-8 byte order mark. The u8 literal adds the JSON as UTF-8 bytes, so
        // the mark is the only unusual thing in the file.
        File.WriteAllBytes(SettingsPath, [0xEF, 0xBB, 0xBF, .. "{\"Name\": \"Zoë\"}"u8]);
        Assert.Equal("Zoë", Open().GetString("Name"));
        Assert.Empty(_log);
    }

    [Fact]
    public void AFileLargerThanTheBoundIsMovedAsideUnread()
    {
        // Valid settings padded past the bound: no file the game writes comes near it.
        var content = new byte[SettingsStore.MaxFileBytes + 1];
        // Spaces after the closing brace are legal JSON, so the size, one byte over the bound, is
        // the only reason left to refuse the file.
        Array.Fill(content, (byte)' ');
        "{\"Money\": 5}"u8.CopyTo(content);
        File.WriteAllBytes(SettingsPath, content);

        var store = Open();

        Assert.False(store.HasKey("Money"));
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "settings.json.corrupt-*"));
        Assert.Equal(content.Length, new FileInfo(aside).Length);
        // The bound is spelled out here, so a change of MaxFileBytes that alters the message must
        // be followed in this text.
        Assert.Contains("larger than 1 MiB", Assert.Single(_log));
    }

    /// <summary>
    /// Each kind would trip a plain read in its own way: opening the pipe waits for a writer,
    /// /dev/zero has no end, and a directory cannot be read as a file. The setup relies on mkfifo,
    /// ls and /dev/zero, so it needs a Unix-like system.
    /// </summary>
    [Theory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("directory")]
    public void APathThatIsNoRegularFileIsNeitherReadNorMovedAsideNorWrittenOver(string kind)
    {
        string path = SettingsPath;
        switch (kind)
        {
            case "pipe": _dir.Fifo("settings.json"); break;
            case "directory": Directory.CreateDirectory(path); break;
            default: File.CreateSymbolicLink(path, "/dev/zero"); break;
        }
        Assert.Equal($"settings file '{path}' is not a regular file", SettingsStore.RefusePath(path));

        // Only the open runs under NoHang, which fails the test after 30 seconds if the store
        // waits on the pipe.
        var store = NoHang.Run(() => Open(path));
        store.SetInt("Money", 5);
        store.SetInt("Money", 6);

        Assert.Equal(6, store.GetInt("Money")); // the run goes on, in memory
        // Two saves were refused, but the second repeats the first one's failure and adds no line.
        Assert.Equal(2, _log.Count); // one line for the start, one for the saves
        Assert.All(_log, line => Assert.Contains(path, line));
        // The path is the only entry left, so no temp file and no set-aside copy was made beside
        // it.
        Assert.Equal([path], Directory.GetFileSystemEntries(_dir.Path));
        switch (kind)
        {
            case "pipe": Assert.Equal("p", FileType(path)); break;
            case "directory": Assert.True(Directory.Exists(path)); break;
            default: Assert.Equal("/dev/zero", new FileInfo(path).LinkTarget); break;
        }
    }

    /// <summary>
    /// Returns the first character of what "ls -ld" prints, which is the file type: p for a pipe, d
    /// for a directory, - for a regular file. The d option lists a directory itself instead of its
    /// content. Empty output makes the slice throw.
    /// </summary>
    private static string FileType(string path)
    {
        var info = new System.Diagnostics.ProcessStartInfo("ls", ["-ld", path]) { RedirectStandardOutput = true };
        using var ls = System.Diagnostics.Process.Start(info)!;
        // Read to the end before waiting: a child whose output pipe is full would not exit while
        // this side only waits.
        string line = ls.StandardOutput.ReadToEnd();
        ls.WaitForExit();
        return line[..1];
    }

    [Fact]
    public void RepeatedCorruptFilesAreEachKeptUnderTheirOwnName()
    {
        File.WriteAllText(SettingsPath, "first");
        // The open itself moves the file aside, so the returned store is not needed.
        Open();
        File.WriteAllText(SettingsPath, "second");
        Open();

        // Sorted by content because GetFiles promises no order. The second move follows right
        // after the first, and a name clash would leave only one text here.
        var kept = Directory.GetFiles(_dir.Path, "settings.json.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["first", "second"], kept);
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void AStaleTempFileFromACrashIsIgnoredAndReplaced()
    {
        Open().SetInt("Money", 5);
        // The leftover bears the name the store uses for its own temp file: the target's path plus
        // ".tmp".
        File.WriteAllText(SettingsPath + ".tmp", "{ \"Money\": 99"); // half-written by a crashed run

        var store = Open();
        Assert.Equal(5, store.GetInt("Money"));
        Assert.Empty(_log);

        store.SetInt("Money", 6);
        // The save wrote over the leftover and then renamed it onto the target, so nothing stays
        // under the temp name.
        Assert.False(File.Exists(SettingsPath + ".tmp"));
        Assert.Equal(6, Open().GetInt("Money"));
    }

    [Fact]
    public void ACrashBeforeTheRenameLeavesTheOldFileWholeAtTheTarget()
    {
        var store = Open();
        store.SetInt("Money", 5);
        store.SetString("Name", "Bob");
        byte[] before = File.ReadAllBytes(SettingsPath);

        bool reached = false;
        // The store calls this hook with the temp file's path after writing it and before renaming
        // it. Throwing here stands in for a crash at that point.
        store.BeforeReplace = temp =>
        {
            reached = true;
            // At the last moment before the swap the target is still the complete old file
            // and the new content is complete in the temp file.
            Assert.Equal(before, File.ReadAllBytes(SettingsPath));
            using var doc = JsonDocument.Parse(File.ReadAllBytes(temp));
            Assert.Equal(7, doc.RootElement.GetProperty("Money").GetInt32());
            throw new IOException("simulated power cut");
        };
        store.SetInt("Money", 7);

        // Without this flag the test could pass with the checks inside the hook never run.
        Assert.True(reached);
        Assert.Equal(before, File.ReadAllBytes(SettingsPath));
        Assert.Equal(7, store.GetInt("Money")); // the game keeps running on the new value
        // A new store sees the old 5, because the 7 lived only in memory and in the temp file.
        var reopened = Open();
        Assert.Equal(5, reopened.GetInt("Money"));
        Assert.Equal("Bob", reopened.GetString("Name"));
        Assert.Contains(_log, l => l.Contains("simulated power cut"));
    }

    [Fact]
    public void ACopyThatStartedEarlierKeepsWhatAnotherWroteSinceAndReadsItAfterItsOwnWrite()
    {
        Open().SetInt("Money", 500);
        // Both stores load Money as 500 before either writes, so each holds a view that the
        // other's write makes stale.
        var early = Open();
        var late = Open();

        late.SetInt("Money", 1500);
        // This save must start from the file as it is now and add only Name. Writing out its whole
        // memory would put the stale 500 back over 1500.
        early.SetString("Name", "Bob");

        var disk = Open();
        Assert.Equal(1500, disk.GetInt("Money"));
        Assert.Equal("Bob", disk.GetString("Name"));
        // Its own write also refreshed what it holds in memory; late has not written since, so it
        // still lacks Name.
        Assert.Equal(1500, early.GetInt("Money"));
        Assert.Equal("", late.GetString("Name")); // until its own next write
        Assert.Empty(_log);
    }

    [Fact]
    public void AKeyRemovedFromTheFileStaysRemovedWhenACopyThatHadItWritesAnother()
    {
        var first = Open();
        first.SetInt("Money", 5);
        first.SetInt("Gold", 7);
        var early = Open();

        // Written past the stores, so early still holds Gold as 7 in memory.
        File.WriteAllText(SettingsPath, "{\"Money\": 5}"); // another copy, or the player, took Gold out
        // The save has to tell a key it wrote itself from one it merely loaded: Name is added,
        // while Gold is not brought back and is dropped from early's memory too.
        early.SetString("Name", "Bob");

        var disk = Open();
        Assert.False(disk.HasKey("Gold"));
        Assert.False(early.HasKey("Gold"));
        Assert.Equal(5, disk.GetInt("Money"));
        Assert.Equal("Bob", disk.GetString("Name"));
    }

    [Fact]
    public void TwoStoresOnOneFileWritingDifferentKeysAtOnceLoseNoWrite()
    {
        Open().SetInt("Money", 500);
        // Both stores may log from their own threads at the same time, which the list in _log
        // could not take.
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var a = SettingsStore.Open(SettingsPath, log.Enqueue, SettingsKeys.Kinds);
        var b = SettingsStore.Open(SettingsPath, log.Enqueue, SettingsKeys.Kinds);
        const int Writes = 200;
        using var start = new Barrier(2);
        void Write(SettingsStore store, string prefix)
        {
            // Holds each writer until the other has arrived, so that the two loops overlap.
            start.SignalAndWait();
            // Ten keys per store, each written 20 times, so an older value that overwrites a newer
            // one would show as well as a missing key.
            for (int i = 1; i <= Writes; i++) store.SetInt(prefix + (i % 10), i);
        }

        Parallel.Invoke(() => Write(a, "A"), () => Write(b, "B"));

        Assert.Empty(log);
        var disk = Open();
        Assert.Equal(500, disk.GetInt("Money"));
        for (int k = 0; k < 10; k++)
        {
            // The last i up to 200 that ends in digit k: 193 for k = 3, and 200 for k = 0. This
            // holds while Writes is a multiple of 10.
            int last = Writes - 10 + (k == 0 ? 10 : k);
            Assert.Equal(last, disk.GetInt("A" + k));
            Assert.Equal(last, disk.GetInt("B" + k));
        }
    }

    [Fact]
    public async Task AnotherRunningCopyOfTheGameKeepsItsWriteWhileThisOneWritesAllAlong()
    {
        // The start screen clears the dropped-connection flag once it has said so.
        File.WriteAllText(SettingsPath, "{\"Disconnect\": 1, \"Money\": 500}");
        var mine = Open();

        int gold = 0;
        // A real second process on the same settings file, so the writes must be kept apart
        // between processes and not only between threads.
        using (var other = new GameProcess(["--headless", "--seconds", "0.5", "--set", "SettingsFile=" + SettingsPath]))
        {
            // Writes all through the other copy's run, and one after it.
            while (!other.HasExited) mine.SetInt("Gold", ++gold);
            var (code, err) = await other.Exited();
            Assert.True(code == 0, err);
        }
        // Besides the write itself, this makes the store take in the file once the other copy is
        // done, which the last check on mine relies on.
        mine.SetInt("Gold", ++gold);

        Assert.Empty(_log);
        var disk = Open();
        Assert.Equal(0, disk.GetInt("Disconnect"));
        // GetInt gives 0 for a missing key as well, so this shows that the flag was cleared and
        // not lost.
        Assert.True(disk.HasKey("Disconnect"));
        Assert.Equal(gold, disk.GetInt("Gold"));
        Assert.Equal(500, disk.GetInt("Money"));
        Assert.Equal(0, mine.GetInt("Disconnect"));
    }

    [Fact]
    public void AFailingWriteNeverThrowsAndIsLoggedOncePerDistinctFailure()
    {
        // A regular file where the directory should be: fails even for root, unlike a read-only directory.
        File.WriteAllText(_dir.File("blocker"), "");
        // The parent of this path is a regular file, so the directory can never be made. The open
        // logs nothing, as the single line checked below belongs to the saves.
        var store = Open(_dir.File("blocker", "settings.json"));

        store.SetInt("Money", 1);
        store.SetInt("Money", 2);
        store.SetString("Name", "Bob");

        Assert.Equal(2, store.GetInt("Money"));
        Assert.Equal("Bob", store.GetString("Name"));
        // Three saves failed for the same reason and share one line.
        string line = Assert.Single(_log);
        Assert.Contains(_dir.File("blocker", "settings.json"), line);
    }

    [Fact]
    public void OverridesShadowTheFileUntilTheGameWritesTheKeyAndAreNeverSaved()
    {
        var first = Open();
        first.SetInt("Money", 100);
        first.SetString("Name", "Bob");

        var store = Open();
        store.ApplyOverride("Money", "500");
        store.ApplyOverride("Name", "Eve");
        Assert.Equal(500, store.GetInt("Money"));
        Assert.Equal("Eve", store.GetString("Name"));

        // The save must write the stored 100 and Bob, not the 500 and Eve that reads return at
        // this moment.
        store.SetInt("Gold", 1); // an unrelated write rewrites the file
        var disk = Open();
        Assert.Equal(100, disk.GetInt("Money"));
        Assert.Equal("Bob", disk.GetString("Name"));

        // Writing a key ends the override of that key only: Money becomes 7 in memory and on disk,
        // while Name still reads as Eve over the stored Bob.
        store.SetInt("Money", 7); // the game's own write wins and is kept
        Assert.Equal(7, store.GetInt("Money"));
        Assert.Equal("Eve", store.GetString("Name"));
        Assert.Equal(7, Open().GetInt("Money"));
        Assert.Equal("Bob", Open().GetString("Name"));
    }

    [Theory]
    [InlineData("SensX", "3", SettingKind.Float, "3")] // registry: float even when written as a whole number
    [InlineData("Name", "42", SettingKind.Text, "42")] // registry: text
    [InlineData("Money", "-5", SettingKind.Int, "-5")]
    [InlineData("Unknown", "12", SettingKind.Int, "12")] // inferred
    [InlineData("Unknown", "1.5", SettingKind.Float, "1.5")]
    [InlineData("Unknown", "2e3", SettingKind.Float, "2000")]
    [InlineData("Unknown", "abc", SettingKind.Text, "abc")]
    [InlineData("Unknown", "", SettingKind.Text, "")]
    [InlineData("StoredText", "5", SettingKind.Text, "5")] // an unknown key keeps the type already stored
    public void AnOverrideTakesTheKeysTypeOrInfersOne(string key, string raw, SettingKind kind, string expected)
    {
        var store = Open();
        // Gives an unregistered key a stored type, so that "5" for it becomes a text where it
        // would otherwise be inferred as an int.
        store.SetString("StoredText", "x");
        store.ApplyOverride(key, raw);

        // Needed for the empty text row, where GetString would return the same for a missing key.
        Assert.True(store.HasKey(key));
        // Read through the getter of the expected kind: a value held as another type would give 0,
        // NaN or empty text and fail the match.
        string actual = kind switch
        {
            SettingKind.Int => store.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture),
            SettingKind.Float => store.GetFloat(key, float.NaN).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => store.GetString(key),
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// 99999999999 is whole but past int range, the comma in "1,5" is taken neither as a decimal
    /// point nor as a group mark, and NaN is refused although .NET can parse it as a float.
    /// </summary>
    [Theory]
    [InlineData("Money", "3.5", "setting 'Money' needs a whole number, got '3.5'")]
    [InlineData("Money", "", "setting 'Money' needs a whole number, got ''")]
    [InlineData("Money", "99999999999", "setting 'Money' needs a whole number, got '99999999999'")]
    [InlineData("SensX", "fast", "setting 'SensX' needs a number, got 'fast'")]
    [InlineData("SensX", "1,5", "setting 'SensX' needs a number, got '1,5'")]
    [InlineData("SensX", "NaN", "setting 'SensX' needs a number, got 'NaN'")]
    public void AnOverrideThatDoesNotFitAKnownKeyIsRejected(string key, string raw, string message)
    {
        var store = Open();
        var e = Assert.Throws<ArgumentException>(() => store.ApplyOverride(key, raw));
        // An ArgumentException built with a parameter name appends it to Message, so this exact
        // match also keeps such a suffix out.
        Assert.Equal(message, e.Message);
        Assert.False(store.HasKey(key));
    }

    [Fact]
    public void AnInMemoryStoreHasNoFile()
    {
        var store = SettingsStore.InMemory(SettingsKeys.Kinds);
        store.SetInt("Money", 3);
        Assert.Null(store.FilePath);
        Assert.Equal(3, store.GetInt("Money"));
        // The key kinds were passed in, so overrides are checked by type even with no file behind
        // the store.
        Assert.Throws<ArgumentException>(() => store.ApplyOverride("Money", "x"));
    }

    /// <summary>
    /// An empty option or variable counts as not set and the next source is tried. A relative
    /// XDG_CONFIG_HOME is passed over in favour of .config under HOME.
    /// </summary>
    [Theory]
    [InlineData("/opt/run.json", "/env/s.json", "/xdg", "/home/u", "/opt/run.json")]
    [InlineData("", "/env/s.json", "/xdg", "/home/u", "/env/s.json")]
    [InlineData(null, "/env/s.json", "/xdg", "/home/u", "/env/s.json")]
    [InlineData(null, "", "/xdg", "/home/u", "/xdg/breachline/settings.json")]
    [InlineData(null, null, null, "/home/u", "/home/u/.config/breachline/settings.json")]
    [InlineData(null, null, "relative/xdg", "/home/u", "/home/u/.config/breachline/settings.json")]
    public void TheSettingsFileComesFromTheOptionThenTheEnvironmentThenTheUserConfigFolder(
        string? option, string? envPath, string? xdg, string? home, string expected)
    {
        var overrides = new Dictionary<string, string>();
        // Null leaves the key out of the overrides, while an empty text puts it in with no value;
        // both must fall through to the environment.
        if (option != null) overrides[SettingsStore.SettingsFileKey] = option;
        var env = new Dictionary<string, string?>
        {
            ["BREACHLINE_SETTINGS"] = envPath,
            ["XDG_CONFIG_HOME"] = xdg,
            ["HOME"] = home,
        };

        // The environment is passed in as a lookup, so the test never changes the variables of the
        // process, and useXdg is set so that the result does not hang on the system it runs on.
        string path = SettingsStore.ResolvePath(overrides, name => env.GetValueOrDefault(name), useXdg: true);

        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), path.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void EveryRegisteredKeysDefaultIsWhatAnEmptyStoreReads()
    {
        var store = SettingsStore.InMemory(SettingsKeys.Kinds);
        foreach (var key in SettingsKeys.All)
        {
            // The arms share no common type, so each result is boxed as its own: int, float or
            // string.
            object read = key.Kind switch
            {
                SettingKind.Int => store.GetInt(key.Name),
                SettingKind.Float => store.GetFloat(key.Name),
                _ => store.GetString(key.Name),
            };
            Assert.Equal(read, key.DefaultValue);
        }
        // A key that is in the list but not in the map of kinds would make the counts differ.
        Assert.Equal(SettingsKeys.All.Count, SettingsKeys.Kinds.Count);
    }
}
