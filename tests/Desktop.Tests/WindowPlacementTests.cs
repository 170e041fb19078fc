/*
 * Checks that a window's saved position, size and full-screen state come back on the next start,
 * and that a place saved off the connected monitors is moved onto one. A table of rectangles
 * drives the calculation in WindowPlacement.OnScreen, while the window tests start the game on a
 * virtual X screen and move its window with xdotool. The prefs.json in a temporary data folder is
 * the state that successive runs share. Each change is therefore awaited in that file or in the
 * window's geometry before the game is told to quit.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using StorageRunner.Backend;

namespace StorageRunner.Tests;

public sealed partial class WindowPlacementTests
{
    private static readonly ScreenRect Left = new(0, 0, 1920, 1080);
    /// <summary>
    /// Starts at x 1920, where Left ends, and reaches to 3200, so the two touch without
    /// overlapping.
    /// </summary>
    private static readonly ScreenRect Right = new(1920, 0, 1280, 1024);

    /// <summary>
    /// Each row holds the saved place, the monitors and the expected place. Centring 540 by 960 on
    /// 1920 by 1080 gives (1920 - 540) / 2 = 690 and (1080 - 960) / 2 = 60. The overhanging row
    /// would end at x 2040 and y 1460, so it moves back to 1920 - 540 = 1380 and 1080 - 960 = 120
    /// with its size kept.
    /// </summary>
    public static TheoryData<ScreenRect, ScreenRect[], ScreenRect> Places => new()
    {
        // where it was, on either monitor
        { new(100, 50, 540, 960), [Left, Right], new(100, 50, 540, 960) },
        { new(2000, 10, 540, 960), [Left, Right], new(2000, 10, 540, 960) },
        // the right monitor unplugged: centred on the one left
        { new(2000, 10, 540, 960), [Left], new(690, 60, 540, 960) },
        // a smaller monitor now: as large as fits, inside it
        { new(0, 0, 1900, 1000), [new(0, 0, 1280, 720)], new(0, 0, 1280, 720) },
        // hanging over the edge with its centre on screen: pushed back inside
        { new(1500, 500, 540, 960), [Left], new(1380, 120, 540, 960) },
        // no monitor reported: left alone
        { new(5, 5, 540, 960), [], new(5, 5, 540, 960) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_kept_place_opens_on_a_monitor(ScreenRect saved, ScreenRect[] monitors, ScreenRect opens) =>
        Assert.Equal(opens, WindowPlacement.OnScreen(saved, monitors));

    /// <summary>
    /// Singleline lets the dot cross the line break between xdotool's position and geometry lines.
    /// A position may be negative, a size may not.
    /// </summary>
    [GeneratedRegex(@"Position: (-?\d+),(-?\d+).*Geometry: (\d+)x(\d+)", RegexOptions.Singleline)]
    private static partial Regex GeometryLine();

    private static ScreenRect Geometry(VirtualScreen screen, string window)
    {
        var m = GeometryLine().Match(screen.Tool("xdotool", "getwindowgeometry", window));
        Assert.True(m.Success);
        // Group 0 is the whole match, so x, y, width and height are groups 1 to 4.
        int N(int i) => int.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        return new ScreenRect(N(1), N(2), N(3), N(4));
    }

    // once the game draws, its loop hears the keys; the key is held until the game shows it was heard, since
    // a press and release inside one frame of a busy machine would be lost
    private static void PressUntil(VirtualScreen screen, string window, string key, Func<bool> heard, string what)
    {
        WaitUntilDrawn(screen, window);
        screen.Tool("xdotool", "windowfocus", "--sync", window);
        screen.Tool("xdotool", "keydown", key);
        // The release sits in a finally block so that a failed check does not leave the key held
        // down.
        try { Assert.True(VirtualScreen.Eventually(heard), what); }
        finally { screen.Tool("xdotool", "keyup", key); }
    }

    // the window shows before the game has put it in place; a move before that is undone by the game's own placing
    private static void WaitUntilDrawn(VirtualScreen screen, string window)
    {
        string shot = WindowTests.ShotPath("placement.png");
        // The capture goes to this path, so the folder has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        Assert.True(VirtualScreen.Eventually(() => screen.Capture(window, shot).DistinctColours() > 50), "the window is not drawn");
    }

    private static string Prefs(TempFolder data)
    {
        // Polling may begin before the game has written anything. A missing file raises
        // FileNotFoundException, which is an IOException, so the caller tries again instead of
        // failing.
        try { return File.ReadAllText(Path.Combine(data.path, "prefs.json")); }
        catch (IOException) { return ""; }
    }

    /// <summary>
    /// The closing brace in the pattern ends the number, so a search for 100 does not accept 1000.
    /// The key is escaped because the dot in a name such as window.x would otherwise match any
    /// character.
    /// </summary>
    private static bool Holds(string prefs, string key, int value) =>
        Regex.IsMatch(prefs, $"\"{Regex.Escape(key)}\":\\s*{{\\s*\"int\":\\s*{value}\\s*}}");

    private static void Quit(GameProcess game)
    {
        // Waiting for the exit puts whatever the game writes on its way out on disk before the
        // next read or run.
        game.Terminate();
        Assert.Equal(0, game.WaitForExit(30));
    }

    [WindowFact]
    public void The_window_opens_where_the_last_run_left_it_and_full_screen_if_it_was()
    {
        using var screen = new VirtualScreen(1280, 1024);
        using var data = new TempFolder();
        // The three runs use the same arguments, so each finds the preferences the one before it
        // left.
        string[] args = ["--data-dir", data.path, "--write-delay", "0.2"];

        using (var game = new GameProcess(args, screen.environment))
        {
            var window = screen.WaitForWindow("Storage Runner", game);
            WaitUntilDrawn(screen, window);
            screen.Tool("xdotool", "windowsize", window, "600", "700");
            screen.Tool("xdotool", "windowmove", window, "100", "50");
            // x comes from the move and height from the resize, so the wait ends only when both
            // have reached the file.
            Assert.True(VirtualScreen.Eventually(() => Holds(Prefs(data), WindowPlacement.XKey, 100) && Holds(Prefs(data), WindowPlacement.HeightKey, 700)),
                "the new place was not kept: " + Prefs(data));
            Quit(game);
        }
        using (var game = new GameProcess(args, screen.environment))
        {
            var window = screen.WaitForWindow("Storage Runner", game);
            // the window shows before the game puts it in place
            Assert.True(VirtualScreen.Eventually(() => Geometry(screen, window) == new ScreenRect(100, 50, 600, 700)), $"not in place: {Geometry(screen, window)}");
            PressUntil(screen, window, "F11", () => Holds(Prefs(data), WindowPlacement.FullScreenKey, 1), "full screen was not kept");
            Quit(game);
        }
        using (var game = new GameProcess(args, screen.environment))
        {
            var window = screen.WaitForWindow("Storage Runner", game);
            // Covering the whole screen must not replace the saved place, which the next F11 has
            // to bring back.
            Assert.True(VirtualScreen.Eventually(() => Geometry(screen, window) == new ScreenRect(0, 0, 1280, 1024)), $"not full screen: {Geometry(screen, window)}");
            // out of full screen, back to the window's own place
            PressUntil(screen, window, "F11", () => Geometry(screen, window) == new ScreenRect(100, 50, 600, 700), "not back in place");
            Assert.True(VirtualScreen.Eventually(() => Holds(Prefs(data), WindowPlacement.FullScreenKey, 0)), "leaving full screen was not kept");
            Quit(game);
        }
    }

    [WindowFact]
    public void A_window_handed_from_a_showcase_to_the_game_keeps_its_place_in_the_games_preferences()
    {
        using var screen = new VirtualScreen(1280, 1024);
        using var data = new TempFolder();
        using var game = new GameProcess(["--scene", "launcher", "--data-dir", data.path, "--write-delay", "0.2"], screen.environment);
        var window = screen.WaitForWindow("Storage Runner", game);
        WaitUntilDrawn(screen, window);
        screen.Tool("xdotool", "windowmove", window, "200", "100");
        Assert.True(VirtualScreen.Eventually(() => Holds(Prefs(data), WindowPlacement.XKey, 200)), "the showcase's place was not kept: " + Prefs(data));
        // Esc leaves the showcase for the game, in the same window
        PressUntil(screen, window, "Escape", () => screen.Capture(window, WindowTests.ShotPath($"handed-{game.pid}.png"))
            .Share(170, 780, 200, 30, c => Picture.Near(c, WindowTests.PromptGreen)) > 0.5, "the game's menu never showed");
        // The new x differs from 200, or the wait below would be met by the showcase's value.
        screen.Tool("xdotool", "windowmove", window, "300", "120");
        Assert.True(VirtualScreen.Eventually(() => Holds(Prefs(data), WindowPlacement.XKey, 300)), "the game's place was not kept: " + Prefs(data));
        Quit(game);
        // Read once without polling, since the process has ended. This catches an exit that writes
        // an older place over 300.
        Assert.True(Holds(Prefs(data), WindowPlacement.XKey, 300), "the place was lost on the way out: " + Prefs(data));
    }

    [WindowFact]
    public void A_place_kept_on_a_monitor_that_is_gone_opens_on_screen()
    {
        using var screen = new VirtualScreen(1280, 1024);
        using var data = new TempFolder();
        // Written before the game starts, so it is there when the window opens. The saved centre,
        // (3300, 2350), is outside the 1280 by 1024 screen.
        File.WriteAllText(Path.Combine(data.path, "prefs.json"),
            "{\"window.x\": {\"int\": 3000}, \"window.y\": {\"int\": 2000}, \"window.width\": {\"int\": 600}, \"window.height\": {\"int\": 700}}");
        using var game = new GameProcess(["--data-dir", data.path], screen.environment);
        var window = screen.WaitForWindow("Storage Runner", game);
        // Centred with its size kept: (1280 - 600) / 2 = 340 and (1024 - 700) / 2 = 162.
        Assert.True(VirtualScreen.Eventually(() => Geometry(screen, window) == new ScreenRect(340, 162, 600, 700)), $"not on screen: {Geometry(screen, window)}");
        Quit(game);
    }
}
