/*
 * Checks when progress reaches the preference file, where the numbers stop growing, and that the
 * sound and haptics switches outlive a restart. The file tests play on one store and read through
 * OnDisk, which opens a second store on the same folder and so sees only what was written. The
 * limit and switch tests need no file and use a memory store. Start brings a fixture from launch
 * into play.
 */
namespace StorageRunner.Tests;

/// <summary>What reaches the preference file, and when: a level's end at once, other changes after the delay.</summary>
public sealed class ProgressSavingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets a folder of its own and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sr-saving-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The tests on a memory store never create the folder, and Delete would throw on a missing
        // one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    // a delay longer than any test: only an explicit write reaches the disk
    private FilePreferenceStore Store(double delay = 1000) => new(_dir, static _ => { }, delay);

    /// <summary>
    /// Reads through a fresh store, as the playing one would answer from values it has not written
    /// yet; -1 stands for a key missing from the file.
    /// </summary>
    private (int level, int fails, int coins) OnDisk()
    {
        var s = Store();
        return (s.GetInt("level", -1), s.GetInt("failCounter", -1), s.GetInt("coins", -1));
    }

    private static void Start(GameFixture f)
    {
        f.Frames();
        f.Click(f.objects.tapToPlay);
        Assert.Equal(PageState.Play, f.gm.pageState);
    }

    /// <summary>
    /// Public because the public theory methods take it as a parameter.
    /// </summary>
    public enum Ending { Win, Loss, Skip }

    /// <summary>
    /// The numbers are the level and the fail count expected on disk, from a start at level 1 with
    /// no fails. A loss keeps the level and adds a fail; a win or a skip raises the level and
    /// leaves no fails.
    /// </summary>
    [Theory]
    [InlineData(Ending.Win, 2, 0)]
    [InlineData(Ending.Loss, 1, 1)]
    [InlineData(Ending.Skip, 2, 0)]
    public void A_level_end_reaches_the_file_at_once(Ending ending, int level, int fails)
    {
        using var f = new GameFixture(Store());
        Start(f);
        f.gm.OnCoinCollect(1);
        switch (ending)
        {
            case Ending.Win: f.gm.LevelFinish(true); break;
            case Ending.Loss: f.gm.LevelFinish(false); break;
            case Ending.Skip:
                // The skip is taken after two losses, the state in which the button is checked to
                // be showing.
                f.gm.LevelFinish(false);
                f.Click(f.objects.playAgainButton);
                f.Click(f.objects.tapToPlay);
                f.gm.LevelFinish(false);
                // Still 1 coin: the second loss does not count the first level's coin again.
                Assert.Equal((1, 2, 1), OnDisk());
                Assert.True(f.objects.skipLevelButton.sceneObject.activeInHierarchy);
                f.Click(f.objects.skipLevelButton);
                Assert.Equal(PageState.MainMenu, f.gm.pageState);
                Assert.Equal("Level 2", f.gm.levelText!.text);
                break;
        }
        // nothing else happens: no frame, no quit
        Assert.Equal((level, fails, 1), OnDisk());
    }

    [Fact]
    public void Other_changes_wait_for_the_delay()
    {
        // One second is about 60 frames, so the checks below fall on either side of it: after 30
        // frames and after 30 + 40 = 70.
        using var f = new GameFixture(Store(delay: 1));
        Start(f);
        f.gm.OnCoinCollect(2);
        f.gm.LevelFinish(true);
        // The level's end does not wait for the delay, which leaves only the changes below
        // pending.
        Assert.Equal((2, 0, 2), OnDisk());

        f.gm.LevelEndingCoins(3); // 2 coins of the level, three times: 4 more
        f.gm.ChangeSound();
        f.Frames(30);
        Assert.Equal((2, 0, 2), OnDisk());
        Assert.False(Store().HasKey(GameManager.soundKey));
        f.Frames(40);
        Assert.Equal((2, 0, 6), OnDisk());
        Assert.Equal(0, Store().GetInt(GameManager.soundKey, -1));
    }

    [Theory]
    [InlineData(Ending.Win)]
    [InlineData(Ending.Skip)]
    public void The_last_level_number_stays_the_last(Ending ending)
    {
        var prefs = new MemoryPreferenceStore();
        // One more would wrap round to the smallest negative number, and a level below 1 loads as
        // 1, so all progress would be lost.
        prefs.SetInt("level", int.MaxValue);
        using var f = new GameFixture(prefs);
        Start(f);
        if (ending == Ending.Win) f.gm.LevelFinish(true);
        else f.gm.SkipLevel();
        Assert.Equal(int.MaxValue, f.player.level);
        Assert.Equal(int.MaxValue, prefs.GetInt("level"));
    }

    [Fact]
    public void The_coin_total_stops_at_the_largest_number_it_can_hold()
    {
        var prefs = new MemoryPreferenceStore();
        // One below the limit: the first coin reaches it, and the second and the multiplied coins
        // must leave it there.
        prefs.SetInt("coins", int.MaxValue - 1);
        using var f = new GameFixture(prefs);
        Start(f);
        f.gm.OnCoinCollect(1);
        f.gm.OnCoinCollect(1);
        f.gm.LevelFinish(true);
        f.gm.LevelEndingCoins(5);
        Assert.Equal(int.MaxValue, f.player.coins);
        Assert.Equal(int.MaxValue, prefs.GetInt("coins"));
        // The label shows 2 coins times 5 although the total could not grow.
        Assert.Equal("10", f.gm.levelEndingCoins!.text);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_sound_and_haptics_switches_are_remembered_at_the_next_start(bool soundOff, bool hapticsOff)
    {
        var prefs = new MemoryPreferenceStore();
        using (var first = new GameFixture(prefs))
        {
            first.Frames();
            if (soundOff) first.gm.ChangeSound();
            if (hapticsOff) first.gm.OnNoVibration();
        }
        // each start is a scene of its own, the one before gone (a live manager would keep its instance)
        using (var f = new GameFixture(prefs))
        {
            f.Frames();
            Assert.Equal(soundOff ? 0f : 1f, f.scene.services.audio.volume);
            Assert.Equal(!hapticsOff, f.gm.vibration);
            Assert.Equal(!hapticsOff, f.scene.services.haptics.enabled);

            // the switches show the remembered setting
            f.Click(f.objects.settingsButton);
            // Gives the opened panel a few frames before its icons are read.
            f.Frames(6);
            var sound = f.objects.soundButton.GetComponent<SoundButton>()!;
            Assert.Equal(soundOff, sound.disableObject.activeSelf);
            var haptics = f.objects.hapticsButton.GetComponent<HapticsButton>()!;
            Assert.Equal(hapticsOff, haptics.offIcon.activeSelf);
            Assert.Equal(!hapticsOff, haptics.onIcon.activeSelf);

            // switching back on is remembered too
            if (soundOff) f.gm.ChangeSound();
            if (hapticsOff) f.gm.OnNoVibration();
        }
        using var third = new GameFixture(prefs);
        third.Frames();
        // Instance is looked up in the current scene, so the third scene is made current for the
        // check.
        using (third.scene.MakeCurrent()) Assert.Same(third.gm, GameManager.Instance);
        Assert.Equal((1f, true, true), (third.scene.services.audio.volume, third.scene.services.haptics.enabled, third.gm.vibration));
        // a switch never touched writes no key of its own
        Assert.Equal((soundOff ? 1 : -1, hapticsOff ? 1 : -1), (prefs.GetInt(GameManager.soundKey, -1), prefs.GetInt(GameManager.vibrationKey, -1)));
    }

    [Fact]
    public void The_switches_leave_the_progress_keys_as_they_are()
    {
        var prefs = new MemoryPreferenceStore();
        using var f = new GameFixture(prefs);
        f.Frames();
        f.gm.ChangeSound();
        f.gm.OnNoVibration();
        f.player.SavePlayer();
        // Spelled out rather than taken from constants, so renaming a key fails here: values
        // stored under the old name would no longer be found.
        string[] keys = ["level", "highscore", "coins", "tutorialPlayed", "failCounter", "amountOfShots", "sound", "vibration"];
        Assert.All(keys, k => Assert.True(prefs.HasKey(k), k));
        Assert.Equal((0, 0), (prefs.GetInt("sound", -1), prefs.GetInt("vibration", -1)));
    }
}
