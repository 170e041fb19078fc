using System.Globalization;
using StorageRunner.Desktop;
using StorageRunner.Game;

namespace StorageRunner.Tests;

[Collection(InProcessGame.Name)]
public sealed class PlayHintsPlayTests
{
    /// <summary>The lessons each level showed, in the order they first showed, and the learned set kept after it.</summary>
    private static List<(int level, string shown, int kept)> PlayLevels(string dataDir, int levels)
    {
        var options = ShellOptions.Parse(["--headless", "--autoplay", "--frames", "1", "--seed", "1", "--data-dir", dataDir], out var error);
        Assert.Null(error);
        using var host = new GameHost(options);
        var gm = host.objects.manager;
        var hints = host.objects.hints;
        var prefs = host.scene.services.prefs;
        var bot = new Autoplay(host.objects) { playOn = true };
        var result = new List<(int, string, int)>();
        var order = new List<Lesson>();
        bool wasPlaying = false;
        int level = 0;
        for (int frame = 0; frame < 60 * 600 && result.Count < levels; frame++)
        {
            bot.BeforeFrame(host.scene, frame);
            host.scene.Tick(StorageRunner.Engine.Headless.FrameSeconds);
            bool playing = gm.pageState == PageState.Play && !gm.gameOver;
            if (playing && !wasPlaying)
            {
                level = gm.player.level;
                order.Clear();
                // the first frame of play already says what to do, until the player has steered once
                if (!PlayHints.Knows(hints.learned, Lesson.Steer)) Assert.Equal(Lesson.Steer, hints.shown);
            }
            // a transfer under way asks nothing of the player
            if (playing && host.objects.run.storage.m_loading) Assert.Null(hints.shown);
            if (playing && hints.shown is { } lesson)
            {
                Assert.True(hints.panel.activeInHierarchy, $"level {level}: {lesson} has no panel");
                Assert.Equal(PlayHints.Texts[(int)lesson], hints.caption.text);
                if (order.Count == 0 || order[^1] != lesson) order.Add(lesson);
            }
            if (!playing && wasPlaying)
            {
                Assert.Equal(PageState.LevelWin, gm.pageState);
                Assert.False(hints.panel.activeInHierarchy, $"level {level}: the hint stayed on the win page");
                result.Add((level, string.Join(' ', order), prefs.GetInt(PlayHints.learnedKey, -1)));
            }
            wasPlaying = playing;
        }
        return result;
    }

    private static int Set(params Lesson[] lessons) => lessons.Aggregate(0, (s, l) => s | 1 << (int)l);

    /// <summary>
    /// The bot plays the four scripted levels from a first start: each lesson shows when the track first asks for
    /// it and never again once done (steering first, then the capacity, the data and the computer ahead, and the
    /// red zones of level 3), and what was learned is kept at each level's end. A new game on that store starts
    /// level 1 with no hint at all.
    /// </summary>
    [Fact]
    public void Each_lesson_shows_until_it_is_done_and_a_returning_player_is_not_taught_again()
    {
        using var data = new TempFolder();
        var levels = PlayLevels(data.path, 4);

        (int, string, int)[] expected =
        [
            (1, "Steer Capacity Download", Set(Lesson.Steer, Lesson.Capacity, Lesson.Download)),
            (2, "Upload", Set(Lesson.Steer, Lesson.Capacity, Lesson.Download, Lesson.Upload)),
            (3, "Hackers", Set(Lesson.Steer, Lesson.Capacity, Lesson.Download, Lesson.Upload, Lesson.Hackers)),
            (4, "", Set(Lesson.Steer, Lesson.Capacity, Lesson.Download, Lesson.Upload, Lesson.Hackers)),
        ];
        Assert.Equal(expected, levels);

        // back at level 1 with what was learned kept: nothing is taught
        var prefs = Path.Combine(data.path, "prefs.json");
        string kept = File.ReadAllText(prefs);
        Assert.Contains($"\"{PlayHints.learnedKey}\"", kept, StringComparison.Ordinal);
        File.WriteAllText(prefs, string.Create(CultureInfo.InvariantCulture,
            $"{{\"level\": {{\"int\": 1}}, \"{PlayHints.learnedKey}\": {{\"int\": {expected[^1].Item3}}}}}"));
        var again = PlayLevels(data.path, 1);
        Assert.Equal([(1, "", expected[^1].Item3)], again);
    }
}
