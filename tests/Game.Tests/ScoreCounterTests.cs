/*
 * Checks how points and chain bonuses are counted and shown, and how a level's points become the
 * stored high score. Counter() attaches a bare ScoreCounter to a normal game for the first two
 * tests, while the last plays the game's own counter through StorageFixture. Points count only
 * between the tap that starts a level and its LevelFinish, so each test goes through those events
 * in order.
 */
namespace StorageRunner.Tests;

public sealed class ScoreCounterTests
{
    /// <summary>
    /// Hands the fixture over with the counter, so each test disposes it. The texts are assigned
    /// inside the building scope and the first frame runs after it closes, so the counter has them
    /// by then.
    /// </summary>
    private static (GameFixture f, ScoreCounter counter, Text bonus) Counter()
    {
        var f = new GameFixture();
        ScoreCounter counter;
        Text bonus;
        using (f.scene.Building())
        {
            // the counter hears the level events on an object that stays active; its texts are on the play page
            counter = f.objects.menuUI.CreateChild("TestScore").AddComponent<ScoreCounter>();
            var o = f.objects.progress.CreateChild("TestScoreText");
            o.AddComponent<RectTransform>();
            counter.scoreText = o.AddComponent<Text>();
            var b = o.CreateChild("TestBonus");
            b.AddComponent<RectTransform>();
            bonus = b.AddComponent<Text>();
            // With a single entry each bonus is shown in the same text, which lets the tests read
            // one place.
            counter.extraScore = [b];
        }
        f.Frames();
        return (f, counter, bonus);
    }

    [Fact]
    public void Three_chain_bonuses_of_10_show_10_20_and_30_and_add_60_and_a_new_level_clears_them()
    {
        var (f, counter, bonus) = Counter();
        using var _ = f;
        f.Click(f.objects.tapToPlay);
        var shown = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Each bonus is worth its points times its place in the chain: 10 × 1, 10 × 2 and 10 ×
            // 3 make 60. The flag is true for the middle call only and must not alter the amounts.
            counter.ExtraScore(10, i == 1);
            shown.Add(bonus.text);
            Assert.True(bonus.sceneObject.activeSelf);
        }
        Assert.Equal(["+10", "+20", "+30"], shown);
        Assert.Equal(60, counter.score);
        counter.AddScore(5);
        Assert.Equal("65", counter.scoreText.text);

        f.gm.LevelFinish(false);
        // Play-again alone has to clear score, chain and texts, before the next level is started.
        f.Click(f.objects.playAgainButton);
        Assert.Equal(0, counter.score);
        Assert.Equal(0, counter.nearMissMulti);
        Assert.Equal("", counter.scoreText.text);
        Assert.False(bonus.sceneObject.activeSelf);
        f.Click(f.objects.tapToPlay);
        counter.ExtraScore(10, false);
        Assert.Equal("+10", bonus.text); // the chain starts over
    }

    [Fact]
    public void Awards_in_the_menu_and_after_the_level_ended_change_nothing()
    {
        var (f, counter, bonus) = Counter();
        using var _ = f;
        counter.AddScore(5);
        counter.ExtraScore(10, true);
        Assert.Equal(0, counter.score);
        Assert.Equal("", counter.scoreText.text);
        Assert.False(bonus.sceneObject.activeSelf);

        f.Click(f.objects.tapToPlay);
        counter.AddScore(7);
        // Here the level is won, not lost: the 7 points stay on show and the later awards are
        // dropped.
        f.gm.LevelFinish(true);
        counter.AddScore(5);
        counter.ExtraScore(10, true);
        Assert.Equal(7, counter.score);
        Assert.Equal(0, counter.nearMissMulti);
        Assert.Equal("7", counter.scoreText.text);
    }

    [Fact]
    public void The_points_a_level_earned_become_the_high_score_at_its_end_and_a_reload_keeps_them()
    {
        var prefs = new MemoryPreferenceStore();
        int scored;
        using (var f = new StorageFixture(prefs: prefs))
        {
            var score = f.game.objects.feedback.score;
            f.Place(f.objects.templates.stackUp, f.Ahead(3));
            // Passing two stack-ups, 3 and 7 ahead, brings the chain to 2 without calling the
            // counter directly.
            f.Place(f.objects.templates.stackUp, f.Ahead(7));
            Assert.True(f.RunUntil(() => score.nearMissMulti == 2, 300));
            scored = score.score;
            Assert.True(scored > 0);
            f.game.gm.LevelFinish(false);
            Assert.Equal(scored, f.game.player.highscore);
            Assert.True(f.game.objects.newHighScore.activeSelf, "no new-high-score badge");
        }
        // a level that earns less leaves the best alone, and the badge hidden
        using var again = new StorageFixture(prefs: prefs);
        Assert.Equal(scored.ToString(System.Globalization.CultureInfo.InvariantCulture), again.game.gm.highscore!.text);
        again.game.gm.LevelFinish(false);
        Assert.Equal(scored, again.game.player.highscore);
        Assert.False(again.game.objects.newHighScore.activeSelf);
    }
}
