using static StorageRunner.Tests.WindowTests;

namespace StorageRunner.Tests;

/// <summary>A test that needs a real window; skipped with the reason when this machine cannot show one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = VirtualScreen.SkipReason;
}

/// <summary>A window test with cases; skipped with the reason when this machine cannot show a window.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = VirtualScreen.SkipReason;
}

public sealed class WindowTests
{
    private static readonly (int, int, int) Sky = (111, 183, 232);
    internal static readonly (int, int, int) PromptGreen = (46, 196, 106);
    // the emblem's strong blue; the road and sky behind it are far paler
    private static bool IsTitleBlue((int r, int g, int b) c) => c.b - c.r > 150;

    internal static string ShotPath(string name) => Path.Combine(AppContext.BaseDirectory, "screenshots", name);

    /// <summary>The game in its own virtual screen with a fresh data folder, its window mapped.</summary>
    internal sealed class WindowRun : IDisposable
    {
        public readonly VirtualScreen screen = new();
        public readonly TempFolder data = new();
        // the folder the game starts in, which it must leave alone
        public readonly TempFolder workingDirectory = new();
        public readonly GameProcess game;
        public readonly string window;

        public WindowRun(params string[] options) : this(options, null) { }

        /// <summary>The game started after a shell command in its own process (a limit: "ulimit -f 1").</summary>
        public static WindowRun After(string shellFirst, params string[] options) => new(options, shellFirst);

        private WindowRun(string[] options, string? shellFirst)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(ShotPath("x"))!);
            game = new GameProcess(["--data-dir", data.path, .. options], screen.environment, workingDirectory.path, shellFirst);
            try { window = screen.WaitForWindow("Storage Runner", game); }
            catch
            {
                Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            game.Dispose();
            data.Dispose();
            workingDirectory.Dispose();
            screen.Dispose();
        }
    }

    [WindowFact]
    public void The_menu_shows_and_a_real_click_on_the_prompt_starts_play()
    {
        using var run = new WindowRun();
        var (screen, game, window) = (run.screen, run.game, run.window);
        // the title fades in: watched until the whole menu is there, however slowly the machine draws it
        Picture menu = null!;
        _ = VirtualScreen.Eventually(() =>
        {
            menu = screen.Capture(window, ShotPath("menu.png"));
            return menu.DistinctColours() > 50 && menu.Share(90, 4, 280, 12, c => Picture.Near(c, Sky)) > 0.9
                && menu.Share(90, 34, 110, 28, c => c.r > 225 && c.g > 225 && c.b > 225) > 0.1
                && menu.Share(220, 26, 20, 44, IsTitleBlue) > 0.2 && menu.Share(170, 780, 200, 30, c => Picture.Near(c, PromptGreen)) > 0.5;
        });
        Assert.Equal((540, 960), (menu.width, menu.height));
        Assert.True(menu.DistinctColours() > 50, "the menu looks blank");
        Assert.True(menu.Share(90, 4, 280, 12, c => Picture.Near(c, Sky)) > 0.9, "no sky behind the menu");
        // the title runs along the top row between the gear and the coins: "Storage", the emblem, "Runner"
        Assert.True(menu.Share(90, 34, 110, 28, c => c.r > 225 && c.g > 225 && c.b > 225) > 0.1, "no title text");
        Assert.True(menu.Share(220, 26, 20, 44, IsTitleBlue) > 0.2, "no title emblem");
        Assert.True(menu.Share(170, 780, 200, 30, c => Picture.Near(c, PromptGreen)) > 0.5, "no tap-to-play prompt");
        Assert.True(menu.Share(95, 95, 30, 30, c => Picture.Near(c, PromptGreen)) < 0.1, "a progress bar in the menu");

        screen.Click(window, 270, 795);
        // the title fades away
        Picture play = null!;
        _ = VirtualScreen.Eventually(() =>
        {
            play = screen.Capture(window, ShotPath("play.png"));
            return play.Share(220, 26, 20, 44, IsTitleBlue) < 0.05 && play.Share(95, 95, 30, 30, c => Picture.Near(c, PromptGreen)) > 0.5;
        });
        Assert.True(play.Share(170, 780, 200, 30, c => Picture.Near(c, PromptGreen)) < 0.05, "the prompt is still there");
        Assert.True(play.Share(95, 95, 30, 30, c => Picture.Near(c, PromptGreen)) > 0.5, "no progress bar in play");
        Assert.True(play.Share(220, 26, 20, 44, IsTitleBlue) < 0.05, "the title did not fade");
        Assert.False(game.hasExited, game.stderr);
    }

    [WindowFact]
    public void A_click_with_no_time_between_press_and_release_starts_play()
    {
        using var run = new WindowRun();
        var (screen, game, window) = (run.screen, run.game, run.window);
        WaitForPrompt(screen, window, game);
        screen.Tool("xdotool", "mousemove", "--window", window, "270", "795");
        Thread.Sleep(300);
        // press and release go out together, so both reach the game between two of its frames
        screen.Tool("xdotool", "click", "1");

        var play = WaitForPlay(screen, window, game, "quick-click.png");
        Assert.True(play.Share(170, 780, 200, 30, c => Picture.Near(c, PromptGreen)) < 0.05, "the quick click was lost: the prompt is still there");
        Assert.True(play.Share(95, 95, 30, 30, c => Picture.Near(c, PromptGreen)) > 0.5, "no progress bar in play");
        Assert.False(game.hasExited, game.stderr);
    }

    // a busy machine may take a while to show the menu, and to show play once it is tapped
    internal static void WaitForPrompt(VirtualScreen screen, string window, GameProcess game) =>
        Assert.True(VirtualScreen.Eventually(() => game.hasExited
            // a file of its own per game: checks in other classes wait for their prompts at the same time
            || screen.Capture(window, ShotPath($"prompt-{game.pid}.png")).Share(170, 780, 200, 30, c => Picture.Near(c, PromptGreen)) > 0.5),
            "the menu's prompt never showed");

    private static Picture WaitForPlay(VirtualScreen screen, string window, GameProcess game, string shot)
    {
        Picture play = null!;
        _ = VirtualScreen.Eventually(() => game.hasExited
            || (play = screen.Capture(window, ShotPath(shot))).Share(170, 780, 200, 30, c => Picture.Near(c, PromptGreen)) < 0.05
                && play.Share(95, 95, 30, 30, c => Picture.Near(c, PromptGreen)) > 0.5, 20);
        return play;
    }

    // the stick's strong blue, in the lower half of the view where it runs
    private static double StickX(Picture p)
    {
        double sum = 0;
        int n = 0;
        for (int y = 480; y < 800; y++)
            for (int x = 0; x < p.width; x++)
            {
                var c = p[x, y];
                if (c.b - c.r > 150 && c.g < 150) { sum += x; n++; }
            }
        Assert.True(n > 200, "no stick on screen");
        return sum / n;
    }

    [WindowFact]
    public void A_real_mouse_drag_and_the_arrow_keys_steer_the_stick()
    {
        using var run = new WindowRun();
        var (screen, game, window) = (run.screen, run.game, run.window);
        WaitForPrompt(screen, window, game);
        screen.Click(window, 270, 795);
        double start = StickX(WaitForPlay(screen, window, game, "steer-start.png"));

        // a finger drag to the right, in small moves as a hand makes them
        screen.Tool("xdotool", "mousemove", "--window", window, "200", "600", "mousedown", "1");
        for (int x = 210; x <= 420; x += 15)
        {
            Thread.Sleep(30);
            screen.Tool("xdotool", "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), "600");
        }
        screen.Tool("xdotool", "mouseup", "1");
        // the stick glides to where the drag put it, as fast as the machine draws
        double dragged = start;
        _ = VirtualScreen.Eventually(() => (dragged = StickX(screen.Capture(window, ShotPath("steer-drag.png")))) > start + 25, 10);
        Assert.True(dragged > start + 25, $"the drag did not move the stick right ({start:0} -> {dragged:0})");

        screen.Tool("xdotool", "keydown", "Left");
        double keyed = dragged;
        _ = VirtualScreen.Eventually(() => (keyed = StickX(screen.Capture(window, ShotPath("steer-keys.png")))) < dragged - 25, 10);
        screen.Tool("xdotool", "keyup", "Left");
        Assert.True(keyed < dragged - 25, $"the left arrow did not move the stick left ({dragged:0} -> {keyed:0})");
        Assert.False(game.hasExited, game.stderr);
    }
}

/// <summary>The window's states (screenshots, minimising, size, quitting): a class of their own, so they run beside the input tests.</summary>
public sealed class WindowStateTests
{
    // the menu's sky under the pause overlay (black at 150 of 255)
    private static readonly (int, int, int) DimmedSky = (46, 75, 96);

    [WindowFact]
    public void F12_writes_one_opaque_screenshot_into_the_data_folder_and_nothing_elsewhere()
    {
        using var run = new WindowRun();
        var (screen, game, window) = (run.screen, run.game, run.window);
        WindowTests.WaitForPrompt(screen, window, game);
        screen.Tool("xdotool", "windowfocus", "--sync", window);
        screen.Tool("xdotool", "keydown", "F12");
        Thread.Sleep(200);
        screen.Tool("xdotool", "keyup", "F12");
        // said once the file is whole
        Assert.True(VirtualScreen.Eventually(() => game.hasExited || game.stderr.Contains("screenshot saved", StringComparison.Ordinal), 30),
            "no screenshot was saved");
        Thread.Sleep(300); // a second one, if the key made two, has had its time

        var shots = Directory.GetFiles(run.data.path, "*.png");
        Assert.Equal([Path.Combine(run.data.path, "screenshot-001.png")], shots);
        Assert.Empty(Directory.GetFileSystemEntries(run.workingDirectory.path));
        // every pixel fully opaque, and the picture is the menu, not a blank frame
        string alpha = screen.Tool("convert", shots[0], "-alpha", "extract", "-format", "%[fx:minima]", "info:");
        Assert.Equal("1", alpha.Trim());
        var shot = Picture.Load(shots[0]);
        Assert.True(shot.DistinctColours() > 50, "the screenshot looks blank");
        Assert.True(shot.Share(170, 780, 200, 30, c => Picture.Near(c, PromptGreen)) > 0.5, "no tap-to-play prompt in the screenshot");
        Assert.False(game.hasExited, game.stderr);
    }

    [WindowFact]
    public void Minimising_pauses_and_saves_at_once_and_a_quit_signal_is_still_answered()
    {
        // the launch's progress would wait a few seconds of play before it is written: held off here, so the
        // minimising is the only thing that can write it, however slowly the machine runs
        using var run = new WindowRun("--write-delay", "100000");
        var (screen, game, window) = (run.screen, run.game, run.window);
        string prefs = Path.Combine(run.data.path, "prefs.json");
        Assert.False(File.Exists(prefs), "the progress was on disk before the window was minimised");
        screen.SetMinimised(window, true);
        Assert.True(VirtualScreen.Eventually(() => File.Exists(prefs)), "minimising did not write the progress");

        // back on screen it is still paused, until the player resumes
        screen.SetMinimised(window, false);
        Picture? back = null;
        Assert.True(VirtualScreen.Eventually(() =>
        {
            back = screen.Capture(window, ShotPath("restored.png"));
            // the sky under the pause overlay's dim: a window not drawn yet is black, which is not paused
            return back.Share(90, 4, 280, 12, c => Picture.Near(c, DimmedSky, 20)) > 0.9;
        }), "the restored window is not dimmed as paused");
        Assert.False(game.hasExited, game.stderr);

        screen.SetMinimised(window, true);
        Thread.Sleep(500);
        game.Terminate();
        Assert.Equal(0, game.WaitForExit(30));
    }

    [WindowTheory]
    [InlineData("Escape")] // paused
    [InlineData("F11")]    // full screen
    public void A_quit_signal_is_answered_in_a_paused_or_full_screen_window(string key)
    {
        using var run = new WindowRun();
        var (screen, game, window) = (run.screen, run.game, run.window);
        WaitForPrompt(screen, window, game);
        screen.Tool("xdotool", "windowfocus", "--sync", window);
        // held until the game shows it took the key: a busy machine's frame may be longer than any fixed press
        screen.NoAutoRepeat();
        screen.Tool("xdotool", "keydown", key);
        if (key == "Escape")
            Assert.True(VirtualScreen.Eventually(() => game.hasExited
                || screen.Capture(window, ShotPath("paused.png")).Share(90, 4, 280, 12, c => Picture.Near(c, DimmedSky, 20)) > 0.9),
                "Esc did not pause the game");
        else Thread.Sleep(200); // full screen on a bare virtual screen looks the same: nothing to wait for
        screen.Tool("xdotool", "keyup", key);
        Assert.False(game.hasExited, game.stderr);
        game.Terminate();
        Assert.Equal(0, game.WaitForExit(30));
        Assert.True(File.Exists(Path.Combine(run.data.path, "prefs.json")), "no progress written on the way out");
    }

    [WindowFact]
    public void A_lost_display_ends_the_game_with_one_line_and_the_progress_written()
    {
        // the launch's progress waits for a level's end or a quit: only the way out can write it
        using var run = new WindowRun("--write-delay", "100000");
        string prefs = Path.Combine(run.data.path, "prefs.json");
        Assert.False(File.Exists(prefs), "the progress was on disk before the display went");
        run.screen.Vanish();
        int code = run.game.WaitForExit(60);
        Assert.True(code == 2, $"exit {code}: {run.game.stderr}");
        Assert.Contains("the display was lost (the X server is gone): the game ends, progress saved", run.game.stderr, StringComparison.Ordinal);
        Assert.True(File.Exists(prefs), "no progress written on the way out");
        Assert.Contains("\"level\"", File.ReadAllText(prefs), StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_quit_signal_closes_the_window_cleanly_and_writes_the_progress()
    {
        using var run = new WindowRun();
        string prefs = Path.Combine(run.data.path, "prefs.json");
        run.game.Terminate();
        Assert.Equal(0, run.game.WaitForExit(30));
        Assert.True(File.Exists(prefs), "no progress written on the way out");
        Assert.Contains("\"level\"", File.ReadAllText(prefs), StringComparison.Ordinal);
    }
}

public sealed class StretchedWindowTests
{
    [WindowFact]
    public void A_window_stretched_far_past_the_display_is_put_back_within_it_and_plays_on()
    {
        using var run = new WindowRun();
        var (screen, game, window) = (run.screen, run.game, run.window);
        // stretched once the game draws, so the size is met inside its loop, not while the window opens
        Assert.True(VirtualScreen.Eventually(() => game.hasExited || screen.Capture(window, ShotPath("before-stretch.png")).DistinctColours() > 50),
            "the menu never drew");
        // no window manager here holds the size limit: the game itself must. Far past the display, yet within what
        // the software GL driver can back: at 32767 a side its own size sums overflow if a frame is drawn there
        // before the game sees the stretch
        screen.Tool("xdotool", "windowsize", window, "5000", "5000");
        Assert.True(VirtualScreen.Eventually(() => game.hasExited
            || screen.Tool("xdotool", "getwindowgeometry", window).Contains("Geometry: 540x960", StringComparison.Ordinal), 20),
            "the window was not put back to its size");
        // and it lives on through a second of frames at that size
        Thread.Sleep(1000);
        // what a dead game printed is only all there once its exit is waited for
        Assert.False(game.hasExited, game.hasExited ? $"the game died with {game.WaitForExit(10)}: {game.stderr}{game.stdout}" : "");
        var shot = screen.Capture(window, ShotPath("after-stretch.png"));
        Assert.True(shot.DistinctColours() > 50, "the window is blank after the stretch");
        Assert.True(shot.Share(170, 780, 200, 30, c => Picture.Near(c, PromptGreen)) > 0.5, "no tap-to-play prompt after the stretch");
    }
}

public sealed class CaptureTests
{
    [WindowFact]
    public void Screens_captured_at_once_under_one_name_each_read_back_their_own_picture()
    {
        using var tall = new VirtualScreen(540, 960);
        using var wide = new VirtualScreen(320, 200);
        string path = ShotPath("shared-name.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var sizes = new System.Collections.Concurrent.ConcurrentBag<(int, int, int)>();
        Parallel.For(0, 24, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var (screen, w, h) = i % 2 == 0 ? (tall, 540, 960) : (wide, 320, 200);
            var picture = screen.Capture("root", path);
            sizes.Add((i, picture.width - w, picture.height - h));
        });
        Assert.All(sizes, s => Assert.Equal((s.Item1, 0, 0), s));
    }
}
