/*
 * Checks the cycle of menu, play and end page as the manager runs it: the events and their order,
 * what is saved, what goes to analytics and haptics, and which pages and buttons show. Each test
 * builds a GameFixture with in-memory services. Tests that need a running level mostly go through
 * Start, then end the level by calling LevelFinish on the manager instead of running the track.
 * EventLog writes the events into one list, so a single comparison covers both their order and
 * their number.
 */
namespace StorageRunner.Tests;

public sealed class GameFlowTests
{
    /// <summary>Records every level event, with the level and fail counter a handler sees.</summary>
    private sealed class EventLog
    {
        public readonly List<string> entries = new();

        public EventLog(GameFixture f)
        {
            var player = f.player;
            // The manager's events are reached through static members that depend on the current
            // scene, so the fixture's scene must be current while the handlers are added.
            using var _ = f.scene.MakeCurrent();
            GameManager.OnPrepareLevel.Add(() => entries.Add("prepare"));
            GameManager.OnNextLevel.Add(() => entries.Add("next"));
            GameManager.OnLevelEnd.Add(() => entries.Add("end"));
            // The text is put together when the event is raised, so it shows whether a counter
            // changed before or after it: "win level=2" on level 1 means the level had already
            // moved on.
            GameManager.OnLevelWin.Add(() => entries.Add($"win level={player.level}"));
            GameManager.OnLevelFail.Add(() => entries.Add($"fail fails={player.failCounter}"));
            GameManager.OnCollectCoin.Add(() => entries.Add("coin"));
        }
    }

    /// <summary>
    /// Works from the main menu only, at launch or after an end page has been left. The frame
    /// before the click lets the menu come up, and the check stops a test early if the tap did not
    /// start play.
    /// </summary>
    private static void Start(GameFixture f)
    {
        f.Frames();
        f.Click(f.objects.tapToPlay);
        Assert.Equal(PageState.Play, f.gm.pageState);
    }

    [Fact]
    public void Launch_shows_the_main_menu_and_prepares_the_level_once()
    {
        using var f = new GameFixture();
        // Added before the first frame, because that frame raises "prepare".
        var log = new EventLog(f);
        f.Frames();

        Assert.Equal(PageState.MainMenu, f.gm.pageState);
        // gameOver means that no level is running, so it is set in the menu too.
        Assert.True(f.gm.gameOver);
        Assert.Equal(["prepare"], log.entries);
        Assert.Equal("Level 1", f.gm.levelText!.text);
        Assert.True(f.objects.mainMenu.activeSelf);
        Assert.True(f.objects.tapToPlay.activeInHierarchy);
        Assert.True(f.objects.title.activeInHierarchy);
        Assert.True(f.objects.menuUI.activeSelf);
        Assert.False(f.objects.progress.activeSelf);
        Assert.False(f.objects.levelWin.activeSelf);
        Assert.False(f.objects.gameOver.activeSelf);
        Assert.False(f.objects.skipLevelButton.sceneObject.activeSelf);
        Assert.Equal(60, f.scene.time.targetFrameRate);
    }

    [Fact]
    public void A_won_level_raises_its_events_in_order_reports_the_won_level_and_saves_the_next()
    {
        using var f = new GameFixture();
        var log = new EventLog(f);
        Start(f);
        Assert.False(f.gm.gameOver);
        Assert.False(f.objects.tapToPlay.activeSelf);
        Assert.True(f.objects.progress.activeSelf);
        Assert.True(f.objects.title.activeSelf); // play leaves the title alone; its fade takes it away

        f.gm.LevelFinish(true);
        f.gm.LevelFinish(false); // the same frame: only the first finish counts
        f.Frames();

        Assert.Equal(["prepare", "next", "end", "win level=2"], log.entries);
        Assert.Equal(PageState.LevelWin, f.gm.pageState);
        Assert.True(f.objects.levelWin.activeSelf);
        Assert.False(f.objects.title.activeSelf);
        // The end is reported for level 1, the one played, although the player's level is already
        // 2 by then.
        Assert.Equal(
            [new AnalyticsEvent("level_start", "1"), new AnalyticsEvent("level_end", "1", true, 1f)],
            f.analytics.events);
        Assert.Equal([HapticCue.Success], f.scene.services.haptics.played);
        Assert.Equal(2, f.prefs.GetInt("level"));
        Assert.Equal("Level 2", f.objects.winPage.levelText.text);

        // The click itself runs five frames, which is enough for the coin event and the next
        // "prepare" to be raised.
        f.Click(f.objects.nextButton);
        // the win page's diamonds still in the air count before the next level is built, and it is built once
        Assert.Equal(["prepare", "next", "end", "win level=2", "coin", "prepare"], log.entries);
        Assert.Equal(PageState.MainMenu, f.gm.pageState);
        Assert.Equal("Level 2", f.gm.levelText!.text);
    }

    [Fact]
    public void A_lost_level_counts_the_failure_after_the_event_and_shows_the_skip_button_from_the_second()
    {
        using var f = new GameFixture();
        var log = new EventLog(f);

        Start(f);
        f.gm.LevelFinish(false);
        // The handler still sees 0 failures, while the store checked below already has 1: the
        // counter goes up after the event.
        Assert.Equal(["prepare", "next", "end", "fail fails=0"], log.entries);
        Assert.Equal(PageState.GameOver, f.gm.pageState);
        Assert.True(f.objects.progress.activeSelf);
        Assert.True(f.objects.gameOver.activeSelf);
        Assert.False(f.objects.skipLevelButton.sceneObject.activeSelf);
        Assert.Equal([HapticCue.Failure], f.scene.services.haptics.played);
        Assert.Equal(1, f.prefs.GetInt("failCounter"));
        Assert.Equal(1, f.gm.levelFailCounter);

        f.Click(f.objects.playAgainButton);
        Assert.Equal(PageState.MainMenu, f.gm.pageState);
        Assert.Equal("Level 1", f.gm.levelText!.text);

        // The same fixture and log go on, so the new events follow the old ones and only the last
        // entry is checked.
        Start(f);
        f.gm.LevelFinish(false);
        Assert.Equal("fail fails=1", log.entries[^1]);
        Assert.True(f.objects.skipLevelButton.sceneObject.activeInHierarchy);

        // skipping moves on a level, kept as a win is, and hides the button again
        f.Click(f.objects.skipLevelButton);
        Assert.Equal(PageState.MainMenu, f.gm.pageState);
        Assert.Equal(2, f.player.level);
        Assert.Equal(0, f.player.failCounter);
        // The skip has to reach the store as well as the player, or a restart would bring back
        // level 1 and its failures.
        Assert.Equal((2, 0), (f.prefs.GetInt("level"), f.prefs.GetInt("failCounter")));
        Assert.Equal("Level 2", f.gm.levelText.text);
        Assert.False(f.objects.skipLevelButton.sceneObject.activeSelf);
    }

    [Fact]
    public void A_win_after_failures_resets_the_counters_and_hides_the_skip_button()
    {
        using var f = new GameFixture();
        // Two losses are what it takes to bring up the skip button.
        for (int i = 0; i < 2; i++)
        {
            Start(f);
            f.gm.LevelFinish(false);
            f.Click(f.objects.playAgainButton);
        }
        // Makes sure the button is on before the win, or finding it off afterwards would prove
        // nothing. activeSelf is asked because the click has already left the game over page.
        Assert.True(f.objects.skipLevelButton.sceneObject.activeSelf);
        Start(f);
        f.gm.LevelFinish(true);
        Assert.Equal(0, f.player.failCounter);
        Assert.Equal(0, f.gm.levelFailCounter);
        Assert.False(f.objects.skipLevelButton.sceneObject.activeSelf);
        Assert.Equal(0, f.prefs.GetInt("failCounter"));
    }

    // in the main menu, and after a level has already ended
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_finish_while_no_level_runs_has_no_effect_at_all(bool afterAnEnd)
    {
        using var f = new GameFixture();
        f.Frames();
        if (afterAnEnd)
        {
            f.Click(f.objects.tapToPlay);
            f.gm.LevelFinish(false);
        }
        // Added after the earlier loss, so the log starts empty and any entry must come from the
        // two calls below.
        var log = new EventLog(f);
        var page = f.gm.pageState;
        // The earlier loss has left reports, writes and cues of its own, so the checks compare
        // with these counts and not with zero.
        int reports = f.analytics.events.Count, writes = f.prefs.writes.Count, cues = f.scene.services.haptics.played.Count;
        int level = f.player.level, fails = f.player.failCounter;

        f.gm.LevelFinish(true);
        f.gm.LevelFinish(false);

        Assert.Empty(log.entries);
        Assert.Equal(page, f.gm.pageState);
        Assert.Equal(reports, f.analytics.events.Count);
        Assert.Equal(writes, f.prefs.writes.Count);
        Assert.Equal(cues, f.scene.services.haptics.played.Count);
        Assert.Equal((level, fails), (f.player.level, f.player.failCounter));
    }

    /// <summary>
    /// Only a strictly higher score counts: 5 against a stored 5 shows no badge, and neither does 0
    /// against 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, 0)]
    [InlineData(5, 0, true, 5)]
    [InlineData(5, 5, false, 5)]
    [InlineData(3, 7, false, 7)]
    public void The_high_score_moves_only_when_beaten(int score, int stored, bool badge, int after)
    {
        var prefs = new MemoryPreferenceStore();
        // Stored before the fixture is built, since the player's progress is loaded from the store
        // as the game starts.
        prefs.SetInt("highscore", stored);
        using var f = new GameFixture(prefs);
        Start(f);
        f.objects.feedback.score.score = score; // the level's points, handed to the manager as it ends
        f.gm.LevelFinish(true);
        Assert.Equal(badge, f.objects.newHighScore.activeSelf);
        Assert.Equal(after, f.player.highscore);
        Assert.Equal(after, prefs.GetInt("highscore"));
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), f.gm.highscore!.text);
    }

    /// <summary>
    /// Coins are already the player's when collected, so the multiplier adds only the rest: 10
    /// collected at 4 times shows 40 and adds 30. At 1 time the total stays 10, which shows nothing
    /// is paid twice.
    /// </summary>
    [Theory]
    [InlineData(1, 10, "10", 10)]
    [InlineData(4, 10, "40", 40)]
    [InlineData(3, 0, "0", 0)]
    public void Level_ending_coins_multiply_the_coins_of_the_level(int multiplier, int collected, string shown, int total)
    {
        using var f = new GameFixture();
        var log = new EventLog(f);
        Start(f);
        for (int i = 0; i < collected; i++) f.gm.OnCoinCollect(1);
        Assert.Equal(collected, log.entries.Count(e => e == "coin"));
        Assert.Equal(0, f.prefs.GetInt("coins")); // coins reach the store only with the next save

        f.gm.LevelEndingCoins(multiplier);
        Assert.Equal(shown, f.gm.levelEndingCoins!.text);
        Assert.Equal(total, f.player.coins);
        Assert.Equal(total, f.prefs.GetInt("coins"));
        Assert.Equal(total.ToString(System.Globalization.CultureInfo.InvariantCulture), f.gm.coinsText!.text);
        // One rigid cue for each coin collected. Soft cues are left out of the comparison, as they
        // are not what is counted here.
        Assert.Equal(Enumerable.Repeat(HapticCue.RigidImpact, collected), f.scene.services.haptics.played.Where(static c => c != HapticCue.SoftImpact));
    }

    /// <summary>
    /// The switch goes only to 0 or 1 and does not bring back an earlier volume: 0.5 counts as on
    /// and goes to 0, while 0.49 counts as off and goes to full.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.49f, 1f)]
    [InlineData(0f, 1f)]
    public void The_sound_switch_mutes_from_half_volume_up(float before, float after)
    {
        using var f = new GameFixture();
        f.scene.services.audio.volume = before;
        f.gm.ChangeSound();
        Assert.Equal(after, f.scene.services.audio.volume);
    }

    [Fact]
    public void The_haptics_switch_turns_off_then_on_with_one_success_cue()
    {
        using var f = new GameFixture();
        var haptics = f.scene.services.haptics;
        f.gm.OnNoVibration();
        Assert.False(f.gm.vibration);
        Assert.False(haptics.enabled);
        f.gm.OnNoVibration();
        Assert.True(f.gm.vibration);
        Assert.True(haptics.enabled);
        // The list covers both switches, so the single cue means that turning haptics off played
        // nothing.
        Assert.Equal([HapticCue.Success], haptics.played);
    }

    [Fact]
    public void A_second_manager_removes_its_own_object_and_the_first_stays()
    {
        using var f = new GameFixture();
        using var current = f.scene.MakeCurrent();
        f.Frames();
        var second = f.scene.CreateObject("Second");
        // The second manager gets its player and texts inside the scope, so they are set before it
        // starts up.
        using (f.scene.Building())
        {
            var p = second.AddComponent<Player>();
            var gm2 = second.AddComponent<GameManager>();
            gm2.player = p;
            gm2.highscore = f.gm.highscore;
            gm2.coinsText = f.gm.coinsText;
        }
        f.Frames();
        Assert.Same(f.gm, GameManager.Instance);
        // The whole object goes, and the Player added beside the manager goes with it.
        Assert.False(second.isAlive);
    }
}
