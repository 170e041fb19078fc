/*
 * Builds tracks and compares them as strings, so two tracks count as the same when their text is
 * equal. Track and FreshStart serve the tests that drive a LevelFixture; Layout serves the one
 * that plays through whole GameFixture launches. Launches that must share saved state get the same
 * MemoryPreferenceStore, and each is disposed before the next is created.
 */
namespace StorageRunner.Tests;

/// <summary>Which track a level lays out: the run seed, the level and the try decide it, and nothing that ran before.</summary>
public sealed class TrackSeedTests
{
    /// <summary>
    /// Two decimals hide float noise, and the invariant culture keeps the text the same on any
    /// machine. A move too small to change the second decimal does not make a different track.
    /// </summary>
    private static string Track(LevelFixture f) =>
        f.Layout() + string.Join(",", f.All<CheckpointRow>().SelectMany(r => r.DataAmount))
        + string.Join(",", f.Pieces().Select(p => p.transform.localPosition.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// The fixture is gone when this returns; only the text outlives it, so a caller can open the
    /// next game.
    /// </summary>
    private static string FreshStart(int level, int seed, int fails = 0)
    {
        using var f = new LevelFixture(level, seed, fails);
        f.Build();
        return Track(f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(70)]
    public void Fresh_starts_at_different_levels_of_one_seed_lay_out_different_tracks(int seed)
    {
        var tracks = new Dictionary<string, int>();
        for (int level = 1; level <= 50; level++)
        {
            string t = FreshStart(level, seed);
            // The track is the key and its level the value, so a level is held against all earlier
            // ones, not just its neighbour: level 50 against 49 tracks.
            Assert.False(tracks.TryGetValue(t, out int same), $"seed {seed}: level {level} lays out the track of level {same}");
            tracks[t] = level;
        }
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(7, 3)]
    [InlineData(2, 8)]
    public void The_builds_after_a_win_lay_out_the_track_a_fresh_start_at_that_level_does(int level, int seed)
    {
        string fresh = FreshStart(level, seed); // one game at a time: the manager is a single instance
        // Starts one level lower, since the win raises it: for (5, 3) the run plays level 4 and
        // then moves on to 5.
        using var f = new LevelFixture(level - 1, seed);
        f.Build();
        f.game.gm.StartGame();
        f.game.Frames(30);
        f.game.gm.LevelFinish(true);
        Assert.Equal(level, f.game.player.level);
        f.game.gm.NextLevel();
        // Read without a Build call here, so this is the track NextLevel itself laid out.
        string second = Track(f);
        Assert.Equal(fresh, second);
        // another build of the level now draws the same again
        f.random.NextUInt();
        // The draw above moved the generator on by one, so an equal track shows that Build does
        // not carry on from where the generator stood.
        f.Build();
        Assert.Equal(second, Track(f));
    }

    [Fact]
    public void What_the_build_before_left_behind_changes_nothing()
    {
        using var f = new LevelFixture(5, 1);
        for (int level = 5; level <= 40; level++)
        {
            f.game.player.level = level;
            // Each level is built once with the flag set and once with it cleared. From level 6
            // on, the first build also follows one of the level below, the second one of the same
            // level.
            f.spawner.lastWasPc = true;
            f.Build();
            string after = Track(f);
            f.spawner.lastWasPc = false;
            f.Build();
            Assert.Equal(Track(f), after);
        }
    }

    [Fact]
    public void A_retry_after_a_loss_meets_a_new_layout_and_a_relaunch_meets_that_retry_again()
    {
        // Carries the seed, the level and the lost try from the first launch to the second.
        var prefs = new MemoryPreferenceStore();
        string first, retry;
        using (var game = new GameFixture(prefs, p => p.level = 6, testTrack: false, seed: 4))
        {
            game.Frames();
            var spawner = game.objects.level.spawner;
            first = spawner.trackName + Layout(spawner);
            game.gm.StartGame();
            game.gm.LevelFinish(false);
            game.gm.PlayAgain();
            retry = spawner.trackName + Layout(spawner);
            Assert.Equal("Seed 4 · Level 6 · Try 2", spawner.trackName);
            // Only the last 40 characters are compared: the names in front differ by "Try 2"
            // anyway and would make the whole strings unequal even over one layout.
            Assert.NotEqual(first[^40..], retry[^40..]);
        }
        // Seed 99 must lose to the stored 4; the compared text starts with the track name, which
        // holds the seed.
        using var again = new GameFixture(prefs, testTrack: false, seed: 99);
        again.Frames();
        Assert.Equal(retry, again.objects.level.spawner.trackName + Layout(again.objects.level.spawner));
    }

    /// <summary>
    /// Takes the direct children of lvlTmp in their order, by name and position, so a swapped order
    /// also counts as a change.
    /// </summary>
    private static string Layout(LevelSpawner spawner) => string.Join(";", spawner.lvlTmp!.transform.children.Select(c =>
        c.sceneObject.name + c.localPosition.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void A_first_start_keeps_its_seed_and_a_seed_given_for_a_run_plays_without_replacing_it()
    {
        var prefs = new MemoryPreferenceStore();
        using (var first = new GameFixture(prefs, testTrack: false, seed: 777))
        {
            first.Frames();
            Assert.Equal(777, prefs.GetInt(Player.seedKey));
            Assert.Equal("Seed 777 · Level 1", first.objects.level.spawner.trackName);
        }
        using (var later = new GameFixture(prefs, testTrack: false, seed: 5))
        {
            later.Frames();
            Assert.Equal(777, later.player.seed);
        }
        // givenSeed names the track of this run, while the store still holds 777. The explicit
        // save below would show 42 leaking into it.
        using var given = new GameFixture(prefs, testTrack: false, seed: 5, givenSeed: 42);
        given.Frames();
        Assert.Equal("Seed 42 · Level 1", given.objects.level.spawner.trackName);
        given.player.SavePlayer();
        Assert.Equal(777, prefs.GetInt(Player.seedKey));
    }

    [Fact]
    public void The_win_page_names_the_track_just_won()
    {
        using var f = new LevelFixture(3, 12345);
        f.Build();
        f.game.gm.StartGame();
        f.game.gm.LevelFinish(true);
        var label = f.spawner.trackLabel!;
        // The win has already raised the player's level by now, so the label has to keep the level
        // that was played, 3 and not 4.
        Assert.Equal("Seed 12345 · Level 3", label.text);
        Assert.True(label.sceneObject.activeInHierarchy);
        Assert.Same(f.game.objects.levelWin.transform, label.transform.parent);
    }
}
