/*
 * Drives the settings panel in the real window with mouse clicks and checks that the motion
 * switch's new state reaches prefs.json. Each click waits for what it needs on screen, first the
 * prompt and then the switch, since a click sent too early would miss.
 */
using System.Text.RegularExpressions;
using StorageRunner.Game;

namespace StorageRunner.Tests;

public sealed class SettingsWindowTests
{
    private static bool IconWhite((int r, int g, int b) c) => c.r > 220 && c.g > 220 && c.b > 220;

    [WindowFact]
    public void The_motion_switch_is_clicked_in_the_settings_and_kept()
    {
        using var run = new WindowTests.WindowRun("--write-delay", "0.2");
        var (screen, game, window) = (run.screen, run.game, run.window);
        WindowTests.WaitForPrompt(screen, window, game);
        string prefs = Path.Combine(run.data.path, "prefs.json");
        string shot = WindowTests.ShotPath($"settings-{game.pid}.png");

        screen.Click(window, 48, 48); // the gear
        // the panel's third switch, grown in, at 96, 526 of the 1080 × 1920 interface
        Assert.True(VirtualScreen.Eventually(() => screen.Capture(window, shot).Share(33, 250, 30, 26, IconWhite) > 0.1), "the motion switch never showed");
        // The window is half the interface's size, so 96, 526 is clicked at 48, 263, the middle of
        // the area sampled above.
        screen.Click(window, 48, 263);
        // Polled, as the file may be written some time after the click; the existence check keeps
        // the read from throwing before then.
        Assert.True(VirtualScreen.Eventually(() => File.Exists(prefs)
            && Regex.IsMatch(File.ReadAllText(prefs), $"\"{MotionButton.reducedMotionKey}\":\\s*{{\\s*\"int\":\\s*1")), "reduced motion was not kept");
        Assert.False(game.hasExited, game.stderr);
    }
}
