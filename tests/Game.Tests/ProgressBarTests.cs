/*
 * Checks the bar that shows how far the stick has come, and the level numbers at its two ends.
 * Playing starts a level on an empty track, and Put sets the stick at a chosen z, so a fill can be
 * worked out as z divided by the finish's z. PrepareLevel has to run after the finish is moved or
 * removed, since that is when the bar looks for it.
 */
namespace StorageRunner.Tests;

public sealed class ProgressBarTests
{
    /// <summary>
    /// The caller owns the fixture returned and must dispose it. The track is cleared so that no
    /// obstacle or pickup disturbs the run.
    /// </summary>
    private static GameFixture Playing(out UpdateProgressBar bar)
    {
        var f = new GameFixture();
        f.Frames();
        f.Click(f.objects.tapToPlay);
        f.ClearTrack();
        bar = f.objects.progressBar;
        return f;
    }

    private static void Put(GameFixture f, float z)
    {
        var body = f.objects.run.body;
        body.position = new Vector3(0, RunnerContent.StartPos.Y, z);
    }

    [Theory]
    [InlineData(200f, 50f, 0.25f)]
    [InlineData(200f, 200f, 1f)]
    [InlineData(200f, 230f, 1f)]   // on the stretch past the finish
    [InlineData(200f, -5f, 0f)]    // behind the start
    [InlineData(120f, 90f, 0.75f)]
    public void The_bar_fills_with_the_sticks_way_from_the_start_to_the_finish(float finishZ, float stickZ, float fill)
    {
        using var f = Playing(out var bar);
        var finish = f.objects.run.finish;
        finish.transform.position = new Vector3(0, RunnerContent.TrackTop, finishZ);
        bar.PrepareLevel(); // takes the finish where it now stands
        Assert.Equal(finishZ, bar.startDistance);
        // With the runner still moving, the two frames below would carry the stick past the z
        // under test.
        f.objects.run.runner.m_speed = 0; // hold the stick where it is put
        Put(f, stickZ);
        f.Frames(2);
        // Stick at 90 of 120 gives 0.75; 230 of 200 is held at 1, and -5 is held at 0.
        Assert.Equal(fill, bar.progressFillbar.fillAmount, 2);
    }

    [Fact]
    public void The_bar_follows_the_run_is_empty_and_still_in_the_menu_and_keeps_its_fill_after_a_loss()
    {
        using var f = Playing(out var bar);
        f.Frames(120);
        float z = f.objects.run.body.position.Z;
        Assert.Equal(z / RunnerContent.FinishZ, bar.progressFillbar.fillAmount, 2);
        Assert.True(bar.progressFillbar.fillAmount > 0.05f);

        f.gm.LevelFinish(false);
        float kept = bar.progressFillbar.fillAmount;
        f.Frames(30);
        Assert.Equal(kept, bar.progressFillbar.fillAmount);
        Assert.True(f.objects.progress.activeInHierarchy); // shown on the game-over page

        f.Click(f.objects.playAgainButton);
        Assert.Equal(0f, bar.progressFillbar.fillAmount);
        // At z 60 a bar that still followed the stick would show some fill, so staying at zero
        // proves the menu holds it.
        Put(f, 60);
        f.Frames(30);
        Assert.Equal(0f, bar.progressFillbar.fillAmount); // the menu holds it empty
    }

    [Fact]
    public void Without_a_finish_the_bar_stays_empty_and_searches_twice_a_second_until_one_appears()
    {
        using var f = Playing(out var bar);
        var finish = f.objects.run.finish;
        f.scene.DestroyImmediate(finish);
        bar.PrepareLevel();
        f.Frames(20);
        Assert.Equal(0f, bar.progressFillbar.fillAmount);
        // Twenty frames are a third of a second, so the timer stands near 0.33, short of the 0.5
        // at which the next search is due.
        Assert.InRange(bar.m_timer, 0.3f, 0.5f);
        var late = f.scene.CreateObject("LateFinish");
        late.tag = "Meta";
        late.transform.position = new Vector3(0, 0, 40);
        // Makes sure the tag search returns the new object and not a remnant of the destroyed
        // finish.
        Assert.True(f.scene.FindWithTag("Meta") == late);
        f.Frames(20); // the next search finds it
        Assert.Same(late.transform, bar.meta);
        Assert.Equal(40f, bar.startDistance);
        Assert.True(bar.progressFillbar.fillAmount > 0);
    }

    [Theory]
    [InlineData(1, "1", "2")]
    [InlineData(7, "7", "8")]
    public void The_bars_ends_read_the_level_and_the_next(int level, string current, string next)
    {
        var prefs = new MemoryPreferenceStore();
        // The level is stored before the fixture is built, because the player loads it during
        // set-up.
        prefs.SetInt(Player.levelKey, level);
        using var f = new GameFixture(prefs);
        f.Frames();
        var numbers = f.scene.FindObjectOfType<ProgressLevelNumbers>()!;
        Assert.Equal(current, numbers.current.text);
        Assert.Equal(next, numbers.next.text);
        f.Click(f.objects.tapToPlay);
        f.gm.LevelFinish(true);
        f.Click(f.objects.nextButton);
        // Winning raises the level by one, so the left end now reads what the right end read
        // before.
        Assert.Equal(next, numbers.current.text);
    }
}
