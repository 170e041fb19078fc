/*
 * Plays a full game without a display and checks what ends a level and how results turn into
 * statistics. The first tests start play through the tap button, put the stick into a trigger or
 * past the end of the track, run frames and read the page state. The others raise the win, fail
 * and statistics events on the scene, or finish levels through the game manager, and read the
 * counters in LevelSettings. Those counters change with each win or failure, while health and
 * multiplier are worked out only when the statistics event is raised, so the order of the raises
 * matters.
 */
namespace StorageRunner.Tests;

public sealed class LevelFlowTests
{
    /// <summary>A fail volume across the track a little ahead of the running stick.</summary>
    private static LevelFailTrigger Volume(GameFixture g, bool fail, int layer)
    {
        SceneObject o;
        using (g.scene.Building())
        {
            o = g.scene.CreateObject("FailVolume");
            o.transform.position = new Vector3(0, RunnerContent.StartPos.Y, g.objects.run.stick.transform.position.Z + 4);
            var box = o.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(8, 3, 1);
            o.layer = Layers.FallOff;
        }
        // The trigger is added after the building scope closes, and its fields are set before the
        // caller runs a frame. The object's own layer is FallOff; the mask only chooses which
        // bodies it reacts to.
        var t = o.AddComponent<LevelFailTrigger>();
        t.fail = fail;
        t.collisionLayer = Layers.Mask(layer);
        return t;
    }

    /// <summary>
    /// Returns a game already in play with its track cleared. The caller owns it and must dispose
    /// it.
    /// </summary>
    private static GameFixture Playing()
    {
        var g = new GameFixture();
        g.Frames();
        g.Click(g.objects.tapToPlay);
        g.ClearTrack();
        return g;
    }

    // (fail, the layer it hears, ended before) -> page afterwards, the stick's pulse on
    [Theory]
    [InlineData(true, Layers.Player, false, PageState.GameOver, false)]
    [InlineData(true, Layers.StackUp, false, PageState.Play, false)]
    [InlineData(true, Layers.Player, true, PageState.LevelWin, false)]
    [InlineData(false, Layers.Player, false, PageState.Play, true)]
    [InlineData(false, Layers.StackUp, false, PageState.Play, false)]
    [InlineData(false, Layers.Player, true, PageState.LevelWin, false)]
    public void A_fail_volume_loses_the_level_for_the_bodies_it_hears_while_the_level_runs(bool fail, int layer, bool endedBefore, PageState page, bool pulsing)
    {
        using var g = Playing();
        using var current = g.scene.MakeCurrent();
        var pulse = g.objects.run.stick.AddComponent<BtnPulse>();
        // Starts switched off, so finding it on afterwards shows that the volume with fail unset
        // did it.
        pulse.enabled = false;
        int fails = 0;
        GameManager.OnLevelFail.Add(() => fails++);
        Volume(g, fail, layer);
        if (endedBefore)
        {
            // Ending the level first puts the page on LevelWin, which the volume must then leave
            // alone, whichever way its fail flag is set.
            g.gm.LevelFinish(true);
            // the stick stops at once; carry it through the volume
            g.objects.run.body.position += new Vector3(0, 0, 4);
        }
        g.Frames(60);
        Assert.Equal(page, g.gm.pageState);
        // The count also catches a loss reported more than once during the 60 frames.
        Assert.Equal(page == PageState.GameOver ? 1 : 0, fails);
        Assert.Equal(pulsing, pulse.enabled);
    }

    [Fact]
    public void A_stick_that_falls_off_a_generated_track_loses_the_level()
    {
        using var f = new LevelFixture(1, 2); // no escalator: one track piece
        f.game.gm.Prepare();
        f.game.Click(f.game.objects.tapToPlay);
        // The body is kept because the test both moves it and reads its height after the loss.
        var body = f.game.objects.run.body;
        // a level longer than its track: the finish is out of reach
        f.game.scene.DestroyImmediate(f.container.sceneObject.GetComponentInChildren<Meta>()!.sceneObject);
        // just past the end of the opening track piece (it starts 50 behind the start), where nothing holds it up
        body.position = new Vector3(0, RunnerContent.StartPos.Y, RunnerContent.TrackLength - 50 + 1);
        bool lost = Headless.RunUntil(f.game.scene, () => f.game.gm.pageState == PageState.GameOver, 240);
        Assert.True(lost, $"{f.game.gm.pageState} {body.position}");
        // Shows that the loss came from depth: the body has to be near FailDepth below the track
        // top, with 1.5 units of allowance.
        Assert.True(body.position.Y < RunnerContent.TrackTop - RunnerContent.FailDepth + 1.5f, $"{body.position}");
    }

    /// <summary>
    /// Three shots give 3 * 5 = 15, and 20 from five wins on. Seven wins still give 20, so the
    /// bonus is added once and does not grow with the run.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 15)]
    [InlineData(3, 4, 15)]
    [InlineData(3, 5, 20)]
    [InlineData(3, 7, 20)]
    [InlineData(1, 5, 10)]
    public void Health_is_five_a_shot_and_five_more_from_the_fifth_win_in_a_row(int shots, int wins, int health)
    {
        using var g = new GameFixture();
        using var current = g.scene.MakeCurrent();
        g.Frames();
        var settings = LevelSettings.Instance!;
        Assert.Same(g.objects.level.settings, settings);
        g.player.amountOfShots = shots;
        g.scene.RaiseFail(); // a failure ends a run of wins
        for (int i = 0; i < wins; i++) g.scene.RaiseWin();
        Assert.Equal(wins, settings.winCounter);
        // The opening failure leaves the fail counter at 1, and the first win clears it; only the
        // row without wins still sees the 1.
        Assert.Equal(wins == 0 ? 1 : 0, settings.failCounter);
        g.scene.RaiseSetStats();
        Assert.Equal(health, settings.maxHealth);
    }

    [Fact]
    public void Wins_and_failures_reset_each_other_and_fixed_statistics_stay_as_the_level_data_set_them()
    {
        using var g = new GameFixture();
        using var current = g.scene.MakeCurrent();
        g.Frames();
        var s = LevelSettings.Instance!;
        Assert.False(s.useEditorStats);
        g.scene.RaiseWin();
        g.scene.RaiseWin();
        g.scene.RaiseFail();
        Assert.Equal((1, 0), (s.failCounter, s.winCounter));
        // A second failure comes before the win, so the win has to clear the whole count and not
        // just take one off.
        g.scene.RaiseFail();
        g.scene.RaiseWin();
        Assert.Equal((0, 1), (s.failCounter, s.winCounter));

        // Neither 33 nor 7 can come out of the calculation, which gives multiples of five for
        // health and 2 or 4 for the multiplier, so finding them again proves they were left alone.
        s.useEditorStats = true;
        s.maxHealth = 33;
        s.maxMultiply = 7;
        g.scene.RaiseSetStats();
        Assert.Equal((33, 7), (s.maxHealth, s.maxMultiply));

        s.useEditorStats = false;
        var seen = new Dictionary<int, int>();
        for (int i = 0; i < 400; i++)
        {
            g.scene.RaiseSetStats();
            seen[s.maxMultiply] = seen.GetValueOrDefault(s.maxMultiply) + 1;
        }
        Assert.Equal(new[] { 2, 4 }, seen.Keys.Order());
        // Three in ten of 400 raises is 120. The spread is about 9, so the limits lie more than
        // four spreads away on both sides.
        Assert.InRange(seen[4], 80, 160); // about three in ten
    }

    [Fact]
    public void A_real_level_win_and_loss_reach_the_statistics()
    {
        using var g = new GameFixture();
        using var current = g.scene.MakeCurrent();
        g.Frames();
        g.Click(g.objects.tapToPlay);
        g.gm.LevelFinish(true);
        Assert.Equal(1, LevelSettings.Instance!.winCounter);
        // The win page is left and another level started before the loss, so both results pass
        // through the game manager in one session and the loss resets the win just counted.
        g.Click(g.objects.nextButton);
        g.Click(g.objects.tapToPlay);
        g.gm.LevelFinish(false);
        Assert.Equal((1, 0), (LevelSettings.Instance.failCounter, LevelSettings.Instance.winCounter));
    }
}
