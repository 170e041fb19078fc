using System.Diagnostics;
using static StorageRunner.Tests.WindowTests;

namespace StorageRunner.Tests;

/// <summary>
/// What the game does with the files of its data folder when someone else has been there, or the disk runs full:
/// nothing outside the folder is written, nothing it opens makes it wait, and a run whose progress could not be
/// written says so and fails.
/// </summary>
public sealed class DataFolderFilesTests
{
    private static int SavedLevel(string folder) =>
        new StorageRunner.Engine.FilePreferenceStore(folder, _ => { }).GetInt("level");

    [Fact]
    public void Links_at_the_names_the_game_writes_leave_the_files_they_lead_to_alone()
    {
        using var data = new TempFolder();
        using var outside = new TempFolder();
        var victim = Path.Combine(outside.path, "victim");
        File.WriteAllText(victim, "KEEP");
        foreach (var name in new[] { "prefs.json", "analytics.jsonl", "analytics.jsonl.1", "prefs.json.tmp" })
            File.CreateSymbolicLink(Path.Combine(data.path, name), victim);
        using var game = new GameProcess(["--headless", "--autoplay", "--levels", "3", "--data-dir", data.path]);
        // the temporary names a game of this process would take, if they could be told in advance
        for (int n = 0; n < 200; n++) File.CreateSymbolicLink(Path.Combine(data.path, $"prefs.json.{game.pid}-{n}.tmp"), victim);

        Assert.Equal(0, game.WaitForExit());
        Assert.Equal("KEEP", File.ReadAllText(victim));
        Assert.Equal(4, SavedLevel(data.path));
        Assert.Null(new FileInfo(Path.Combine(data.path, "prefs.json")).LinkTarget);
        Assert.Null(new FileInfo(Path.Combine(data.path, "analytics.jsonl")).LinkTarget);
        // the link that held the preferences' name is kept aside as what it was, and so is the log's
        Assert.Equal(victim, new FileInfo(Path.Combine(data.path, "prefs.json.damaged-1")).LinkTarget);
        Assert.Equal(victim, new FileInfo(Path.Combine(data.path, "analytics.jsonl.damaged-1")).LinkTarget);
        Assert.Equal(2, game.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Theory]
    [InlineData("analytics.jsonl")]
    [InlineData("prefs.json")]
    public void A_pipe_at_a_name_the_game_opens_is_put_aside_with_one_line_and_play_goes_on(string name)
    {
        using var data = new TempFolder();
        var pipe = Path.Combine(data.path, name);
        using (var mkfifo = Process.Start("mkfifo", pipe))
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        // a game that waits on the pipe for good fails the bounded wait instead of hanging the run
        var (code, stdout, stderr) = GameProcess.Run(["--headless", "--autoplay", "--levels", "1", "--data-dir", data.path]);
        Assert.Equal(0, code);
        Assert.Contains("levels=1 won=1", stdout, StringComparison.Ordinal);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(name, stderr, StringComparison.Ordinal);
        Assert.Equal(2, SavedLevel(data.path));
        Assert.Equal(2, File.ReadAllLines(Path.Combine(data.path, "analytics.jsonl")).Length);
    }

    [Fact]
    public async Task A_pipe_put_in_the_data_folders_place_fails_the_lock_at_once_instead_of_blocking_it()
    {
        using var data = new TempFolder();
        var pipe = Path.Combine(data.path, "folder");
        using (var mkfifo = Process.Start("mkfifo", pipe))
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        var taking = Task.Run(() => StorageRunner.Engine.FolderLock.TryTake(pipe, out _, out _));
        // an open that waits for a writer would hold the game before its first frame
        bool answered = await Task.WhenAny(taking, Task.Delay(TimeSpan.FromSeconds(30))) == taking;
        if (!answered) using (new FileStream(pipe, FileMode.Open, FileAccess.Write)) { } // lets the blocked open go
        Assert.True(answered, "taking the lock waited on the pipe");
        Assert.NotEqual(StorageRunner.Engine.FolderLock.Outcome.Held, await taking);
    }

    public static TheoryData<string[], int, string> FullDisks() => new()
    {
        // the progress cannot be written at all
        { ["--levels", "3", "--disk-bytes", "100"], 5, "the ends of 3 of 3 levels were not saved; the progress on disk is out of date" },
        { ["--frames", "60", "--disk-bytes", "0"], 5, "the progress was not saved; the progress on disk is out of date" },
        // room for the progress, not for the reports as well: the progress is written and the reports dropped
        { ["--levels", "3", "--disk-bytes", "3000"], 0, "6 analytics reports were dropped" },
    };

    [Theory]
    [MemberData(nameof(FullDisks))]
    public void A_run_on_a_full_disk_says_what_was_not_saved_and_fails_when_the_progress_is_lost(string[] args, int expected, string said)
    {
        using var data = new TempFolder();
        var (code, _, stderr) = GameProcess.Run(["--headless", "--autoplay", "--data-dir", data.path, .. args]);
        Assert.True(expected == code, $"exit code {code}; stderr: {stderr}");
        Assert.Contains(said, stderr, StringComparison.Ordinal);
        if (expected == 0) Assert.Equal(4, SavedLevel(data.path));
    }

    [Fact]
    public void Under_a_file_size_limit_a_write_too_large_fails_like_any_other_and_the_game_plays_on()
    {
        using var data = new TempFolder();
        // 1 KiB a file: the progress fits, the reports of eight levels do not
        using var game = new GameProcess(["--headless", "--autoplay", "--levels", "8", "--data-dir", data.path], shellFirst: "ulimit -f 1");
        int code = game.WaitForExit();
        Assert.True(code == 0, $"exit code {code}; stderr: {game.stderr}");
        var tally = System.Text.RegularExpressions.Regex.Match(game.stdout, @"levels=8 won=(\d+)");
        Assert.True(tally.Success, game.stdout);
        Assert.Contains("File too large", game.stderr, StringComparison.Ordinal);
        // every win is on disk
        Assert.Equal(1 + int.Parse(tally.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), SavedLevel(data.path));
        Assert.All(File.ReadAllLines(Path.Combine(data.path, "analytics.jsonl")), l => Assert.NotNull(System.Text.Json.JsonDocument.Parse(l)));
    }
}

/// <summary>The window's side of the same: screenshots on a full disk, and a quit signal while the game's thread is stuck.</summary>
public sealed class DataFolderWindowTests
{
    [WindowFact]
    public void A_quit_signal_is_answered_while_the_games_thread_is_stuck_and_the_progress_is_saved()
    {
        // the launch's progress waits for a write that never comes by itself; the loop sleeps for ten minutes
        using var run = new WindowRun("--write-delay", "100000", "--stall", "30", "--stall-seconds", "600");
        var game = run.game;
        Assert.True(VirtualScreen.Eventually(() => game.hasExited || game.stderr.Contains("stalling at frame 30", StringComparison.Ordinal)),
            "the game never stalled");
        game.Terminate();
        // far below the stall: a game that waits for its loop fails here
        Assert.Equal(0, game.WaitForExit(60));
        Assert.Contains("did not close within 1 s of the quit signal; the progress is saved", game.stderr, StringComparison.Ordinal);
        Assert.Contains("\"level\"", File.ReadAllText(Path.Combine(run.data.path, "prefs.json")), StringComparison.Ordinal);
    }

    private static readonly (int, int, int) NoticeRed = (240, 84, 84);

    // the band's left end, clear of its texts and its rounded corners
    private static double NoticeShare(Picture p) => p.Share(50, 866, 50, 66, c => Picture.Near(c, NoticeRed));

    // held down until it shows: a busy machine's frame may be longer than a quick press
    private static void HoldUntil(VirtualScreen screen, string window, string key, Func<bool> seen, string what)
    {
        screen.Tool("xdotool", "windowfocus", "--sync", window);
        screen.Tool("xdotool", "keydown", key);
        try { Assert.True(VirtualScreen.Eventually(seen), what); }
        finally { screen.Tool("xdotool", "keyup", key); }
    }

    // back on screen it is paused: Esc plays on, and what the menu shows is looked at undimmed
    private static Picture Resume(VirtualScreen screen, string window, GameProcess game, string shotName, Func<Picture, bool> shows, string what)
    {
        screen.SetMinimised(window, false);
        Picture shot = null!;
        HoldUntil(screen, window, "Escape", () => game.hasExited || shows(shot = screen.Capture(window, ShotPath(shotName))), what);
        return shot;
    }

    [WindowFact]
    public void A_notice_stays_on_screen_while_the_progress_cannot_be_written_and_goes_when_a_write_lands()
    {
        // the launch's progress waits for the minimising to write it, however slowly the machine runs
        using var run = new WindowRun("--write-delay", "100000");
        var (screen, game, window) = (run.screen, run.game, run.window);
        WaitForPrompt(screen, window, game);
        Assert.True(NoticeShare(screen.Capture(window, ShotPath("no-notice-yet.png"))) < 0.05, "a notice before anything failed");

        // the file's own name taken by a folder: the write cannot land
        var prefs = Path.Combine(run.data.path, "prefs.json");
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(prefs).FullName, "inside"), "");
        screen.SetMinimised(window, true);
        Assert.True(VirtualScreen.Eventually(() => game.hasExited || game.stderr.Contains("preferences: cannot write", StringComparison.Ordinal)),
            "the write that could not land was not reported: " + game.stderr);
        Resume(screen, window, game, "save-notice.png", p => NoticeShare(p) > 0.8, "no notice on screen while the progress cannot be written");

        Directory.Delete(prefs, recursive: true);
        screen.SetMinimised(window, true);
        Assert.True(VirtualScreen.Eventually(() => game.hasExited || game.stderr.Contains("is written again", StringComparison.Ordinal)),
            "the write did not land again: " + game.stderr);
        // the undimmed prompt: the game plays on, and the band is gone
        var shot = Resume(screen, window, game, "save-notice-gone.png", p => p.Share(170, 780, 200, 30, c => Picture.Near(c, PromptGreen)) > 0.5,
            "the menu never played on");
        Assert.True(NoticeShare(shot) < 0.05, "the notice stayed after a write landed");
        Assert.False(game.hasExited, game.stderr);
        Assert.Contains("\"level\"", File.ReadAllText(prefs), StringComparison.Ordinal);
    }

    [WindowFact]
    public void F12_on_a_disk_that_cannot_take_the_picture_says_so_and_leaves_nothing()
    {
        // 1 KiB a file: the progress fits, a picture of the window does not
        using var run = WindowRun.After("ulimit -f 1");
        var (screen, game, window) = (run.screen, run.game, run.window);
        WaitForPrompt(screen, window, game);
        HoldUntil(screen, window, "F12", () => game.hasExited || game.stderr.Contains("screenshot not saved", StringComparison.Ordinal),
            "the failed screenshot was not reported: " + game.stderr);
        Assert.Contains("File too large", game.stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("screenshot saved", game.stderr, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(run.data.path, "*.png"));
        Assert.Empty(Directory.GetFiles(run.data.path, "*.tmp"));
        Assert.False(game.hasExited, game.stderr);
    }
}
