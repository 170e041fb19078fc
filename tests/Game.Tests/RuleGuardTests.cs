/*
 * Pins down rules of the run by playing short scenes: plugging in, downloads and uploads, the
 * column and its camera, the escalator, the finish, sounds, coins and the pages shown. Most tests
 * use a StorageFixture, set the column with Fill, place an object ahead of the stick and run
 * frames until a condition holds; those about pages and coins use a GameFixture and click through
 * the screens. RunUntil takes a frame limit and its result is asserted, so an event that never
 * comes fails the test. Where a check follows a call without a frame between, the effect must
 * happen within that call.
 */
namespace StorageRunner.Tests;

/// <summary>Rules of the stick, the column and the flow that nothing else would notice breaking.</summary>
public sealed class RuleGuardTests
{
    private static List<string> Played(StorageFixture f) => f.scene.services.audio.log.Select(e => e.clip.name).ToList();

    /// <summary>
    /// Fills the column, puts a source 2.5 ahead at the given x and runs until the stick is plugged
    /// in. Tests therefore start with the download already under way, and the fixture returned is
    /// theirs to dispose.
    /// </summary>
    private static (StorageFixture f, DataCheckpoint data) Plugged(float capacity, float free, float amount, float x = 0)
    {
        var f = new StorageFixture().AtExamplePace();
        f.Fill(capacity, free);
        var o = f.Place(f.objects.templates.dataSource, f.Ahead(2.5f, x), amount);
        Assert.True(f.RunUntil(() => f.storage.m_loading, 120), "the stick never plugged in");
        return (f, o.GetComponent<DataCheckpoint>()!);
    }

    [Theory]
    [InlineData(0.35f)]
    [InlineData(-0.4f)]
    public void Plugging_in_lines_the_stick_up_with_the_port(float portX)
    {
        var (f, _) = Plugged(10, 10, 3, portX);
        using var _ = f;
        // Checked at the plug-in and again five frames later, so the stick must be in line at once
        // and stay there.
        Assert.Equal(portX, f.stick.position.X, 3);
        f.Frames(5);
        Assert.Equal(portX, f.stick.position.X, 3);
    }

    [Fact]
    public void A_download_grows_its_sources_magnet_by_the_same_share_every_step()
    {
        var (f, data) = Plugged(10, 10, 6); // 6 GB at 3 GB a second: 100 steps, 10 / 100 = 0.1 a step
        using var _ = f;
        var seen = new List<(float free, float factor)>();
        // Only 30 frames of a download that takes 100 steps, so the source does not finish while
        // it is measured.
        for (int i = 0; i < 30; i++)
        {
            f.Frames();
            seen.Add((f.storage.m_freeSpace, data.magnet.Factor));
        }
        // every 0.06 GB taken comes with 0.1 on the magnet
        var (free0, factor0) = seen[0];
        // Measured from the first sample, as some of the download has already run by then. After
        // 0.6 GB more, for instance, the factor must be 0.6 / 0.06 * 0.1 = 1 higher.
        foreach (var (free, factor) in seen)
            Assert.Equal(factor0 + (free0 - free) / 0.06f * 0.1f, factor, 3);
        // Without this a download that stood still would pass the loop, with both differences at
        // 0.
        Assert.True(seen[^1].factor - factor0 > 2f); // it did grow
    }

    private static int Segments(StorageFixture f) => f.stack.capacityStack.Count(static c => c.sceneObject.activeSelf);

    [Fact]
    public void The_column_starts_at_three_segments_and_is_redrawn_in_the_same_call_as_a_stack_up_or_a_loss()
    {
        using var f = new StorageFixture();
        // The calls below come from the test and not from a frame, so the scene has to be made
        // current by hand.
        using var current = f.scene.MakeCurrent();
        Assert.Equal(3, Segments(f));
        f.stack.StackUp(2);
        Assert.Equal(5, Segments(f)); // no frame in between
        f.stack.StackDown();
        Assert.Equal(4, Segments(f));
        // Four segments of 2 GB each, all of them free.
        Assert.Equal((8f, 8f), (f.storage.maxFreeSpace, f.storage.m_freeSpace));
    }

    [Fact]
    public void A_stack_up_piece_the_stick_runs_into_is_taken_once_and_leaves_the_stack_up_layer()
    {
        using var f = new StorageFixture();
        var piece = f.Place(f.objects.templates.stackUp, new Vector3(0, RunnerContent.TrackTop, f.stick.position.Z + 3));
        int amount = piece.GetComponent<StackMerge>()!.amount;
        Assert.Equal(Layers.StackUp, piece.layer);
        Assert.True(f.RunUntil(() => piece.layer != Layers.StackUp, 200), "the stick never took the piece");
        Assert.Equal(0, piece.layer);
        // Sixty more frames in which a piece still touching the stick could be taken again; that
        // would add its amount twice to the sums below.
        f.Frames(60);
        Assert.Equal(6f + 2f * amount, f.storage.maxFreeSpace);
        Assert.Equal(3 + amount, Segments(f));
    }

    [Fact]
    public void The_camera_rises_with_the_column_and_holds_its_height_past_the_finish()
    {
        using var f = new StorageFixture();
        var follow = f.stack.cameraFollow;
        f.stack.minFollowY = 2;
        f.stack.maxFollowY = 12;
        int half = f.stack.capacityStack.Length / 2;
        // Half of the column's segments lie halfway between the two heights: 2 + (12 - 2) / 2 = 7.
        f.Fill(half * f.stack.sizeDelta, 0); // half the column: aims at 7
        float y0 = follow.m_offset.Y;
        f.Frames();
        Assert.Equal(y0 + (7f - y0) / 60f, follow.m_offset.Y, 3); // a 60th of the way in a 60th of a second
        // Each frame closes a 60th of the gap that is left, so after 600 frames about 0.00004 of
        // it remains, well within two decimals.
        f.Frames(600);
        Assert.Equal(7f, follow.m_offset.Y, 2);

        f.storage.levelEnding = true; // past the finish the column's height no longer moves it
        f.Fill(2 * f.stack.sizeDelta, 0);
        // A camera still following would cover about 87% of the way to its new aim in 120 frames,
        // so the check below would notice.
        f.Frames(120);
        Assert.Equal(7f, follow.m_offset.Y, 2);
    }

    /// <summary>
    /// Runs the given number of frames and returns the largest X scale seen after any of them. It
    /// moves the scene on, so a second call measures later frames.
    /// </summary>
    private static float PeakScale(StorageFixture f, Transform t, int frames)
    {
        float peak = 0;
        for (int i = 0; i < frames; i++)
        {
            f.Frames();
            peak = MathF.Max(peak, t.localScale.X);
        }
        return peak;
    }

    [Fact]
    public void A_shown_segment_pulses_when_it_fills_and_only_then()
    {
        using var f = new StorageFixture();
        // Lets any pulse from the start of the scene die away, so that the scale read below is the
        // one at rest.
        f.Frames(60);
        var first = f.stack.capacityStack[0].transform;
        var second = f.stack.capacityStack[1].transform;
        float rest = first.localScale.X;
        f.Fill(6, 4); // the first segment now holds data
        // The peak is about one and a half times the resting size. The lower bound leaves room for
        // a top that falls between two frames, and the upper one rejects pulses that add up.
        Assert.InRange(PeakScale(f, first, 40) / rest, 1.4f, 1.51f);
        Assert.Equal(rest, second.localScale.X, 3);
        f.stack.ShowStack(); // nothing changed: no second pulse
        Assert.Equal(rest, PeakScale(f, first, 40), 3);
    }

    [Fact]
    public void The_upload_effect_rises_half_a_unit_above_its_computer()
    {
        using var f = new StorageFixture();
        f.Fill(10, 6);
        // Placed 0.3 off the middle, so an effect that kept to the middle of the lane would fail
        // on X.
        var pc = f.Place(f.objects.templates.computer, f.Ahead(2.5f, 0.3f), 8);
        Assert.True(f.RunUntil(() => f.storage.m_loading, 120));
        // Single also demands that exactly one of the effects is switched on.
        var effect = Assert.Single(pc.GetComponent<UploadCheckpoint>()!.uploadData, static o => o.activeSelf);
        var at = pc.transform.position + new Vector3(0, 0.5f, 0);
        Assert.Equal(at.X, effect.transform.position.X, 3);
        Assert.Equal(at.Y, effect.transform.position.Y, 3);
        Assert.Equal(at.Z, effect.transform.position.Z, 3);
    }

    /// <summary>The stick's height at every physics step of an escalator ride and the run after it.</summary>
    private sealed class HeightProbe : Behaviour
    {
        public Transform stick = null!;
        public readonly List<(int step, float y, float z)> seen = new();

        /// <summary>
        /// Records once per physics step along with the step's number, which lets rides with
        /// different frame lengths be compared step by step.
        /// </summary>
        protected override void FixedUpdate() => seen.Add((Time.physicsStepCount, stick.position.Y, stick.position.Z));
    }

    /// <summary>
    /// Plays the same escalator ride each time, except that the frames named in longFrames last 2
    /// seconds. The probe joins only after the plug-in, so frame 0 is the first one after it.
    /// </summary>
    private static List<(int step, float y, float z)> Ride(int[] longFrames)
    {
        using var f = new StorageFixture().AtExamplePace();
        f.Fill(20, 20);
        f.Place(f.objects.templates.escalatorSource, f.Ahead(2.5f), 15);
        Assert.True(f.RunUntil(() => f.storage.m_loading, 120));
        var probe = f.scene.CreateObject("HeightProbe").AddComponent<HeightProbe>();
        probe.stick = f.stick;
        // 15 GB at 3 GB a second: a 4.5 s ride inside a 5 s download, then the run on
        for (int frame = 0; frame < 480; frame++)
            f.scene.Tick(Array.IndexOf(longFrames, frame) >= 0 ? 2f : Headless.FrameSeconds);
        return probe.seen;
    }

    [Theory]
    [InlineData(0)]   // the frame right after the plug-in
    [InlineData(150)] // mid-ride
    [InlineData(268)] // the frame the ride ends in
    public void A_long_frame_on_the_escalator_changes_no_step_of_the_ride(int longFrame)
    {
        // ToDictionary throws on a repeated key, so this also holds the probe to one record per
        // step.
        var even = Ride([]).ToDictionary(static s => s.step);
        var stalled = Ride([longFrame]);
        // A probe that recorded next to nothing would otherwise pass the loop below unnoticed.
        Assert.True(stalled.Count > 200);
        foreach (var (step, y, z) in stalled)
        {
            // The long frame shifts how many steps a run gets through, so a step that only the
            // stalled ride has is passed over.
            if (!even.TryGetValue(step, out var e)) continue;
            Assert.True(MathF.Abs(e.y - y) < 1e-3f && MathF.Abs(e.z - z) < 1e-3f, $"step {step}: height {y} for {e.y}, z {z} for {e.z}");
        }
    }

    [Fact]
    public void A_level_end_stops_the_download_where_it_stands()
    {
        var (f, data) = Plugged(10, 10, 6);
        using var _ = f;
        f.Frames(20);
        f.game.gm.LevelFinish(false);
        float free = f.storage.m_freeSpace, left = data.dataAmount;
        // The download takes free space from 10 down to 4, so a value between 4.1 and 9.9 shows
        // that it had begun and not ended.
        Assert.InRange(free, 4.1f, 9.9f); // part of the way
        // Long enough for the rest of the 6 GB at 3 GB a second, so a download still running would
        // change both numbers.
        f.Frames(200);
        Assert.Equal((free, left), (f.storage.m_freeSpace, data.dataAmount));
        Assert.True(data.sceneObject.activeSelf); // never finished, never broken
    }

    [Fact]
    public void A_download_that_overflows_leaves_the_stick_plugged_in_until_the_next_preparation_clears_it_and_resets_the_column()
    {
        // Only 4 GB are free for a source of 8, so the column is full halfway through and the
        // level is lost.
        var (f, _) = Plugged(10, 4, 8);
        using var _ = f;
        Assert.True(f.RunUntil(() => f.game.gm.gameOver, 400));
        Assert.Equal(PageState.GameOver, f.game.gm.pageState);
        f.Frames(30);
        Assert.True(f.storage.m_loading);
        f.storage.levelEnding = true; // as if it had passed the finish

        f.game.Click(f.game.objects.playAgainButton);
        // No frame runs after the click: the preparation itself has to clear both flags and reset
        // the column.
        Assert.False(f.storage.m_loading);
        Assert.False(f.storage.levelEnding);
        float start = f.stack.sizeDelta * f.stack.startStackSize;
        Assert.Equal(6f, start); // three segments of 2 GB
        Assert.Equal((start, start), (f.storage.maxFreeSpace, f.storage.m_freeSpace));
    }

    [Fact]
    public void The_end_of_a_download_clicks_the_port_free_and_stops_the_transfer_sound()
    {
        var (f, _) = Plugged(10, 10, 3);
        using var _ = f;
        Assert.True(f.RunUntil(() => f.sound.stackDownSound.isPlaying, 60));
        // Cleared once the transfer sound is playing, so the list below holds only what the end of
        // the download adds, in order.
        f.scene.services.audio.ClearLog();
        Assert.True(f.RunUntil(() => !f.storage.m_loading, 200));
        // and the coin the broken source throws out is heard
        Assert.Equal([f.sound.clickFinishSound.clip!.name, "coin-1"], Played(f));
        Assert.False(f.sound.stackDownSound.isPlaying);
        Assert.Equal(1, f.runner.m_speed);
    }

    [Fact]
    public void An_upload_counts_the_computers_room_and_its_label_down()
    {
        using var f = new StorageFixture().AtExamplePace();
        f.Fill(10, 6); // 4 GB held
        var pc = f.Place(f.objects.templates.computer, f.Ahead(2.5f), 20);
        var data = pc.GetComponent<DataCheckpoint>()!;
        var upload = pc.GetComponent<UploadCheckpoint>()!;
        Assert.True(f.RunUntil(() => f.storage.m_loading, 120));
        var shown = new List<float>();
        // Reads the label before testing for the end, so the last value is included. Text that is
        // not a number is skipped, and the invariant culture keeps the decimal point independent
        // of the machine.
        Assert.True(f.RunUntil(() =>
        {
            if (float.TryParse(data.amountText.text, System.Globalization.CultureInfo.InvariantCulture, out float v)) shown.Add(v);
            return !upload.cloudFull.activeSelf;
        }, 600));
        Assert.Equal(16f, data.dataAmount, 1); // 20 GB of room, 4 of them filled
        Assert.True(shown.Count > 10, string.Join(",", shown));
        Assert.InRange(shown[0], 19f, 20f);
        Assert.InRange(shown[^1], 16f, 17f);
        // Compares each reading with the next; equal ones are allowed, as the label may show the
        // same text for several frames.
        Assert.All(shown.Zip(shown.Skip(1)), p => Assert.True(p.Second <= p.First, $"{p.First} then {p.Second}"));
    }

    /// <summary>
    /// The tag has to match in case as well: meta does nothing.
    /// </summary>
    [Theory]
    [InlineData("Meta", true)]
    [InlineData("Untagged", false)]
    [InlineData("meta", false)]
    public void Only_a_trigger_tagged_Meta_starts_the_level_ending_run(string tag, bool starts)
    {
        using var f = new StorageFixture();
        var gate = f.scene.CreateObject("Gate");
        gate.tag = tag;
        // The layer is the same in each case, so the tag alone decides the outcome.
        gate.layer = Layers.Finish;
        gate.transform.position = f.Ahead(3f);
        var box = gate.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // One unit wider than the lane on either side, so the stick cannot run past it.
        box.size = new Vector3(RunnerContent.LaneHalfWidth * 2 + 2, 3f, 1f);
        float z = gate.transform.position.Z;
        // The box reaches 0.5 beyond its centre, so at 1 beyond the stick's position is through
        // it.
        Assert.True(f.RunUntil(() => f.stick.position.Z > z + 1, 300));
        Assert.Equal(starts, f.storage.levelEnding);
        Assert.False(f.game.gm.gameOver); // the run goes on either way
    }

    [Fact]
    public void Leaving_a_trigger_other_than_a_down_zone_stops_no_sound()
    {
        using var f = new StorageFixture();
        var zone = f.scene.CreateObject("NotADownZone");
        zone.layer = Layers.Coins;
        zone.transform.position = f.Ahead(2f);
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(4, 3, 0.5f);
        // Started by hand, so the sound is already playing when the stick enters and leaves the
        // zone.
        f.sound.StackDown();
        float z = zone.transform.position.Z;
        Assert.True(f.RunUntil(() => f.stick.position.Z > z + 2, 300));
        Assert.True(f.sound.stackDownSound.isPlaying);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_runners_fail_effect_plays_on_a_loss_only(bool win, bool plays)
    {
        using var f = new GameFixture();
        f.Frames();
        f.Click(f.objects.tapToPlay);
        var effect = f.objects.run.runner.failParticle!;
        // Makes sure that an effect seen playing later was started by the level's end.
        Assert.False(effect.isPlaying);
        f.gm.LevelFinish(win);
        f.Frames();
        Assert.Equal(plays, effect.isPlaying);
        // On a loss the whole burst is still there one frame later; on a win there is not a single
        // particle.
        Assert.Equal(plays ? effect.burstCount : 0, effect.count);
    }

    [Fact]
    public void Starting_a_level_forgets_the_coins_of_the_one_before()
    {
        using var f = new GameFixture();
        f.Frames();
        f.Click(f.objects.tapToPlay);
        for (int i = 0; i < 3; i++) f.gm.OnCoinCollect(1);
        f.gm.LevelFinish(false);
        f.Click(f.objects.playAgainButton);
        f.Click(f.objects.tapToPlay);
        Assert.Equal(0, f.gm.currentLevelCoins);
        f.gm.OnCoinCollect(1);
        f.gm.LevelEndingCoins(4); // one coin of this level, four times
        Assert.Equal("4", f.gm.levelEndingCoins!.text);
        // The three coins of the lost level stay. The new coin was counted when picked up, so the
        // multiplier adds only 3 more: 3 + 1 + 3 = 7.
        Assert.Equal(3 + 4, f.player.coins);
    }

    /// <summary>
    /// The names must stand in the order of the pages array below, as the two are compared as one
    /// string.
    /// </summary>
    [Theory]
    [InlineData(PageState.MainMenu, "menu,mainMenu,title,tapToPlay")]
    [InlineData(PageState.Play, "menu,title,progress")] // the title is left to its fade
    [InlineData(PageState.LevelWin, "menu,levelWin")]
    [InlineData(PageState.GameOver, "menu,progress,gameOver")]
    public void Each_screen_state_shows_its_own_pages_and_no_others(PageState state, string shown)
    {
        using var f = new GameFixture();
        f.Frames();
        if (state != PageState.MainMenu) f.Click(f.objects.tapToPlay);
        if (state == PageState.LevelWin) f.gm.LevelFinish(true);
        if (state == PageState.GameOver) f.gm.LevelFinish(false);
        Assert.Equal(state, f.gm.pageState);
        var o = f.objects;
        // The badge is in none of the expected lists, so it fails any state in which it shows.
        var pages = new (string name, SceneObject page)[]
        {
            ("menu", o.menuUI), ("mainMenu", o.mainMenu), ("title", o.title), ("tapToPlay", o.tapToPlay),
            ("progress", o.progress), ("levelWin", o.levelWin), ("gameOver", o.gameOver), ("badge", o.newHighScore),
        };
        Assert.Equal(shown, string.Join(",", pages.Where(static p => p.page.activeSelf).Select(static p => p.name)));
        Assert.True(f.player.tutorialPlayed); // set at load and at every level end
    }

    public enum Leave { Next, PlayAgain, Skip }

    [Theory]
    [InlineData(Leave.Next)]
    [InlineData(Leave.PlayAgain)]
    [InlineData(Leave.Skip)]
    public void An_end_page_and_the_high_score_badge_never_stay_on_the_menu_after_it(Leave how)
    {
        using var f = new GameFixture();
        f.Frames();
        void Finish(bool win, int score)
        {
            f.objects.feedback.score.score = score; // the level's points, above the stored high score: the badge shows
            f.gm.LevelFinish(win);
        }
        f.Click(f.objects.tapToPlay);
        // The skip case loses once before the loss that counts, storing a high score of 10 that
        // the 50 below still beats, so the badge shows again.
        if (how == Leave.Skip)
        {
            Finish(false, 10);
            f.Click(f.objects.playAgainButton);
            f.Click(f.objects.tapToPlay);
        }
        Finish(how == Leave.Next, 50);
        Assert.True(f.objects.newHighScore.activeSelf);
        var endPage = how == Leave.Next ? f.objects.levelWin : f.objects.gameOver;
        Assert.True(endPage.activeSelf);

        f.Click(how switch
        {
            Leave.Next => f.objects.nextButton,
            Leave.PlayAgain => f.objects.playAgainButton,
            _ => f.objects.skipLevelButton,
        });
        // Checked straight after the click, so the pages must have changed before another frame is
        // run.
        Assert.Equal(PageState.MainMenu, f.gm.pageState);
        Assert.False(endPage.activeSelf);
        Assert.False(f.objects.newHighScore.activeSelf);
        Assert.True(f.objects.mainMenu.activeSelf);
    }
}
