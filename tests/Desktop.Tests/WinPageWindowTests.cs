namespace StorageRunner.Tests;

public sealed class WinPageWindowTests
{
    private static readonly (int, int, int) NextGreen = (46, 196, 106);

    // the diamonds' deep cyan; the sky is redder and is dimmed behind the win page
    private static bool IsDiamond((int r, int g, int b) c) => c.r < 90 && c.g > 140 && c.b > 200;

    private static (int count, double x, double y) Diamonds(Picture p)
    {
        int n = 0;
        double sx = 0, sy = 0;
        for (int y = 0; y < p.height; y++)
            for (int x = 0; x < p.width; x++)
                if (IsDiamond(p[x, y])) { n++; sx += x; sy += y; }
        return n == 0 ? (0, 0, 0) : (n, sx / n, sy / n);
    }

    // the coins pill's number, top right
    private static List<(int, int, int)> MeterDigits(Picture p)
    {
        var pixels = new List<(int, int, int)>();
        for (int y = 26; y < 70; y++)
            for (int x = 415; x < 520; x++) pixels.Add(p[x, y]);
        return pixels;
    }

    [WindowFact]
    public void A_won_level_shows_diamonds_flying_to_the_coin_meter_and_the_meter_counting_up()
    {
        // the way to the win is not what is watched here: it runs undrawn
        using var run = new WindowTests.WindowRun("--autoplay", "--fast-until", "result");
        var (screen, game, window) = (run.screen, run.game, run.window);

        // the bot plays the level to its end
        Picture? shot = null;
        var until = DateTime.UtcNow.AddSeconds(150);
        while (DateTime.UtcNow < until && !game.hasExited)
        {
            shot = screen.Capture(window, WindowTests.ShotPath("win-wait.png"));
            if (shot.Share(170, 736, 200, 10, c => Picture.Near(c, NextGreen)) > 0.5) break; // above where the menu's prompt starts
            shot = null;
            Thread.Sleep(300);
        }
        Assert.True(shot is not null, "the level was not won in the window: " + game.stderr);
        var first = shot!;
        var meterAtWin = MeterDigits(first);

        var shots = new List<(int count, double x, double y)>();
        for (int i = 0; i < 24; i++)
        {
            Thread.Sleep(250);
            var p = screen.Capture(window, WindowTests.ShotPath($"win-{i:00}.png"));
            shots.Add(Diamonds(p));
            shot = p;
        }
        var last = shot!;

        int peak = shots.Max(s => s.count);
        int peakAt = shots.FindIndex(s => s.count == peak);
        Assert.True(peak > 1500, $"no diamonds popped up on the win page (at most {peak} pixels)");
        // scattered over the page first, later fewer and up by the meter in the top right corner
        Assert.True(shots[peakAt].y > 250, $"the diamonds did not scatter over the page (centre y {shots[peakAt].y:0})");
        Assert.Contains(shots.Skip(peakAt), s => s.count > 0 && s.count < peak && s.y < 200 && s.x > 300);
        Assert.True(shots[^1].count < 100, $"diamonds still on the page after their flight ({shots[^1].count} pixels)");
        Assert.True(last.Share(170, 736, 200, 10, c => Picture.Near(c, NextGreen)) > 0.3, "the Next button is gone");

        int changed = MeterDigits(last).Zip(meterAtWin, (a, b) => a != b).Count(d => d);
        Assert.True(changed > 40, "the coin meter did not count up");
        Assert.False(game.hasExited, game.stderr);

        // and the coins are the player's: ten for the diamonds on top of those collected
        game.Terminate();
        Assert.Equal(0, game.WaitForExit(30));
        var prefs = File.ReadAllText(Path.Combine(run.data.path, "prefs.json"));
        var coins = System.Text.RegularExpressions.Regex.Match(prefs, "\"coins\"\\s*:\\s*\\{\\s*\"int\"\\s*:\\s*(\\d+)");
        Assert.True(coins.Success, prefs);
        Assert.True(int.Parse(coins.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= StorageRunner.Game.FeedbackContent.WinDiamonds, prefs);
    }
}
