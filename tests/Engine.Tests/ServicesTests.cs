/*
 * Tests the services around the game: saved preferences, the choice of data folder, the analytics
 * log, haptics and sound. The preference and analytics tests work on real files in temporary
 * folders and read the result back from disk, often through a second store, since a new instance
 * knows nothing but what was written. Notices go into a list whose exact count shows that trouble
 * is told once and not repeated. The tests that set environment variables join a collection kept
 * out of parallel runs, because those variables belong to the whole process. Cases with a named
 * pipe run under a time limit, as opening one can block.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace StorageRunner.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the Guid gives each case a
    /// folder of its own and cases cannot see one another's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sr-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _notices = new();

    public PreferenceStoreTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string PrefsPath => Path.Combine(_folder, FilePreferenceStore.FileName);

    /// <summary>
    /// Stores opened in one test share the folder and the notice list, so a count of notices covers
    /// reopened stores as well as the first.
    /// </summary>
    private FilePreferenceStore Open(double delay = 3) => new(_folder, _notices.Add, delay);

    [Fact]
    public void TypedValuesSurviveARestart()
    {
        var a = Open();
        a.SetInt("level", 7);
        a.SetInt("lowest", int.MinValue);
        a.SetFloat("volume", 0.3f);
        a.SetString("name", "Zoë \"quoted\"\n");
        // Saved once before it is deleted, so that the second Save has to take a key out of an
        // existing file and not merely leave it unwritten.
        a.SetInt("gone", 1);
        a.Save();
        a.DeleteKey("gone");
        a.Save();

        var b = Open();
        Assert.Equal((7, int.MinValue, 0.3f, "Zoë \"quoted\"\n"), (b.GetInt("level"), b.GetInt("lowest"), b.GetFloat("volume"), b.GetString("name")));
        Assert.False(b.HasKey("gone"));
        // 0.3 has a fraction, so the fallback comes back. A float that holds a whole number is
        // treated differently; see AWholeNumberKeptAsAFloatReadsAsThatInteger.
        Assert.Equal(-1, b.GetInt("volume", -1)); // a float is not read as an int
        Assert.Equal(5, b.GetInt("missing", 5));
        Assert.Empty(_notices);
    }

    [Fact]
    public void ChangesAreWrittenAfterTheDelayOrAtSaveAndLeaveNoTemporaryFile()
    {
        var store = Open(delay: 3);
        // Gives the store a current time before the change. The delay of 3 then runs from 10, so
        // 12.9 is too early and 13 is due.
        store.Tick(10);
        store.SetInt("coins", 5);
        store.Tick(12.9);
        Assert.False(File.Exists(PrefsPath));
        store.Tick(13);
        Assert.True(File.Exists(PrefsPath));
        Assert.False(store.dirty);

        store.SetInt("coins", 5); // unchanged: nothing to write
        Assert.False(store.dirty);
        store.SetInt("coins", 6);
        store.Save();
        Assert.Equal(6, Open().GetInt("coins"));
        // Compares the whole listing, so a temporary file left by either write would fail here.
        Assert.Equal([PrefsPath], Directory.GetFiles(_folder));
    }

    [Fact]
    public void AWriteIsAnnouncedWhileTheFileStillHoldsTheOldValuesAndReportedOnceItHoldsTheNew()
    {
        var store = Open();
        store.SetInt("coins", 1);
        store.Save();
        var seen = new List<string>();
        // The handler opens a second store on the same folder, so each entry pairs the value in
        // memory with what the disk holds at that moment. A store that wrote before raising
        // Writing would log "file 2" here.
        store.Writing += () => seen.Add($"writing {store.GetInt("coins")}, file {Open().GetInt("coins")}");
        store.Written += () => seen.Add($"written, file {Open().GetInt("coins")}");
        store.SetInt("coins", 2);
        store.Save();
        store.Save(); // nothing changed: no write, nothing said
        Assert.Equal(["writing 2, file 1", "written, file 2"], seen);
    }

    [Fact]
    public void TheFileStoreKeepsNoLogOfItsWritesSoALongSessionDoesNotGrowWithThem()
    {
        var store = Open();
        // The values 0 to 999 differ from one another, so these sets are not passed over as
        // unchanged, and a log of them would be plain to see.
        for (int i = 0; i < 1000; i++) store.SetInt("coins", i);
        Assert.Empty(store.writes);
        var memory = new MemoryPreferenceStore();
        memory.SetInt("coins", 1);
        Assert.Equal(["coins=1"], memory.writes); // the test store still records them
    }

    [Fact]
    public void TheSceneTicksTheStoreOnRealTime()
    {
        var store = Open(delay: 1);
        using var s = new Scene(new EngineServices { prefs = store });
        s.time.timeScale = 0f; // paused play still saves
        store.SetInt("level", 2);
        // Three ticks make 0.75 s of real time, short of the delay of 1; the fourth reaches 1. A
        // store fed with game time would stand still at a time scale of 0 and not write.
        for (int i = 0; i < 3; i++) s.Tick(0.25f);
        Assert.False(File.Exists(PrefsPath));
        s.Tick(0.25f);
        Assert.Equal(2, Open().GetInt("level"));
    }

    /// <summary>
    /// The cases run from text that is not JSON to valid JSON of the wrong shape: a bare 3 names no
    /// kind, 1.5 is not whole, 99999999999 is above the int limit of 2147483647, and an entry may
    /// carry one kind, not two. None leaves a good entry, so play starts with no keys.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"level\": 3}")]
    [InlineData("{\"level\": {\"int\": 3")]
    [InlineData("{\"level\": {\"int\": \"three\"}}")]
    [InlineData("{\"level\": {\"int\": 1.5}}")]
    [InlineData("{\"level\": {\"int\": 99999999999}}")]
    [InlineData("{\"level\": {\"int\": null}}")]
    [InlineData("{\"level\": null}")]
    [InlineData("{\"level\": {\"double\": 1}}")]
    [InlineData("{\"level\": {\"int\": 1, \"float\": 2}}")]
    [InlineData("{\"name\": {\"string\": 5}}")]
    public void ADamagedFileIsMovedAsideReportedOnceAndPlayStartsFromDefaults(string content)
    {
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(PrefsPath, bytes);
        var store = Open();
        Assert.False(store.HasKey("level"));
        Assert.Single(_notices);
        Assert.Contains("damaged", _notices[0], StringComparison.Ordinal);
        // The bytes are compared here and again after a later save, so neither the move nor the
        // new file may alter what was put aside.
        var aside = PrefsPath + ".damaged-1";
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.False(File.Exists(PrefsPath));

        store.SetInt("level", 4);
        store.Save();
        // Reopening also shows that the rewritten file reads without complaint: the notice count
        // below is still one.
        Assert.Equal(4, Open().GetInt("level"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Single(_notices);
    }

    [Fact]
    public void ASecondDamagedFileDoesNotReplaceTheFirst()
    {
        File.WriteAllText(PrefsPath, "first");
        Open();
        File.WriteAllText(PrefsPath, "second");
        // The name ending in 1 is taken by now, so the store has to go on to 2; reusing the first
        // name would lose the earlier file.
        Open();
        Assert.Equal("first", File.ReadAllText(PrefsPath + ".damaged-1"));
        Assert.Equal("second", File.ReadAllText(PrefsPath + ".damaged-2"));
        Assert.Equal(2, _notices.Count);
    }

    [Fact]
    public void AFailedWriteIsSaidOnceLeavesNoTemporaryFileAndIsTriedAgainUntilItWorks()
    {
        var data = Path.Combine(_folder, "data");
        // The data folder does not exist yet, so it has to be created before the first save can
        // succeed.
        var store = new FilePreferenceStore(data, _notices.Add, 1);
        store.SetInt("level", 3);
        store.Save();

        // the folder turns into a file: nothing can be written there
        var kept = Path.Combine(_folder, "kept");
        Directory.Move(data, kept);
        File.WriteAllText(data, "");
        store.SetInt("level", 4);
        // The failure lasts through these tries, yet one notice is expected: it marks the change
        // from working to failing, not each attempt. The value stays dirty, which is what keeps
        // the tries going.
        for (int i = 0; i < 40; i++) store.Tick(i * 0.5); // twenty tries
        Assert.True(store.dirty);
        Assert.Single(_notices);
        Assert.Contains("cannot write", _notices[0], StringComparison.Ordinal);
        Assert.NotNull(store.writeProblem);

        File.Delete(data);
        Directory.Move(kept, data);
        // The loop ended at 19.5 and its last try fell at 19. With a delay of 1, a tick at 19.9 is
        // too soon and the old value 3 is still on disk; the tick at 20 writes the 4.
        store.Tick(19.9);
        Assert.Equal(3, new FilePreferenceStore(data, _notices.Add).GetInt("level")); // within the delay of the last try
        store.Tick(20);
        Assert.False(store.dirty);
        Assert.Null(store.writeProblem);
        Assert.Equal(4, new FilePreferenceStore(data, _notices.Add).GetInt("level"));
        Assert.Equal(2, _notices.Count);
        Assert.Contains("written again", _notices[1], StringComparison.Ordinal);
        Assert.Equal([Path.Combine(data, FilePreferenceStore.FileName)], Directory.GetFiles(data));
    }

    [Fact]
    public void AWriteThatFailsAtTheLastStepRemovesItsTemporaryFile()
    {
        var store = Open();
        // Made after the store is open, so that the start finds nothing wrong and the trouble
        // comes at the write. The folder itself does not count in GetFiles, so the empty listing
        // below speaks of the temporary file.
        Directory.CreateDirectory(PrefsPath); // the file's own name is taken by a folder once the game runs
        store.SetInt("level", 2);
        store.Save();
        Assert.Single(_notices);
        Assert.Contains("cannot write", _notices[0], StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public void TheTemporaryFileOfAKilledWriteIsRemovedAtTheNextStartAndALiveOneIsLeft()
    {
        // Picks a process id with no entry under /proc, which on Linux means that no such process
        // is running.
        int gone = Enumerable.Range(400_000, 1000).First(static pid => !Directory.Exists($"/proc/{pid}"));
        // The number before the dash is the id of the process that wrote the file. The first
        // belongs to no running process and may be removed; the second is this test's own, and
        // process 1 is running on Linux, so both must stay. The last one has another file's name
        // in front and is not the store's to delete, although it too ends in .tmp.
        string stale = $"{PrefsPath}.{gone}-3.tmp", mine = $"{PrefsPath}.{Environment.ProcessId}-9.tmp", live = $"{PrefsPath}.1-4.tmp";
        string other = Path.Combine(_folder, "notes.1234-1.tmp");
        foreach (var f in new[] { stale, mine, live, other }) File.WriteAllText(f, "{");
        Open();
        // Both sides are sorted because GetFiles promises no order.
        Assert.Equal(new[] { mine, live, other }.Order(), Directory.GetFiles(_folder).Order());
        Assert.Empty(_notices);
    }

    /// <summary>
    /// A bad value costs its own entry, so in the row with 1e39, which is above the float limit of
    /// about 3.4e38, coins after it is still read. Broken syntax ends the reading, so what came
    /// before is kept and what follows is lost, as with the second object in the last row. Of two
    /// entries with one name the first wins: level stays 7, not 9.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> PartlyDamagedFiles() => new()
    {
        // name, content, keys kept (each holds 7 / 5 / 9 as written), names the notice must carry
        { "duplicate key", """{"level":{"int":7},"level":{"int":9},"coins":{"int":5}}""", ["level", "coins"], ["'level' appears twice"] },
        { "float past the float range", """{"level":{"int":7},"x":{"float":1e39},"coins":{"int":5}}""", ["level", "coins"], ["'x'"] },
        { "negative float past the range", """{"level":{"int":7},"y":{"float":-1e39}}""", ["level"], ["'y'"] },
        { "unknown kind", """{"level":{"int":7},"odd":{"bool":true},"coins":{"int":5}}""", ["level", "coins"], ["'odd'", "unknown kind"] },
        { "entry not typed", """{"level":{"int":7},"bare":3}""", ["level"], ["'bare'"] },
        { "two kinds in one entry", """{"level":{"int":7},"both":{"int":1,"float":2}}""", ["level"], ["'both'"] },
        { "byte-order mark", "\uFEFF{\"level\":{\"int\":7},\"coins\":{\"int\":5}}", ["level", "coins"], ["byte-order mark"] },
        { "trailing comma", """{"level":{"int":7},"coins":{"int":5},}""", ["level", "coins"], ["unreadable"] },
        { "cut short", """{"level":{"int":7},"coins":{"int":5},"highscore":{"in""", ["level", "coins"], ["unreadable"] },
        { "deep nesting", """{"level":{"int":7},"deep":""" + new string('[', 40) + new string(']', 40) + "}", ["level"], ["unreadable"] },
        { "more after the object", """{"level":{"int":7}} {"coins":{"int":5}}""", ["level"], ["unreadable"] },
    };

    [Theory]
    [MemberData(nameof(PartlyDamagedFiles))]
    public void APartlyDamagedFileKeepsEveryGoodEntryNamesTheBadOnesAndKeepsTheOriginalBeside(string name, string content, string[] kept, string[] named)
    {
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(PrefsPath, bytes);
        var store = Open();

        // Keys a row does not keep are checked for absence as well. No row keeps highscore: it
        // stands for the entry cut off in the middle, which must not come back with a value.
        var expected = new Dictionary<string, int> { ["level"] = 7, ["coins"] = 5, ["highscore"] = 9 };
        foreach (var key in expected.Keys)
        {
            Assert.Equal(kept.Contains(key), store.HasKey(key));
            if (kept.Contains(key)) Assert.Equal(expected[key], store.GetInt(key));
        }
        Assert.True(_notices.Count == 1, name);
        foreach (var n in named) Assert.Contains(n, _notices[0], StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(PrefsPath + ".damaged-1"));

        // the good entries are on disk already, in a file that reads clean
        var again = Open();
        // Still the one notice from the first opening, so the rewritten file raised none of its
        // own.
        Assert.Single(_notices);
        Assert.Equal([PrefsPath, PrefsPath + ".damaged-1"], Directory.GetFiles(_folder).Order());
        // The fallback of -1 tells a lost key from a stored number, since no row holds a -1.
        Assert.All(expected.Keys, k => Assert.Equal(kept.Contains(k) ? expected[k] : -1, again.GetInt(k, -1)));
    }

    [Fact]
    public void NamesAndTextsThatAreNotUtf8AreDroppedAndTheRestKept()
    {
        // Built from bytes because a C# string written as UTF-8 would not yield these sequences.
        // 0xC3 opens a two-byte character that 0x28 cannot finish, and 0xFF does not occur in
        // UTF-8. The first spoils a key and the second a text, with good entries before and after
        // them.
        byte[] bytes = [.. "{\"level\":{\"int\":7},\""u8, 0xC3, 0x28, .. "\":{\"int\":1},\"name\":{\"string\":\""u8, 0xFF, .. "\"},\"coins\":{\"int\":5}}"u8];
        File.WriteAllBytes(PrefsPath, bytes);
        var store = Open();
        Assert.Equal((7, 5, false), (store.GetInt("level"), store.GetInt("coins"), store.HasKey("name")));
        Assert.Single(_notices);
        Assert.Contains("'name'", _notices[0], StringComparison.Ordinal);
    }

    [Fact]
    public void AWholeNumberKeptAsAFloatReadsAsThatInteger()
    {
        // 7.0 converts without loss. 7.5 has a fraction and 3e9 is whole but above the int limit,
        // so both give the fallback. They remain proper floats, which is why no notice is
        // expected.
        File.WriteAllText(PrefsPath, """{"level":{"float":7.0},"half":{"float":7.5},"huge":{"float":3e9}}""");
        var store = Open();
        Assert.Equal((7, -1, -1), (store.GetInt("level", -1), store.GetInt("half", -1), store.GetInt("huge", -1)));
        Assert.Empty(_notices);
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void AValueTheFileCannotHoldIsNotStoredAndSavingGoesOn(float bad)
    {
        var store = Open();
        store.SetInt("level", 4);
        // JSON has no number for infinity or NaN. The value is turned away with a notice when it
        // is set, so the Save that follows can still write level.
        store.SetFloat("x", bad);
        store.Save();
        Assert.False(store.HasKey("x"));
        Assert.Single(_notices);
        var again = Open();
        Assert.Equal(4, again.GetInt("level"));
        Assert.Single(_notices);
    }

    /// <summary>
    /// What is put in the place of the preference file before the store opens.
    /// </summary>
    public enum Special { Fifo, LinkToZero, DanglingLink, Folder, Oversized }

    [Theory]
    [InlineData(Special.Fifo)]
    [InlineData(Special.LinkToZero)]
    [InlineData(Special.DanglingLink)]
    [InlineData(Special.Folder)]
    [InlineData(Special.Oversized)]
    public async Task ASpecialOrOversizedFileIsRefusedUnreadAndPlayStarts(Special kind)
    {
        switch (kind)
        {
            case Special.Fifo: Assert.Equal(0, Process.Start("mkfifo", PrefsPath).WaitForExitAndCode()); break;
            case Special.LinkToZero: File.CreateSymbolicLink(PrefsPath, "/dev/zero"); break;
            case Special.DanglingLink: File.CreateSymbolicLink(PrefsPath, Path.Combine(_folder, "nowhere")); break;
            case Special.Folder: Directory.CreateDirectory(PrefsPath); break;
            case Special.Oversized:
                // a good entry padded past the limit: read, it would give level 7
                var pad = new string(' ', FilePreferenceStore.MaxFileBytes);
                // The padding is white space inside the object, so the text is valid JSON and its
                // size is the one reason to refuse it.
                File.WriteAllText(PrefsPath, "{\"level\":{\"int\":7}" + pad + "}");
                break;
        }
        // a pipe with no writer would block a plain read for good: fail instead of hanging the run
        var store = await Task.Run(() => Open()).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.False(store.HasKey("level"));
        Assert.Single(_notices);
        Assert.Contains("damaged", _notices[0], StringComparison.Ordinal);
        // Either answer will do. LinkTarget is read from the link itself, so the dangling case
        // does not depend on a target being there.
        Assert.True(Path.Exists(PrefsPath + ".damaged-1") || new FileInfo(PrefsPath + ".damaged-1").LinkTarget is not null);
    }
}

internal static class ProcessExtensions
{
    /// <summary>
    /// ExitCode can be read once the process has ended, so the wait comes first. Returning the code
    /// lets a caller start mkfifo and check it in one expression.
    /// </summary>
    public static int WaitForExitAndCode(this Process p)
    {
        p.WaitForExit();
        return p.ExitCode;
    }
}

/// <summary>
/// The empty class carries the attribute. Environment variables are shared by the process, so a
/// test running alongside could read a value set here or have its own replaced.
/// </summary>
[CollectionDefinition("environment", DisableParallelization = true)]
public sealed class EnvironmentCollection { }

[Collection("environment")]
public class DataFolderTests
{
    /// <summary>
    /// A constant, so that the attributes below can build their expected paths from it.
    /// </summary>
    private const string Home = "/home/tester";

    /// <summary>
    /// Blank values count as unset, and a relative XDG path is passed over for the home folder. The
    /// explicit path and the data variable are taken as they stand, while storage-runner is
    /// appended below the XDG and home folders, since those are shared with other programs.
    /// </summary>
    [Theory]
    [InlineData("/x/explicit", "/y/data", "/z/xdg", "/x/explicit")]
    [InlineData(null, "/y/data", "/z/xdg", "/y/data")]
    [InlineData("  ", "/y/data", null, "/y/data")]
    [InlineData(null, null, "/z/xdg", "/z/xdg/storage-runner")]
    [InlineData(null, " ", "/z/xdg", "/z/xdg/storage-runner")]
    [InlineData(null, null, "relative/xdg", Home + "/.local/share/storage-runner")]
    [InlineData(null, null, null, Home + "/.local/share/storage-runner")]
    public void ResolveTakesTheFirstOfExplicitDataVariableXdgThenHome(string? explicitPath, string? data, string? xdg, string expected)
    {
        // Read before the first change and put back in the finally block, so a failed assertion
        // does not leak into later tests. A variable that was unset is null here, and setting null
        // removes it again.
        var saved = (Get("STORAGE_RUNNER_DATA"), Get("XDG_DATA_HOME"), Get("HOME"));
        try
        {
            Environment.SetEnvironmentVariable("STORAGE_RUNNER_DATA", data);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Environment.SetEnvironmentVariable("HOME", Home);
            Assert.Equal(expected, DataFolder.Resolve(explicitPath));
        }
        finally
        {
            Environment.SetEnvironmentVariable("STORAGE_RUNNER_DATA", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
            Environment.SetEnvironmentVariable("HOME", saved.Item3);
        }

        static string? Get(string name) => Environment.GetEnvironmentVariable(name);
    }

    [Theory]
    [InlineData("rel")]
    [InlineData("")]
    [InlineData("./home")]
    public void AHomeThatIsNotAnAbsolutePathCountsAsNoHome(string home)
    {
        var saved = (Environment.GetEnvironmentVariable("STORAGE_RUNNER_DATA"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable("HOME"));
        try
        {
            Environment.SetEnvironmentVariable("STORAGE_RUNNER_DATA", null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Environment.SetEnvironmentVariable("HOME", null);
            // The answer with HOME removed is the yardstick: a HOME that is not absolute has to
            // lead to the same folder.
            var withoutHome = DataFolder.Resolve();
            Environment.SetEnvironmentVariable("HOME", home);
            var resolved = DataFolder.Resolve();
            Assert.Equal(withoutHome, resolved);
            Assert.True(Path.IsPathRooted(resolved));
            // A relative home joined as it stands would end up below the working directory, and
            // the data would move with the place the game is started from.
            Assert.False(resolved.StartsWith(Environment.CurrentDirectory, StringComparison.Ordinal), resolved);
        }
        finally
        {
            Environment.SetEnvironmentVariable("STORAGE_RUNNER_DATA", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
            Environment.SetEnvironmentVariable("HOME", saved.Item3);
        }
    }

    /// <summary>
    /// The second case needs two levels created. In the last three a file stands in the way, as the
    /// folder itself, its parent or further up, and the message has to name that file and not the
    /// path that was asked for.
    /// </summary>
    [Theory]
    [InlineData("", true, "")]
    [InlineData("new/deeper", true, "")]
    [InlineData("a-file", false, "a-file is a file")]
    [InlineData("a-file/sub", false, "a-file is a file")]
    [InlineData("a-file/sub/deeper", false, "a-file is a file")]
    public void PreparingAFolderCreatesItOrSaysWhyItCannot(string under, bool usable, string reason)
    {
        var root = Path.Combine(Path.GetTempPath(), "sr-folder-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            File.WriteAllText(Path.Combine(root, "a-file"), "x");
            var folder = Path.Combine(root, under);
            Assert.Equal(usable, DataFolder.TryPrepare(folder, out var problem));
            Assert.Equal(usable, Directory.Exists(folder));
            Assert.Contains(reason, problem, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Unlike a relative XDG value, which is ignored, a relative explicit path is honoured and
    /// resolved against the working directory.
    /// </summary>
    [Fact]
    public void ARelativeExplicitPathIsMadeAbsolute() =>
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), DataFolder.Resolve("saves"));
}

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// Not created up front, so tests that skip creating it rely on the reporter to do so, and
    /// Dispose has to allow for its absence.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sr-analytics-" + Guid.NewGuid().ToString("N"));
    private static readonly DateTimeOffset At = new(2024, 1, 2, 3, 4, 5, TimeSpan.Zero);

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void EachReportIsOneJsonLine()
    {
        // Neither the folder nor sub exists yet, so the first report has to create both.
        var path = Path.Combine(_folder, "sub", "analytics.jsonl");
        var a = new JsonLinesAnalytics(path, () => At);
        a.LevelStart("3");
        a.LevelEnd(true, 120.5f, "3", new Dictionary<string, string> { ["coins"] = "9" });
        a.LevelEnd(false, 0f, "4");

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["level_start", "level_end", "level_end"], docs.Select(d => d.GetProperty("event").GetString()));
        Assert.Equal(["3", "3", "4"], docs.Select(d => d.GetProperty("level").GetString()));
        Assert.All(docs, d => Assert.Equal(At, d.GetProperty("at").GetDateTimeOffset()));
        Assert.True(docs[1].GetProperty("won").GetBoolean());
        // 120.5 is exact in binary, so the score passes from float through text to double without
        // a rounding difference.
        Assert.Equal(120.5, docs[1].GetProperty("score").GetDouble());
        Assert.Equal("9", docs[1].GetProperty("properties").GetProperty("coins").GetString());
        Assert.False(docs[2].GetProperty("won").GetBoolean());
        // With no dictionary given, the property is left out and not written as null.
        Assert.False(docs[2].TryGetProperty("properties", out _));
    }

    [Fact]
    public void AnUnwritableFileIsReportedOnceAndNeverStopsPlay()
    {
        Directory.CreateDirectory(_folder);
        var blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "");
        var notices = new List<string>();
        // The path leads through a regular file, so the log can be neither created nor opened
        // until that file is gone.
        var a = new JsonLinesAnalytics(Path.Combine(blocker, "analytics.jsonl"), () => At, notices.Add);
        a.LevelStart("1");
        a.LevelEnd(false, 1, "1");
        a.LevelStart("1");
        Assert.Single(notices);

        File.Delete(blocker);
        Directory.CreateDirectory(blocker);
        a.LevelStart("2");
        a.LevelStart("3");
        Assert.Equal(2, notices.Count);
        Assert.Contains("written again", notices[1], StringComparison.Ordinal);
        // The lines for levels 2 and 3. The three reports made while the path was blocked are not
        // held back and written later.
        Assert.Equal(2, File.ReadAllLines(a.path).Length);
    }

    public enum Stranger { LinkToOutside, Pipe, Folder }

    [Theory]
    [InlineData(Stranger.LinkToOutside)]
    [InlineData(Stranger.Pipe)]
    [InlineData(Stranger.Folder)]
    public async Task SomethingNotAFileOfOursAtTheLogsNameIsMovedAsideWithOneLineAndNeverWrittenThrough(Stranger stranger)
    {
        Directory.CreateDirectory(_folder);
        var outside = Directory.CreateTempSubdirectory("sr-outside-").FullName;
        try
        {
            // Lies outside the log's folder, so that a write passing through the link would show
            // as a change to its text.
            var victim = Path.Combine(outside, "victim");
            File.WriteAllText(victim, "KEEP");
            var path = Path.Combine(_folder, "analytics.jsonl");
            switch (stranger)
            {
                case Stranger.LinkToOutside: File.CreateSymbolicLink(path, victim); break;
                case Stranger.Pipe: Assert.Equal(0, Process.Start("mkfifo", path).WaitForExitAndCode()); break;
                case Stranger.Folder: Directory.CreateDirectory(path); break;
            }
            var notices = new List<string>();
            var a = new JsonLinesAnalytics(path, () => At, notices.Add);
            // a pipe opened to write waits for a reader for good: fail instead of hanging the run
            await Task.Run(() =>
            {
                a.LevelStart("1");
                a.LevelEnd(true, 1, "1");
            }).WaitAsync(TimeSpan.FromSeconds(60));

            Assert.Equal("KEEP", File.ReadAllText(victim));
            Assert.Single(notices);
            Assert.Contains($"moved to {path}.damaged-1", notices[0], StringComparison.Ordinal);
            Assert.True(Path.Exists(path + ".damaged-1") || new FileInfo(path + ".damaged-1").LinkTarget is not null);
            // A new plain file now has the log's name. Both reports are in it and none was
            // dropped, so the move happens before the first report is written and does not cost
            // it.
            Assert.Null(new FileInfo(path).LinkTarget);
            Assert.Equal(2, File.ReadAllLines(path).Length);
            Assert.Equal(0, a.dropped);
        }
        finally { Directory.Delete(outside, recursive: true); }
    }

    [Fact]
    public void TheLogIsCappedAndKeepsOneOlderFileOfWholeLines()
    {
        var path = Path.Combine(_folder, "analytics.jsonl");
        // A hundred reports pass the cap several times. Both files must end at 1000 bytes or less,
        // so a line that would not fit has to go into a new file instead of overrunning the old
        // one.
        var a = new JsonLinesAnalytics(path, () => At, rotateAtBytes: 1000);
        for (int i = 0; i < 100; i++) a.LevelEnd(true, i, i.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.All(new[] { path, path + ".1" }, f => Assert.InRange(new FileInfo(f).Length, 1, 1000));
        Assert.Equal([path, path + ".1"], Directory.GetFiles(_folder).Order());
        // the older file's lines and then the newer one's: the latest reports, in order, each whole
        var levels = File.ReadAllLines(path + ".1").Concat(File.ReadAllLines(path))
            .Select(l => int.Parse(JsonDocument.Parse(l).RootElement.GetProperty("level").GetString()!, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The kept numbers must run without a gap up to 99: were 12 kept, they would be 88 to 99.
        // A line lost at a change of files would break the run.
        Assert.Equal(Enumerable.Range(100 - levels.Count, levels.Count), levels);
        Assert.True(levels.Count > 5, $"only {levels.Count} reports kept");
    }

    [Fact]
    public void WhileTheDiskIsNearlyFullReportsAreDroppedAndCountedAndTheProgressStillLands()
    {
        Directory.CreateDirectory(_folder);
        var notices = new List<string>();
        // One budget shared by the log and the store. The log must leave 4000 of the 5000 bytes
        // free, which gives it about 1000 to start with, while the store may draw on the rest and
        // so keeps saving after reports are being dropped.
        var disk = new DiskSpace(5000);
        var store = new FilePreferenceStore(_folder, notices.Add);
        store.file.space = disk;
        var a = new JsonLinesAnalytics(Path.Combine(_folder, "analytics.jsonl"), () => At, notices.Add, keepFreeBytes: 4000);
        a.file.space = disk;
        for (int level = 1; level <= 50; level++)
        {
            a.LevelEnd(true, level, "7");
            store.SetInt("level", level);
            store.Save();
            Assert.Null(store.writeProblem);
        }
        Assert.Equal(50, new FilePreferenceStore(_folder, notices.Add).GetInt("level"));
        int written = File.ReadAllLines(a.path).Length;
        Assert.True(written > 0 && a.dropped > 0, $"{written} reports written, {a.dropped} dropped");
        // Each report is either in the file or in the count; none may vanish unnoticed.
        Assert.Equal(50, written + a.dropped);
        Assert.Equal([$"analytics: cannot write {a.path}: the disk is nearly full (less than the 4000 bytes kept free for the progress); reports are dropped until it can be"], notices);

        disk.left += 100_000;
        a.LevelStart("8");
        // The count is read after the recovery, so it has to keep its value when writing resumes,
        // or the text would not match.
        Assert.Equal(FormattableString.Invariant($"analytics: {a.path} is written again; {a.dropped} reports were dropped"), notices[^1]);
        Assert.Equal(written + 1, File.ReadAllLines(a.path).Length);
    }

    [Fact]
    public void TwoReportersOnOneFileWriteWholeLines()
    {
        var path = Path.Combine(_folder, "analytics.jsonl");
        var level = new string('9', 9000); // a line longer than any write buffer
        var writers = Enumerable.Range(0, 2).Select(_ => new JsonLinesAnalytics(path, () => At)).ToArray();
        // The two reporters take turns by index, and the loop may also call one of them from
        // several threads at once. 200 lines of over 9000 characters come to more than 1.8 million
        // bytes. Lines that ran into each other would fail to parse below, and a lost one would
        // change the count.
        Parallel.For(0, 200, i => writers[i % 2].LevelStart(level));
        // past the cap once on the way: the full file was put aside between two lines, by whichever writer came
        var lines = File.ReadAllLines(path + ".1").Concat(File.ReadAllLines(path)).ToList();
        Assert.Equal(200, lines.Count);
        Assert.All(lines, l => Assert.Equal(level, JsonDocument.Parse(l).RootElement.GetProperty("level").GetString()));
    }
}

public class HapticsAndAudioTests
{
    [Fact]
    public void HapticCuesAreDroppedWhileSwitchedOff()
    {
        var h = new Haptics();
        h.Play(HapticCue.Success);
        h.enabled = false;
        // Counted as dropped but not saved up: switching back on does not play it.
        h.Play(HapticCue.Failure);
        h.enabled = true;
        h.Play(HapticCue.RigidImpact);
        Assert.Equal([HapticCue.Success, HapticCue.RigidImpact], h.played);
        Assert.Equal(1, h.dropped);
    }

    // A half-second clip, frames of 0.125 s of game time.
    [Theory]
    [InlineData(1f, false, 3, true)]
    [InlineData(1f, false, 4, false)]
    [InlineData(2f, false, 1, true)]
    [InlineData(2f, false, 2, false)]
    [InlineData(0.5f, false, 7, true)]
    [InlineData(1f, true, 40, true)]
    public void ASoundPlaysForItsLengthOnGameTime(float pitch, bool loop, int frames, bool playing)
    {
        using var s = new Scene();
        var src = s.CreateObject("Speaker").AddComponent<AudioSource>();
        // 22050 samples for half a second means 44100 a second. Pitch divides the length: at 2 the
        // clip lasts 0.25 s, or two frames, and at 0.5 it lasts 1 s, or eight, so it still plays
        // after seven. Reaching the end counts as over, as the fourth frame shows at pitch 1.
        src.clip = new AudioClip("beep", new float[22050]);
        src.pitch = pitch;
        src.loop = loop;
        src.Play();
        for (int i = 0; i < frames; i++) s.Tick(0.125f);
        Assert.Equal(playing, src.isPlaying);
        // A loop is logged as one start, although 40 frames are 5 s and the clip comes round ten
        // times.
        Assert.Single(s.services.audio.log);
    }

    [Fact]
    public void DeactivationSilencesAndAnInactiveSourceDoesNotStart()
    {
        using var s = new Scene();
        var src = s.CreateObject("Speaker").AddComponent<AudioSource>();
        src.clip = new AudioClip("hum", new float[44100]);
        src.loop = true;
        src.Play();
        // Stops the sound for good: switching the object back on does not resume it, not even a
        // looping one.
        src.sceneObject.SetActive(false);
        src.sceneObject.SetActive(true);
        Assert.False(src.isPlaying);
        src.sceneObject.SetActive(false);
        // Ignored while the object is inactive, and not logged either, so the log still holds the
        // first start alone.
        src.Play();
        Assert.False(src.isPlaying);
        Assert.Single(s.services.audio.log);
    }

    /// <summary>
    /// The range is judged by the value read back: 2 becomes 1, -1 becomes 0, and 0.4 passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    public void OutputVolumeStaysBetweenZeroAndOne(float set, float expected)
    {
        var audio = new AudioSystem { volume = set };
        Assert.Equal(expected, audio.volume);
    }
}
