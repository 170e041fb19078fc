namespace StorageRunner.Tests;

public sealed class PlayerProgressTests
{
    [Fact]
    public void A_first_launch_creates_the_read_keys_from_the_scene_values_and_tutorial_only_on_save()
    {
        var prefs = new MemoryPreferenceStore();
        using var f = new GameFixture(prefs, p => { p.level = 0; p.amountOfShots = 0; p.coins = 3; p.tut = 7; });

        Assert.Equal(["failCounter=0", "level=0", "coins=3", "highscore=0", "amountOfShots=1", "seed=1"], prefs.writes);
        Assert.Equal(1, f.player.level);
        Assert.Equal(1, f.player.amountOfShots);
        Assert.False(prefs.HasKey("tutorialPlayed"));

        f.player.SavePlayer();
        Assert.Equal(["level=1", "highscore=0", "coins=3", "tutorialPlayed=7", "failCounter=0", "amountOfShots=1"], prefs.writes[6..]);
        Assert.Equal(0, prefs.saveCount); // saving progress leaves the flush to the store
    }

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

    [Fact]
    public void Tutorial_state_never_reaches_the_store_but_tut_does()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("tutorialPlayed", 5);
        using var f = new GameFixture(prefs, p => p.tut = 2);
        Assert.True(f.player.tutorialPlayed);
        f.player.tutorialPlayed = false;
        f.player.SavePlayer();
        Assert.Equal(2, prefs.GetInt("tutorialPlayed"));
        f.player.LoadPlayer();
        Assert.True(f.player.tutorialPlayed);
    }

    [Fact]
    public void Progress_survives_a_restart_through_the_preference_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sr-progress-" + Guid.NewGuid().ToString("N"));
        try
        {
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
            Assert.Equal("Level 2", second.gm.levelText.text);
            Assert.Equal("1", second.gm.coinsText.text);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
