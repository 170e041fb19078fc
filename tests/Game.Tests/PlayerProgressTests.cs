/*
 * Follows the player's numbers from the preference store into the Player fields and back: on a
 * first launch, for stored values below their minimum, for the tutorial marker and across a
 * restart. The fixture's callback sets the values the scene itself carries, which count only where
 * the store has no key. Loading and saving apply different minimums, so the tests look at the
 * field and at the stored value separately.
 */
namespace StorageRunner.Tests;

public sealed class PlayerProgressTests
{
    /// <summary>A store whose whole contents a test can read.</summary>
    private sealed class OpenStore : MemoryPreferenceStore
    {
        /// <summary>
        /// Puts the whole store into one string, keys in ordinal order, so a key too many or too
        /// few fails the comparison just as a wrong value does.
        /// </summary>
        public string contents => string.Join(" ", values.Keys.Order(StringComparer.Ordinal).Select(k => $"{k}={GetInt(k)}"));
    }

    [Fact]
    public void A_first_launch_leaves_the_keys_it_reads_and_the_first_level_end_adds_the_tutorial_marker()
    {
        var prefs = new OpenStore();
        using var f = new GameFixture(prefs, p => { p.level = 0; p.amountOfShots = 0; p.coins = 3; p.tut = 7; });
        f.Frames();
        // the scene's own values, the shots raised to one; a stored level 0 plays as the first
        Assert.Equal("amountOfShots=1 coins=3 failCounter=0 highscore=0 level=0 seed=1", prefs.contents);
        Assert.Equal(("Level 1", 1, 1), (f.gm.levelText!.text, f.player.level, f.player.amountOfShots));
        // The launch has set its keys, but no save has been counted yet.
        Assert.Equal(0, prefs.saveCount);

        f.Click(f.objects.tapToPlay);
        f.gm.LevelFinish(false);
        // The loss raises failCounter from 0 to 1 and stores the level as the 1 it was played as;
        // the marker 7 comes from the scene's tut.
        Assert.Equal("amountOfShots=1 coins=3 failCounter=1 highscore=0 level=1 seed=1 tutorialPlayed=7", prefs.contents);
    }

    /// <summary>
    /// The columns are the key, the stored value, the field after loading and the value after
    /// SavePlayer. A level below 1 is raised on loading already, while a stored 0 for the shots
    /// loads as 0 and becomes 1 only when saved.
    /// </summary>
    [Theory]
    [InlineData("level", 0, 1, 1)]
    [InlineData("level", -4, 1, 1)]
    [InlineData("level", 9, 9, 9)]
    [InlineData("amountOfShots", 0, 0, 1)]
    [InlineData("amountOfShots", 3, 3, 3)]
    [InlineData("failCounter", 2, 2, 2)]
    [InlineData("coins", 120, 120, 120)]
    public void Stored_values_load_and_save_with_their_minimums(string key, int stored, int loaded, int savedBack)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(key, stored);
        using var f = new GameFixture(prefs);
        var p = f.player;
        // A key without an arm of its own is compared with coins, so a new InlineData key needs a
        // new arm.
        int field = key switch
        {
            "level" => p.level,
            "amountOfShots" => p.amountOfShots,
            "failCounter" => p.failCounter,
            _ => p.coins,
        };
        Assert.Equal(loaded, field);
        Assert.Equal(stored, prefs.GetInt(key)); // loading never rewrites a present key
        p.SavePlayer();
        Assert.Equal(savedBack, prefs.GetInt(key));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(5)]
    public void Whatever_the_store_holds_for_the_tutorial_a_launch_plays_the_levels_own_look_and_a_save_stores_the_scenes_marker(int? stored)
    {
        var prefs = new MemoryPreferenceStore();
        // For null the key stays absent, which is the first launch case.
        if (stored is { } n) prefs.SetInt(Player.tutorialPlayedKey, n);
        using var f = new GameFixture(prefs, p => p.tut = 2);
        f.Frames();
        var looks = f.objects.run.looks;
        Assert.True(f.player.tutorialPlayed);
        Assert.Same(looks.levelTemplates, looks.useInGameTemplates); // no tutorial look comes back

        f.Click(f.objects.tapToPlay);
        f.gm.LevelFinish(true);
        Assert.Equal(2, prefs.GetInt(Player.tutorialPlayedKey));
        using var again = new GameFixture(prefs, p => p.tut = 2);
        again.Frames();
        Assert.True(again.player.tutorialPlayed);
        Assert.Same(again.objects.run.looks.levelTemplates, again.objects.run.looks.useInGameTemplates);
    }

    [Fact]
    public void Progress_survives_a_restart_through_the_preference_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sr-progress-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first game is disposed at the end of this block, before a second store opens the
            // same folder, so the second can only know what the file holds.
            using (var first = new GameFixture(new FilePreferenceStore(dir)))
            {
                first.Frames();
                first.Click(first.objects.tapToPlay);
                first.gm.OnCoinCollect(1);
                first.gm.LevelFinish(true);
                first.prefs.Save();
            }
            using var second = new GameFixture(new FilePreferenceStore(dir));
            second.Frames();
            Assert.Equal(2, second.player.level);
            Assert.Equal(1, second.player.coins);
            Assert.Equal("Level 2", second.gm.levelText!.text);
            Assert.Equal("1", second.gm.coinsText!.text);
        }
        finally
        {
            // Delete throws on a missing folder, which would hide the real failure if the test
            // broke before anything was written.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
