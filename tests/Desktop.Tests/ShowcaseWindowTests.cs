using static StorageRunner.Tests.ShowcaseWindowTests;

namespace StorageRunner.Tests;

public sealed class ShowcaseWindowTests
{
    internal static readonly (int, int, int) PromptGreen = (46, 196, 106);
    private static readonly (int, int, int) BackBlue = (52, 132, 246);

    private static string ShotPath(string name) => Path.Combine(AppContext.BaseDirectory, "screenshots", name);

    internal sealed class ShowcaseRun : IDisposable
    {
        public readonly VirtualScreen screen = new();
        public readonly TempFolder data = new();
        public readonly GameProcess game;
        public readonly string window;

        public ShowcaseRun(string name, params string[] options)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(ShotPath("x"))!);
            game = new GameProcess(["--scene", name, "--data-dir", data.path, .. options], screen.environment);
            try { window = screen.WaitForWindow("Storage Runner", game); }
            catch
            {
                Dispose();
                throw;
            }
            Thread.Sleep(1200);
            // a busy machine may not have drawn the scene yet: its back button shows once it has
            _ = VirtualScreen.Eventually(() => HasBackButton(Shot("first-frame-" + name + ".png")));
        }

        public Picture Shot(string name) => screen.Capture(window, ShotPath(name));

        public void Dispose()
        {
            game.Dispose();
            data.Dispose();
            screen.Dispose();
        }
    }

    // the dots are a neutral white; the floor behind them is a bluish white
    private static bool IsDot((int r, int g, int b) c) => c.r > 215 && c.g > 215 && c.b - c.r < 6;

    internal static bool HasBackButton(Picture p) => p.Share(20, 30, 80, 30, c => Picture.Near(c, BackBlue)) > 0.4;

    internal static bool IsMenu(Picture p) => p.Share(170, 780, 200, 30, c => Picture.Near(c, PromptGreen)) > 0.5;

    // the walker's blue shirt, below the caption bar
    private static double ShirtX(Picture p)
    {
        double sum = 0;
        int n = 0;
        for (int y = 200; y < 700; y++)
            for (int x = 0; x < p.width; x++)
                if (Picture.Near(p[x, y], BackBlue, 40)) { sum += x; n++; }
        Assert.True(n > 150, "no walker on screen");
        return sum / n;
    }

    [WindowFact]
    public void The_characters_scene_walks_with_the_keys_and_its_back_button_opens_the_game()
    {
        using var run = new ShowcaseRun("characters");
        var start = run.Shot("characters-start.png");
        Assert.True(start.DistinctColours() > 50, "the scene looks blank");
        Assert.True(HasBackButton(start), "no back button");
        Assert.False(IsMenu(start));
        double x0 = ShirtX(start);

        // held until the walker has gone, however few frames a busy machine draws meanwhile
        run.screen.Tool("xdotool", "keydown", "d");
        double x1 = x0;
        _ = VirtualScreen.Eventually(() => (x1 = ShirtX(run.Shot("characters-walked.png"))) > x0 + 30, 30);
        run.screen.Tool("xdotool", "keyup", "d");
        Assert.True(x1 > x0 + 30, $"the walker did not go right ({x0:0} -> {x1:0})");

        run.screen.Click(run.window, 60, 45);
        Picture menu = null!;
        _ = VirtualScreen.Eventually(() => IsMenu(menu = run.Shot("characters-back.png")));
        Assert.True(IsMenu(menu), "the back button did not open the game's menu");
        Assert.False(run.game.hasExited, run.game.stderr);
    }

    [WindowFact]
    public void The_launcher_scene_fires_on_release_and_esc_returns_to_the_game()
    {
        using var run = new ShowcaseRun("launcher");
        var ready = run.Shot("launcher-ready.png");
        Assert.True(HasBackButton(ready), "no back button");
        // the aiming dots: small white spots above the cannon
        Assert.True(ready.Share(260, 380, 20, 260, IsDot) > 0.03, "no aiming line");

        run.screen.Click(run.window, 270, 500);
        Picture firing = null!;
        _ = VirtualScreen.Eventually(() => (firing = run.Shot("launcher-firing.png")).Share(260, 380, 20, 260, IsDot) < 0.005, 30);
        Assert.True(firing.Share(260, 380, 20, 260, IsDot) < 0.005, "the aiming line stays while the volley flies");
        Thread.Sleep(2500);
        run.Shot("launcher-volley.png");

        // held over a few frames: a press inside one frame is lost
        run.screen.Tool("xdotool", "keydown", "Escape");
        Thread.Sleep(200);
        run.screen.Tool("xdotool", "keyup", "Escape");
        Picture menu = null!;
        _ = VirtualScreen.Eventually(() => IsMenu(menu = run.Shot("launcher-esc.png")));
        Assert.True(IsMenu(menu), "Esc did not open the game's menu");
        Assert.False(run.game.hasExited, run.game.stderr);
    }

    // the status line under the title: white text on the sky
    private static double StatusChange(Picture a, Picture b)
    {
        int differ = 0;
        for (int y = 80; y < 120; y++)
            for (int x = 20; x < 520; x++)
                if (!Picture.Near(a[x, y], b[x, y], 40)) differ++;
        return differ / (500.0 * 40);
    }

    private static void Tap(ShowcaseRun run, string key)
    {
        run.screen.Tool("xdotool", "keydown", key);
        Thread.Sleep(200);
        run.screen.Tool("xdotool", "keyup", key);
        Thread.Sleep(600);
    }

    [WindowFact]
    public void The_launcher_scenes_volley_button_and_keys_change_the_volley_without_firing()
    {
        using var run = new ShowcaseRun("launcher");
        var three = run.Shot("launcher-volley-3.png");
        // "+" at the bottom right: the count goes up and the aiming line stays, nothing was fired
        run.screen.Click(run.window, 435, 895);
        Thread.Sleep(1500);
        var four = run.Shot("launcher-volley-4.png");
        Assert.True(four.Share(260, 380, 20, 260, IsDot) > 0.03, "the + button fired a volley");
        Assert.True(StatusChange(three, four) > 0.002, $"the + button left the status line as it was ({StatusChange(three, four):0.0000})");

        // the main row's minus takes it back to three, the keypad's plus up to four again
        Tap(run, "minus");
        var back = run.Shot("launcher-volley-minus.png");
        Assert.True(StatusChange(three, back) < 0.0005, $"the - key did not take the volley back ({StatusChange(three, back):0.0000})");
        Tap(run, "KP_Add");
        var again = run.Shot("launcher-volley-kp-plus.png");
        Assert.True(StatusChange(four, again) < 0.0005, $"the keypad's + did not raise the volley ({StatusChange(four, again):0.0000})");
        Assert.True(again.Share(260, 380, 20, 260, IsDot) > 0.03, "a key fired a volley");
        Assert.False(run.game.hasExited, run.game.stderr);
    }
}

/// <summary>More showcase scenes: a class of their own, so they run beside the first ones.</summary>
public sealed class ShowcaseSceneTests
{
    [WindowFact]
    public void The_movers_scene_shows_its_pieces()
    {
        using var run = new ShowcaseRun("movers");
        var p = run.Shot("movers.png");
        Assert.True(p.DistinctColours() > 80, "the scene looks blank");
        Assert.True(HasBackButton(p));
        // the rising platform's green and the fragments' colours are on screen
        Assert.True(p.Share(0, 400, 540, 400, c => Picture.Near(c, PromptGreen, 40)) > 0.008, "no green platform");
        Assert.False(run.game.hasExited, run.game.stderr);
    }

    // the downgrade zone's red
    private static readonly (int, int, int) ZoneRed = (251, 69, 90);

    // tier d's look; nothing else on the first lap is this purple
    private static readonly (int, int, int) TierD = (150, 90, 230);

    private static (int n, double x) Purple(Picture p)
    {
        double sum = 0;
        int n = 0;
        for (int y = 300; y < 800; y++)
            for (int x = 0; x < p.width; x++)
                if (Picture.Near(p[x, y], TierD, 30)) { sum += x; n++; }
        return (n, n == 0 ? 0 : sum / n);
    }

    [WindowFact]
    public void The_tiers_scene_climbs_a_tier_per_piece_and_the_keys_steer_the_stick_round_the_downgrade_zone()
    {
        // a busy machine draws fewer frames, each a bigger step of play, and the stick would meet the zone
        // before the key had turned it: each frame is the same step here, however long it takes
        using var run = new ShowcaseRun("tiers", "--fixed-step");
        var start = run.Shot("tiers-start.png");
        Assert.True(start.DistinctColours() > 50, "the scene looks blank");
        Assert.True(HasBackButton(start), "no back button");
        Assert.Equal(0, Purple(start).n);

        // running straight it takes the pieces of tiers a, b and c and wears tier d's look; the game is frozen
        // while each shot is looked at, so the zone right after the last piece is no nearer when the key goes down
        (int n, double x) d = (0, 0);
        var until = DateTime.UtcNow.AddSeconds(120);
        while (DateTime.UtcNow < until)
        {
            run.game.Suspend();
            d = Purple(run.Shot("tiers-climb.png"));
            if (d.n >= 800) break;
            run.game.Resume();
            Thread.Sleep(150);
        }
        Assert.True(d.n >= 800, $"the stick never reached tier d ({d.n} purple pixels)");

        // steer right of the red zone ahead: held until the stick is as far right as a second's hold takes it
        // on a quiet machine, however few frames a busy one draws meanwhile
        run.screen.Tool("xdotool", "keydown", "Right");
        run.game.Resume();
        (int n, double x) steered = d;
        _ = VirtualScreen.Eventually(() => (steered = Purple(run.Shot("tiers-steered.png"))).x > d.x + 80, 30);
        run.screen.Tool("xdotool", "keyup", "Right");
        Assert.True(steered.x > d.x + 25, $"the right arrow did not move the stick ({d.x:0} -> {steered.x:0})");
        // past the zone: none of its red is left on the road around and ahead of the stick
        Picture? beside = null;
        Assert.True(VirtualScreen.Eventually(() => (beside = run.Shot("tiers-past-zone.png")).Share(0, 300, 540, 340, c => Picture.Near(c, ZoneRed, 30)) < 0.001),
            "the stick never got past the red zone");
        var past = Purple(beside!);
        Assert.True(past.n >= 800, "the stick lost its tier beside the zone");
        Assert.False(run.game.hasExited, run.game.stderr);
    }
}
