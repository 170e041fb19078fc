using System.Globalization;

using StorageRunner.Desktop;
using StorageRunner.Game;

namespace StorageRunner.Tests;

[Collection(InProcessGame.Name)]
public sealed class StretchWindowTests
{
    private static string ShotPath(string name) => Path.Combine(AppContext.BaseDirectory, "screenshots", name);

    private sealed record Placed(string text, float x, float y, float w, float h, bool owner);

    private sealed record Clear(bool view, float x, float y, float w, float h);

    /// <summary>
    /// The first frame of the bot's first level on which the game reaches a moment, found by playing it headless:
    /// a window run steps the same fixed frames from the same seed, so it is there on the same frame.
    /// </summary>
    private static int FrameWhen(Func<GameSceneObjects, bool> moment, string what, Start start)
    {
        using var data = new TempFolder();
        start.Prepare(data.path);
        var options = ShellOptions.Parse(["--headless", "--autoplay", "--frames", "1", "--seed", start.Seed, "--data-dir", data.path], out var error);
        Assert.Null(error);
        using var host = new GameHost(options);
        var bot = new Autoplay(host.objects);
        for (int frame = 0; frame < 60 * 300; frame++)
        {
            bot.BeforeFrame(host.scene, frame);
            host.scene.Tick(StorageRunner.Engine.Headless.FrameSeconds);
            if (moment(host.objects)) return frame;
        }
        Assert.Fail($"the bot's level {start.level} never reached {what}");
        return 0;
    }

    /// <summary>The level the run starts at (written as saved progress) and the seed of its generator.</summary>
    private sealed record Start(int level, int seed)
    {
        public string Seed => seed.ToString(CultureInfo.InvariantCulture);

        public void Prepare(string dataFolder) =>
            File.WriteAllText(Path.Combine(dataFolder, "prefs.json"), $"{{\"level\": {{\"int\": {level}}}}}");
    }

    private static readonly Start FirstLevel = new(1, 1);

    // level 5 is the first one generated from its number; the bot wins it on seed 3
    private static readonly Start Generated = new(5, 3);

    // a second past the finish line, with the first blocks ahead
    private static int StretchFrame(Start start) => FrameWhen(static o => o.run.follow.levelEnd, "its finish", start) + 60;

    // half a second before the stick plugs into the first data source: the row's labels are close ahead
    private static int FirstRowFrame() => FrameWhen(static o => o.run.storage.m_loading, "a data source", FirstLevel) - 30;

    private static bool Overlap(float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh) =>
        ax < bx + bw && bx < ax + aw && ay < by + bh && by < ay + ah;

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>The window played by the bot up to a frame: its screenshot, the labels it drew and what they kept clear of.</summary>
    private static (Picture shot, List<Placed> labels, List<Clear> clear, string state) PlayTo(int frames, string name, Start start)
    {
        using var screen = new VirtualScreen();
        using var data = new TempFolder();
        start.Prepare(data.path);
        Directory.CreateDirectory(Path.GetDirectoryName(ShotPath("x"))!);
        string shot = ShotPath(name + ".png"), labels = ShotPath(name + ".labels.txt");
        var (code, stdout, stderr) = GameProcess.Run(
            // only the last second is drawn: the frames before it change nothing that is checked here
            ["--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fast-until", (frames - 60).ToString(CultureInfo.InvariantCulture),
                "--screenshot", shot, "--labels", labels, "--seed", start.Seed, "--data-dir", data.path],
            screen.environment, 300);
        Assert.True(code == 0, stderr);
        var placed = new List<Placed>();
        var clear = new List<Clear>();
        foreach (var line in File.ReadAllLines(labels))
        {
            var f = line.Split('\t');
            if (f[0] == "label") placed.Add(new Placed(f[1], F(f[2]), F(f[3]), F(f[4]), F(f[5]), f[7] == "owner"));
            else clear.Add(new Clear(f[1] == "view", F(f[2]), F(f[3]), F(f[4]), F(f[5])));
        }
        return (Picture.Load(shot), placed, clear, stdout);
    }

    private static void AssertLabelsApart(List<Placed> labels, List<Clear> clear, Picture shot)
    {
        for (int i = 0; i < labels.Count; i++)
        {
            var a = labels[i];
            Assert.True(a.y >= 0 && a.y + a.h <= shot.height, $"\"{a.text}\" is cut by the screen's edge");
            for (int j = i + 1; j < labels.Count; j++)
            {
                var b = labels[j];
                Assert.False(Overlap(a.x, a.y, a.w, a.h, b.x, b.y, b.w, b.h), $"\"{a.text}\" runs into \"{b.text}\"");
            }
            foreach (var c in clear)
            {
                if (c.view && a.owner) continue; // the stick's label sits on its own column
                Assert.False(Overlap(a.x, a.y, a.w, a.h, c.x, c.y, c.w, c.h), $"\"{a.text}\" covers {(c.view ? "the stick's column" : "the interface")}");
            }
        }
    }

    private static readonly (int, int, int)[] BlockColours =
        [.. StorageRunner.Game.FinishContent.BlockColors.Select(c => ((int)(c.r * 255 + 0.5f), (int)(c.g * 255 + 0.5f), (int)(c.b * 255 + 0.5f)))];

    [WindowFact]
    public void On_a_generated_levels_stretch_the_blocks_with_their_multipliers_and_the_diamonds_show_and_no_label_runs_into_another()
    {
        var (shot, labels, clear, state) = PlayTo(StretchFrame(Generated), "stretch", Generated);
        Assert.Contains("level=5", state, StringComparison.Ordinal);
        Assert.Contains("page=Play", state, StringComparison.Ordinal);
        Assert.True(shot.DistinctColours() > 50, "the window looks blank");

        // several block colours on the road, lit or not
        int colours = BlockColours.Count(want => shot.Share(0, 150, shot.width, 800, c => Picture.Near(c, want, 30)) > 0.002);
        Assert.True(colours >= 3, $"only {colours} block colours on screen");
        Assert.True(labels.Count(l => l.text.StartsWith('x')) >= 3, "fewer than three multiplier labels read");
        Assert.True(shot.Share(0, 150, shot.width, 800, c => Picture.Near(c, (80, 224, 255), 40)) > 0.0002, "no diamonds on screen");
        Assert.Contains(labels, l => l.owner && l.text.Contains("free", StringComparison.Ordinal));
        AssertLabelsApart(labels, clear, shot);
    }

    [WindowFact]
    public void Early_in_play_and_at_a_row_of_sources_the_labels_stay_apart_and_the_sticks_label_shows()
    {
        foreach (var (frames, name) in new[] { (90, "labels-start"), (FirstRowFrame(), "labels-row") })
        {
            var (shot, labels, clear, _) = PlayTo(frames, name, FirstLevel);
            Assert.Contains(labels, l => l.owner && l.text.Contains("free", StringComparison.Ordinal));
            Assert.True(labels.Count >= 2, $"{name}: only {labels.Count} labels read");
            AssertLabelsApart(labels, clear, shot);
        }
    }
}
