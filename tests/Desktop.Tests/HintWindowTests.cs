using System.Globalization;
using static StorageRunner.Tests.WindowTests;

namespace StorageRunner.Tests;

/// <summary>The first level's hint, seen in the real window.</summary>
public sealed class HintWindowTests
{
    // the hint's panel: a dark band above the foot of the 540 × 960 window, clear of the stick and the sources
    private const int BandX = 40, BandY = 864, BandW = 460, BandH = 42;

    private static bool Dark((int r, int g, int b) c) => Math.Max(c.r, Math.Max(c.g, c.b)) < 150;

    private static bool White((int r, int g, int b) c) => c.r > 215 && c.g > 215 && c.b > 215;

    /// <summary>How wide the band's white writing runs, in pixels (0 with none).</summary>
    private static int WritingWidth(Picture p)
    {
        int left = int.MaxValue, right = -1;
        for (int y = BandY; y < BandY + BandH; y++)
            for (int x = BandX; x < BandX + BandW; x++)
                if (White(p[x, y]))
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
        return right < 0 ? 0 : right - left + 1;
    }

    private static bool ShowsHint(Picture p) => p.Share(BandX, BandY, BandW, BandH, Dark) > 0.5 && p.Share(BandX, BandY, BandW, BandH, White) > 0.02;

    [WindowFact]
    public void Level_one_opens_with_a_hint_to_steer_that_goes_once_the_player_drags()
    {
        using var run = new WindowRun();
        var (screen, game, window) = (run.screen, run.game, run.window);
        WaitForPrompt(screen, window, game);
        var menu = screen.Capture(window, ShotPath("hint-menu.png"));
        Assert.False(ShowsHint(menu), "a hint on the main menu");

        screen.Click(window, 270, 795);
        Picture start = null!;
        Assert.True(VirtualScreen.Eventually(() => game.hasExited || ShowsHint(start = screen.Capture(window, ShotPath("hint-start.png"))), 20),
            "no hint in the first seconds of level 1");
        Assert.False(game.hasExited, game.stderr);
        int steerWidth = WritingWidth(start);
        // one line of writing across the middle of the panel, not a sliver
        Assert.True(steerWidth > 150 && steerWidth < BandW, $"the hint's writing is {steerWidth} px wide");

        // a finger drag to the right: steering is done, and its hint gives way (to the next one, or none)
        screen.Tool("xdotool", "mousemove", "--window", window, "200", "600", "mousedown", "1");
        for (int x = 210; x <= 330; x += 15)
        {
            Thread.Sleep(30);
            screen.Tool("xdotool", "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), "600");
        }
        screen.Tool("xdotool", "mouseup", "1");
        Picture after = null!;
        bool gone = VirtualScreen.Eventually(() =>
        {
            after = screen.Capture(window, ShotPath("hint-after-drag.png"));
            return !ShowsHint(after) || Math.Abs(WritingWidth(after) - steerWidth) > 40;
        }, 10);
        Assert.True(gone, $"the hint to steer stayed after a drag ({steerWidth} px of writing, now {WritingWidth(after)})");
        Assert.False(game.hasExited, game.stderr);
    }
}

/// <summary>The shell's hurry for scripted pictures of the stretch (the README's are made with it).</summary>
public sealed class FastUntilFinishWindowTests
{
    private static readonly (int, int, int)[] BlockColours =
        [.. StorageRunner.Game.FinishContent.BlockColors.Select(c => ((int)(c.r * 255 + 0.5f), (int)(c.g * 255 + 0.5f), (int)(c.b * 255 + 0.5f)))];

    [WindowFact]
    public void The_first_frame_drawn_after_hurrying_to_the_finish_shows_the_multiplier_stretch()
    {
        using var shots = new TempFolder();
        using var run = new WindowRun("--autoplay", "--seed", "1", "--fast-until", "finish", "--shots", shots.path, "--shot-frames", "0");
        string first = Path.Combine(shots.path, "frame-0000.png");
        Assert.True(VirtualScreen.Eventually(() => run.game.hasExited || File.Exists(first), 240), "no frame was drawn: " + run.game.stderr);
        Assert.True(File.Exists(first), "the game ended before it drew a frame: " + run.game.stderr);
        File.Copy(first, ShotPath("fast-until-finish.png"), true);
        var shot = Picture.Load(first);
        int colours = BlockColours.Count(want => shot.Share(0, 150, shot.width, 800, c => Picture.Near(c, want, 30)) > 0.002);
        Assert.True(colours >= 3, $"only {colours} block colours in the first drawn frame: not on the stretch");
        // the green of the progress bar runs to its end: the finish is behind the stick
        Assert.True(shot.Share(390, 100, 12, 16, c => Picture.Near(c, PromptGreen)) > 0.5, "the progress bar is not full");
    }
}
