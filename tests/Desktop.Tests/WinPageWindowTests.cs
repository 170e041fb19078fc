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

    private static string Seen(List<(int count, double x, double y)> shots) =>
        string.Join(", ", shots.Select(s => $"{s.count} px at ({s.x:0}, {s.y:0})"));

    [WindowFact]
    public void A_won_level_shows_diamonds_flying_to_the_coin_meter_and_the_meter_counting_up()
    {
        // the way to the win is not what is watched here: it runs undrawn, and the drawn frames after it are
        // saved every quarter second of game time, the same moments however busy the machine is
        using var shotFolder = new TempFolder();
        var frames = Enumerable.Range(0, 25).Select(i => i * 15).ToArray();
        using var run = new WindowTests.WindowRun("--autoplay", "--fast-until", "result",
            "--shots", shotFolder.path, "--shot-frames", string.Join(',', frames));
        var (game, window) = (run.game, run.window);

        // the bot plays the level to its end; a generous limit only keeps a stuck run from hanging the test
        string Frame(int n) => Path.Combine(shotFolder.path, $"frame-{n:0000}.png");
        var until = DateTime.UtcNow.AddSeconds(240);
        while (DateTime.UtcNow < until && !game.hasExited && !File.Exists(Frame(frames[^1]))) Thread.Sleep(200);
        Assert.True(File.Exists(Frame(frames[^1])), "the level was not won in the window: " + game.stderr);
        var pictures = frames.Select(n =>
        {
            File.Copy(Frame(n), WindowTests.ShotPath($"win-{n:0000}.png"), true);
            return Picture.Load(Frame(n));
        }).ToList();

        var first = pictures[0];
        Assert.True(first.Share(170, 736, 200, 10, c => Picture.Near(c, NextGreen)) > 0.5, "no Next button on the win page"); // above where the menu's prompt starts
        var meterAtWin = MeterDigits(first);
        var shots = pictures.Skip(1).Select(Diamonds).ToList();
        var last = pictures[^1];

        int peak = shots.Max(s => s.count);
        Assert.True(peak > 1500, $"no diamonds popped up on the win page (at most {peak} pixels)");
        // scattered over the page first, later fewer and up by the meter in the top right corner; the scatter is
        // the first frame they show at full size (in flight they may overlap less and show a few pixels more)
        int scatterAt = shots.FindIndex(s => s.count > 1500);
        var scatter = shots[scatterAt];
        Assert.True(scatter.y > 250, $"the diamonds did not scatter over the page (centre y {scatter.y:0}; {Seen(shots)})");
        Assert.Contains(shots.Skip(scatterAt), s => s.count > 0 && s.count < scatter.count && s.y < 200 && s.x > 300);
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
