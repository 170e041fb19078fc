/*
 * Runs the game as a separate process, nearly always headless, and judges it by its exit code, its
 * printed lines and the files it leaves behind. Tests work in temporary folders, so no saved
 * progress passes from one run to another. Autoplay runs print result lines that depend on the
 * seed, which lets the seed and stall tests compare whole outputs as text.
 * AutoplayShellTests.Levels plays a series of levels for both its own class and SeedShellTests.
 */
namespace StorageRunner.Tests;

public sealed class HeadlessShellTests
{
    [Fact]
    public void A_new_data_folder_starts_in_the_main_menu_of_level_one()
    {
        using var data = new TempFolder();
        var (code, stdout, stderr) = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", data.path]);
        Assert.True(code == 0, stderr);
        Assert.Equal("page=MainMenu level=1 coins=0 fails=0", stdout.Trim());
        Assert.True(File.Exists(Path.Combine(data.path, "prefs.json")));
    }

    [Fact]
    public void The_progress_of_an_earlier_run_is_read_back()
    {
        using var data = new TempFolder();
        // Written before the game starts, as an earlier run would have left it. Each key holds an
        // object that names the value's type, and the three values come back in the printed line.
        File.WriteAllText(Path.Combine(data.path, "prefs.json"),
            """{"level":{"int":3},"coins":{"int":42},"failCounter":{"int":2}}""");
        var (code, stdout, _) = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", data.path]);
        Assert.Equal(0, code);
        Assert.Equal("page=MainMenu level=3 coins=42 fails=2", stdout.Trim());
    }

    [Fact]
    public void A_damaged_preference_file_is_moved_aside_with_one_line_and_the_game_starts_fresh()
    {
        using var data = new TempFolder();
        string prefs = Path.Combine(data.path, "prefs.json");
        // The text breaks off before its closing braces. Level 3 can be read in it, yet the
        // expected line below says level 1: nothing is taken from a file cut short like this.
        File.WriteAllText(prefs, "{\"level\": {\"int\": 3");
        var (code, stdout, stderr) = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", data.path]);
        Assert.Equal(0, code);
        Assert.Equal("page=MainMenu level=1 coins=0 fails=0", stdout.Trim());
        // Counts only the lines that mention the damage; other lines on stderr would not fail the
        // test.
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("damaged", StringComparison.Ordinal));
        var aside = Directory.GetFiles(data.path, "prefs.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal("{\"level\": {\"int\": 3", File.ReadAllText(aside[0]));
    }

    /// <summary>
    /// The cases are a repeated key, a number beyond the float range (about 3.4e38), and an unknown
    /// type with a trailing comma. In each, level 7 and 4 coins must survive.
    /// </summary>
    [Theory]
    [InlineData("""{"level":{"int":7},"level":{"int":9},"coins":{"int":4}}""")]
    [InlineData("""{"level":{"int":7},"x":{"float":1e39},"coins":{"int":4}}""")]
    [InlineData("""{"level":{"int":7},"coins":{"int":4},"odd":{"bool":true},}""")]
    public void A_partly_damaged_preference_file_keeps_its_good_progress_and_saving_goes_on(string content)
    {
        using var data = new TempFolder();
        string prefs = Path.Combine(data.path, "prefs.json");
        File.WriteAllText(prefs, content);
        // The run must be long enough for level 7 to end, since the pattern below accepts only a
        // win or game over page.
        var (code, stdout, stderr) = GameProcess.Run(["--headless", "--autoplay", "--frames", "6000", "--data-dir", data.path]);
        Assert.True(code == 0, stderr);
        // the bot plays level 7 to its end: won or lost, the kept progress goes on and is written back
        var line = System.Text.RegularExpressions.Regex.Match(stdout, @"page=(LevelWin|GameOver) level=(\d+) coins=(\d+) ");
        Assert.True(line.Success, stdout);
        int level = int.Parse(line.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        // A win moves on to level 8 and a loss stays on 7. This also settles the repeated key: had
        // the later value 9 counted, the line would say 10 or 9.
        Assert.Equal(line.Groups[1].Value == "LevelWin" ? 8 : 7, level);
        Assert.True(int.Parse(line.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) >= 4, stdout);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(content, File.ReadAllText(prefs + ".damaged-1"));
        // The input was compact, so finding the level in indented form shows that the game wrote
        // the file anew.
        Assert.Contains($"\"level\": {{\n    \"int\": {level}", File.ReadAllText(prefs), StringComparison.Ordinal);
    }

    /// <summary>
    /// In the first case the data folder's own path is a file; in the second its parent is, so the
    /// folder cannot be created.
    /// </summary>
    [Theory]
    [InlineData("a-file")]
    [InlineData("a-file/data")]
    public void A_data_folder_that_cannot_be_one_gives_one_line_and_a_failing_code(string under)
    {
        using var data = new TempFolder();
        File.WriteAllText(Path.Combine(data.path, "a-file"), "");
        var (code, stdout, stderr) = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", Path.Combine(data.path, under)]);
        Assert.Equal(3, code);
        Assert.Empty(stdout);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The temporary path is cut out so that the rest can be compared. Both cases must blame
        // a-file, the part of the path that is in the way.
        Assert.Contains("a-file is a file", line.Replace(data.path + "/", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are a frame count that is no number, an unknown option, and --headless without
    /// --frames or --levels. GameProcess adds "--seed 1" to each, so the game never sees them quite
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--bogus")]
    [InlineData("--headless")]
    public void Bad_options_give_a_usage_line_and_a_failing_code(params string[] args)
    {
        var (code, _, stderr) = GameProcess.Run(args);
        Assert.NotEqual(0, code);
        Assert.Contains("usage:", stderr, StringComparison.Ordinal);
    }

    [Theory]
    // bytes that are not UTF-8 would come through as U+FFFD, so two names would share one folder
    [InlineData("--data-dir \"$(printf 'a\\377b')\"", 2, "--data-dir needs a name that is valid UTF-8 text")]
    [InlineData("--screenshot \"$(printf 'a\\376.png')\" --frames 1", 2, "--screenshot needs a name that is valid UTF-8 text")]
    [InlineData("env STORAGE_RUNNER_DATA=\"$(printf 'a\\377b')\"", 3, "is not valid UTF-8 text")]
    // the runtime keeps two open files per loaded assembly: a low limit fails somewhere in the first level's build
    [InlineData("ulimit -n 40", 4, "the open-file limit is 40 (ulimit -n), too low for the game")]
    public void A_name_or_limit_the_game_cannot_work_with_gives_one_line_and_a_failing_code(string how, int expected, string says)
    {
        using var cwd = new TempFolder();
        string game = $"dotnet '{GameProcess.ExecutablePath}' --headless --autoplay --levels 1";
        // An option goes after the command, an env assignment before it, and a limit is set in the
        // shell first. With exec the game replaces the shell, so it inherits the limit and its
        // exit code is the script's. Relative names resolve in cwd, where the check at the end
        // looks for leftovers.
        string script = how.StartsWith("--", StringComparison.Ordinal) ? $"exec {game} {how}"
            : how.StartsWith("env ", StringComparison.Ordinal) ? $"exec {how} {game}"
            : $"{how}; exec {game} --data-dir d";
        var (code, stdout, stderr) = GameProcess.RunScript(script, cwd.path);
        Assert.True(code == expected, $"exit {code}: {stderr}");
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(says, lines[0], StringComparison.Ordinal);
        Assert.True(lines.Length == 1 || lines[1].StartsWith("usage:", StringComparison.Ordinal), stderr);
        Assert.DoesNotContain("level=", stdout, StringComparison.Ordinal);
        // a name the game refused was never made
        if (expected != 4) Assert.Empty(Directory.GetFileSystemEntries(cwd.path));
    }

    [Fact]
    public void Without_a_display_the_window_mode_says_so_and_fails_cleanly()
    {
        using var data = new TempFolder();
        // A null value makes GameProcess remove the variable, so a display on the test machine is
        // not inherited.
        var (code, _, stderr) = GameProcess.Run(["--data-dir", data.path], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.NotEqual(0, code);
        // 139 is 128 + 11, the code for a process ended by a segmentation fault.
        Assert.NotEqual(139, code); // not a native crash
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}

public sealed class AutoplayShellTests
{
    [Fact]
    public void The_bot_plays_the_first_level_to_a_win_and_the_same_seed_gives_the_same_line()
    {
        // Every call gets a new data folder. With a shared one the second run would start from the
        // saved level 2 and could not print the same line.
        string Run()
        {
            using var data = new TempFolder();
            var (code, stdout, stderr) = GameProcess.Run(["--headless", "--autoplay", "--frames", "3000", "--seed", "3", "--data-dir", data.path]);
            Assert.True(code == 0, stderr);
            return stdout.Trim();
        }
        var first = Run();
        Assert.Matches("^page=LevelWin level=2 coins=[1-9][0-9]* fails=0 capacity=", first); // coins from the track and the stretch
        Assert.EndsWith(" result=won", first, StringComparison.Ordinal);
        Assert.Equal(first, Run());
    }

    /// <summary>
    /// Tests read the groups by number: 1 level, 2 result, 4 seconds, 5 standing, 6 pieces. A new
    /// capturing group placed before these shifts them. The cause is optional.
    /// </summary>
    internal static readonly System.Text.RegularExpressions.Regex LevelLine =
        new(@"^level=(\d+) result=(won|lost) coins=(\d+) seconds=(\d+\.\d\d) standing=(\d+\.\d\d) pieces=(\d+) capacity=[\d.]+ free=[\d.]+( cause=(zones|room|fell|other))?$");

    /// <summary>
    /// Returns one line per level played, then the line with the totals, and fails the calling test
    /// if the game exits with anything but 0.
    /// </summary>
    internal static string[] Levels(int levels, int seed)
    {
        using var data = new TempFolder();
        var (code, stdout, stderr) = GameProcess.Run(["--headless", "--autoplay", "--levels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data.path], seconds: 300);
        Assert.True(code == 0, stderr + stdout);
        return stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    [Fact]
    public void Eight_levels_in_a_row_each_end_with_a_line_and_the_scripted_four_are_won()
    {
        var lines = Levels(8, 1);
        Assert.Equal(9, lines.Length);
        // The level the next line must name. It rises only on a win, so after a loss on level 5
        // the following line must say level 5 again.
        int won = 0, expected = 1;
        double stood = 0;
        for (int i = 0; i < 8; i++)
        {
            var m = LevelLine.Match(lines[i]);
            Assert.True(m.Success, lines[i]);
            int level = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            // Next after a win, Try again after a loss
            Assert.Equal(expected, level);
            bool win = m.Groups[2].Value == "won";
            if (win) { won++; expected++; }
            if (level <= 4) Assert.True(win, lines[i]);
            Assert.True(int.Parse(m.Groups[6].Value, System.Globalization.CultureInfo.InvariantCulture) > 10, lines[i]);
            // a level is mostly running: standing plugged in is the smaller part of it
            double standing = double.Parse(m.Groups[5].Value, System.Globalization.CultureInfo.InvariantCulture);
            // For a level of 40.00 seconds, standing must stay under 20.
            Assert.True(standing < double.Parse(m.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture) / 2, lines[i]);
            stood += standing;
        }
        Assert.Equal($"levels=8 won={won} lost={8 - won}", lines[8]);
        // Starting from 1, reaching 5 takes four wins, so a run stuck on an early level fails
        // here.
        Assert.True(expected >= 5);
        Assert.True(stood > 10, $"stood {stood:0.00} s plugged in over eight levels"); // the bot downloads and uploads
    }
}

public sealed class SeedShellTests
{
    [Fact]
    public void The_same_seed_plays_the_same_levels_and_another_seed_other_ones()
    {
        // three games at once, each on its own data folder
        string[][] runs = new string[3][];
        // Runs 0 and 1 use seed 5 and run 2 uses seed 6. Each writes only its own slot of the
        // array, so no lock is needed.
        Parallel.For(0, 3, i => runs[i] = AutoplayShellTests.Levels(3, i < 2 ? 5 : 6));
        Assert.Equal(runs[0], runs[1]);
        Assert.NotEqual(runs[0], runs[2]);
    }
}

/// <summary>
/// Compares a run stalled at a given frame with an undisturbed one. Seed and frame count are the
/// same for both, so the stall is the only difference between them.
/// </summary>
public sealed class StallShellTests
{
    private static string PlayFirstLevel(params string[] extra)
    {
        using var data = new TempFolder();
        var (code, stdout, stderr) = GameProcess.Run(["--headless", "--autoplay", "--frames", "3400", "--seed", "1", "--data-dir", data.path, .. extra]);
        Assert.True(code == 0, stderr);
        return stdout.Trim();
    }

    /// <summary>
    /// Played once, when the first case asks for it, and shared by the others. If that run fails,
    /// Lazy keeps the exception and every case reports it.
    /// </summary>
    private static readonly Lazy<string> Unstalled = new(() => PlayFirstLevel());

    [Theory]
    // level 1 on seed 1: play starts at frame 20
    [InlineData(577)]  // the stick plugs into the first row's source during the stall
    [InlineData(1177)] // that download ends during it
    [InlineData(1800)] // the second row's download
    public void A_two_second_stall_changes_nothing_but_timing(int frame) =>
        Assert.Equal(Unstalled.Value, PlayFirstLevel("--stall", frame.ToString(System.Globalization.CultureInfo.InvariantCulture)));
}
