/*
 * Checks how the stick takes data from sources and gives it to computers: how long a transfer
 * lasts, how much space it leaves free and how it ends. Each test fills the stick through a
 * StorageFixture, places a template a short way ahead and runs frames until m_loading turns true,
 * then runs on to see the transfer through. Source does this approach for several of the download
 * tests and returns once the stick is plugged in. The limits given to RunUntil turn a transfer
 * that never starts or ends into a failed assertion instead of a hang.
 */
namespace StorageRunner.Tests;

public sealed class StorageTransferTests
{
    /// <summary>
    /// The template and the level data come in as delegates because they work on objects of the
    /// fixture, which is created in here. Without a template the plain data source is used. The
    /// caller owns the returned fixture and has to dispose it.
    /// </summary>
    private static (StorageFixture f, DataCheckpoint data) Source(float capacity, float free, float amount, Func<StorageTemplates, SceneObject>? template = null, Action<SceneObject>? levelData = null)
    {
        var f = new StorageFixture().AtExamplePace();
        f.Fill(capacity, free);
        var o = f.Place(template?.Invoke(f.objects.templates) ?? f.objects.templates.dataSource, f.Ahead(2.5f), amount, levelData: levelData);
        Assert.True(f.RunUntil(() => f.storage.m_loading, 120), "the stick never plugged in");
        // Steps recorded on the approach are dropped only after plugging in, so LoadingSteps and
        // the list of free space cover the download alone.
        f.steps.Clear();
        return (f, o.GetComponent<DataCheckpoint>()!);
    }

    [Fact]
    public void A_download_of_6_GB_at_3_GB_a_second_takes_2_s_of_physics_steps_and_breaks_the_source()
    {
        var (f, data) = Source(10, 10, 6);
        using var _ = f;
        Assert.Equal(0, f.runner.m_speed);
        Assert.Equal(0f, f.stick.position.X, 4);
        var texts = new List<string>();
        // The condition doubles as a sampler: it notes the label at each check, so the countdown
        // can be searched afterwards for a value from its middle, the 3 GB left halfway through 6.
        Assert.True(f.RunUntil(() =>
        {
            texts.Add(data.amountText.text);
            return !f.storage.m_loading;
        }, 400));
        // 100 transfers of 0.06 GB, one a physics step from the step that plugged in: 2 s of steps
        Assert.Equal(100, f.LoadingSteps);
        Assert.Equal(2.0, f.LoadingSteps * f.scene.time.fixedDeltaTime, 4);
        var free = f.steps.Where(s => s.loading).Select(s => s.free).ToList();
        Assert.Equal(10f - 0.06f, free[0], 4);
        // Pairs each step with the one after it: 9.94 and then 9.88 GB free differ by 0.06. A
        // skipped or doubled transfer fails here even if the total comes out right.
        Assert.All(free.Zip(free.Skip(1)), p => Assert.Equal(0.06f, p.First - p.Second, 4));
        Assert.Equal(4f, f.storage.m_freeSpace, 3);
        Assert.Equal(1, f.runner.m_speed);
        Assert.Contains("3", texts);
        Assert.Equal("", data.amountText.text);
        Assert.Equal(10f, data.magnet.Factor); // the level data's start factor makes no difference at the end
        Assert.False(data.sceneObject.activeSelf);

        // Single throws unless exactly one root carries the name, so a second broken copy fails
        // the test too.
        var broken = f.scene.roots.Single(r => r.name.StartsWith("DataSourceBroken", StringComparison.Ordinal));
        Assert.True(broken.activeInHierarchy);
        // 118 frames and then 4 more bracket the 120 that make two seconds at 60 frames a second,
        // with two frames of play on either side.
        f.Frames(118);
        Assert.True(broken.isAlive);
        f.Frames(4); // two seconds after it appeared
        Assert.False(broken.isAlive);
    }

    /// <summary>
    /// The first row leaves 10 - 9.4 = 0.6 GB, which is dropped to 0; the third leaves 1.5 GB,
    /// which is kept. gameOver must stay false even in the two rows that end with no free space.
    /// </summary>
    [Theory]
    [InlineData(9.4f, 0f, false)]  // less than 1 GB left over counts as full
    [InlineData(10f, 0f, false)]   // an exact fit does not lose
    [InlineData(8.5f, 1.5f, false)]
    public void A_download_that_fits_empties_its_source(float amount, float freeAfter, bool lost)
    {
        var (f, data) = Source(10, 10, amount);
        using var _ = f;
        Assert.True(f.RunUntil(() => !f.storage.m_loading, 400));
        Assert.Equal(freeAfter, f.storage.m_freeSpace, 3);
        Assert.Equal(lost, f.game.gm.gameOver);
        Assert.False(data.sceneObject.activeSelf);
    }

    [Theory]
    [InlineData(false, PageState.GameOver)]
    [InlineData(true, PageState.LevelWin)] // past the finish an overflow wins
    public void A_download_that_does_not_fit_ends_the_level_with_the_stick_still_plugged_in(bool pastFinish, PageState page)
    {
        var (f, data) = Source(10, 10, 12);
        using var _ = f;
        // Set after plugging in and before the space runs out. The flag decides which page is
        // shown, while gameOver becomes true in both cases.
        f.storage.levelEnding = pastFinish;
        Assert.True(f.RunUntil(() => f.game.gm.gameOver, 400));
        Assert.Equal(page, f.game.gm.pageState);
        Assert.Equal(0f, f.storage.m_freeSpace);
        Assert.Equal("0GB\n free", f.objects.freeSpaceText.text);
        Assert.True(f.storage.m_loading);
        Assert.Equal(0, f.runner.m_speed);
        Assert.True(data.sceneObject.activeSelf);
        // 10 of the 12 GB went in, so the label stops at the 2 GB that found no room.
        Assert.Equal("2", data.amountText.text);
        // A speed of 0 does not prove that the stick is held, so its place is compared again half
        // a second later.
        float z = f.stick.position.Z;
        f.Frames(30);
        Assert.Equal(z, f.stick.position.Z, 3);
    }

    [Fact]
    public void A_source_whose_level_data_says_max_factor_3_still_ends_at_10()
    {
        var (f, data) = Source(10, 10, 2, levelData: o => o.GetComponent<DataCheckpoint>()!.maxFactor = 3);
        using var _ = f;
        // The 3 was written while the source was being placed; by the time the stick has plugged
        // in, the checkpoint holds 10.
        Assert.Equal(10f, data.maxFactor);
        Assert.True(f.RunUntil(() => !f.storage.m_loading, 200));
        Assert.Equal(10f, data.magnet.Factor);
    }

    /// <summary>
    /// The stick holds capacity minus free, and the smaller of that and the room is moved. 24 - 4 =
    /// 20 GB held against 8 of room ends at 4 + 8 = 12 free; 10 - 6 = 4 GB held against 20 of room
    /// ends at 6 + 4 = 10.
    /// </summary>
    [Theory]
    [InlineData(8f, 24f, 4f, 12f)]     // the computer fills: 133 steps of 0.06 GB and a last one of what room is left
    [InlineData(20f, 10f, 6f, 10f)]    // the stick empties first
    [InlineData(5f, 10f, 10f, 10f)]    // an empty stick ends at its first step
    public void An_upload_ends_when_the_computer_is_full_or_the_stick_empty_then_waits_for_the_finish(float room, float capacity, float free, float freeAfter)
    {
        using var f = new StorageFixture().AtExamplePace();
        f.Fill(capacity, free);
        var pc = f.Place(f.objects.templates.computer, f.Ahead(2.5f), room);
        var upload = pc.GetComponent<UploadCheckpoint>()!;
        var data = pc.GetComponent<DataCheckpoint>()!;
        Assert.True(f.RunUntil(() => f.storage.m_loading, 120));
        Assert.Equal(0, pc.layer); // used once
        Assert.Single(upload.uploadData, o => o.activeSelf);

        // cloudFull goes inactive when the last data has moved, so it marks the end of the upload
        // while m_loading still holds the stick.
        Assert.True(f.RunUntil(() => !upload.cloudFull.activeSelf, 600));
        Assert.False(upload.modifier.activeSelf);
        Assert.Equal(freeAfter, f.storage.m_freeSpace, 3);
        Assert.True(f.storage.m_freeSpace <= f.storage.maxFreeSpace);
        Assert.Equal(50f, data.magnet.Factor);
        Assert.Equal("", data.amountText.text);
        Assert.True(f.storage.m_loading); // the computer's finishing animation comes first

        // Cleared again so that LoadingSteps counts the finishing phase without the upload before
        // it.
        f.steps.Clear();
        Assert.True(f.RunUntil(() => !f.storage.m_loading, 120));
        // factor 0 to 10 at 20 a second: half a second (the sum of 25 steps of 0.4 falls a hair short of 10 in floats)
        Assert.InRange(f.LoadingSteps, 25, 26);
        Assert.Equal(1, f.runner.m_speed);
        Assert.False(pc.activeSelf);
        Assert.All(upload.disableFinish, o => Assert.False(o.activeSelf));
    }

    [Fact]
    public void A_computer_whose_finishing_magnet_is_already_full_lets_the_stick_go_with_the_last_upload_step()
    {
        using var f = new StorageFixture();
        f.Fill(10, 8);
        var pc = f.Place(f.objects.templates.computer, f.Ahead(2.5f), 20);
        var upload = pc.GetComponent<UploadCheckpoint>()!;
        // With the factor at its maximum beforehand, the finishing phase has nothing left to count
        // up. That is why m_loading is checked below without a second wait.
        upload.magnet.Factor = upload.maxFactor;
        Assert.True(f.RunUntil(() => f.storage.m_loading, 120));
        Assert.True(f.RunUntil(() => !upload.cloudFull.activeSelf, 200));
        Assert.False(f.storage.m_loading);
        Assert.False(pc.activeSelf);
        Assert.Equal(upload.maxFactor, upload.magnet.Factor);
        Assert.Equal(1, f.runner.m_speed);
    }

    [Fact]
    public void A_second_port_is_ignored_while_plugged_in()
    {
        using var f = new StorageFixture().AtExamplePace();
        f.Fill(20, 20);
        var points = new[]
        {
            f.Place(f.objects.templates.dataSource, f.Ahead(2.5f), 4).GetComponent<DataCheckpoint>()!,
            f.Place(f.objects.templates.dataSource, f.Ahead(2.6f, 0.3f), 6).GetComponent<DataCheckpoint>()!,
            f.Place(f.objects.templates.computer, f.Ahead(2.7f, -0.3f), 6).GetComponent<DataCheckpoint>()!,
        };
        float[] before = [4, 6, 6];
        Assert.True(f.RunUntil(() => f.storage.m_loading, 120));
        // 20 frames at 3 GB a second move about 1 GB, so the first transfer is still running and a
        // change in a second amount would mean that two ports were in use.
        f.Frames(20);
        Assert.Single(Enumerable.Range(0, 3), i => points[i].dataAmount != before[i]);
        Assert.Equal(Layers.UploadPoint, points[2].sceneObject.layer); // the computer was never plugged into
    }

    [Fact]
    public void An_escalator_carries_the_stick_and_its_source_to_its_end_in_90_percent_of_the_download()
    {
        var (f, data) = Source(20, 20, 15, t => t.escalatorSource);
        using var _ = f;
        // 15 GB at 3 GB a second take 5 s, and 90 percent of that is 4.5 s. Both times are
        // measured from here and compared to one decimal place.
        double plugged = f.scene.time.timeAsDouble;
        // the end is where the escalator's target stood when the ride began; it rides up with its source
        var target = new Vector3(0, RunnerContent.StartPos.Y + StorageContent.EscalatorRise + 0.9f, 0);
        Assert.True(f.RunUntil(() => MathF.Abs(f.stick.position.Y - target.Y) < 1e-4f, 400));
        Assert.Equal(4.5, f.scene.time.timeAsDouble - plugged, 1);
        Assert.Equal(target.Y, data.transform.position.Y, 3);
        f.Frames(1);
        Assert.Equal(target.Y, f.game.objects.run.body.position.Y, 1); // a physics step may fall between the last move and the placing
        Assert.InRange(f.game.objects.run.body.velocity.Y, -0.5f, 0f); // carried, it gathered no falling speed
        // The ride ends before the download does, so the stick stays plugged in at the top for the
        // last half second.
        Assert.True(f.storage.m_loading);
        Assert.True(f.RunUntil(() => !f.storage.m_loading, 100));
        Assert.Equal(5.0, f.scene.time.timeAsDouble - plugged, 1);
    }

    [Theory]
    [InlineData(StorageFixture.ExamplePace)]
    [InlineData(StorageContent.DownloadSpeed)]
    [InlineData(7.3f)] // steps of 0.146 GB: no amount is a whole number of them
    public void A_transfer_moves_exactly_its_amount_at_any_pace(float pace)
    {
        using var f = new StorageFixture();
        // Set before anything is placed, so both transfers run at this pace. At 7.3 the 13 GB take
        // 89 steps of 0.146, which is 12.994 GB, and a last one of about 0.006.
        f.storage.downloadSpeed = pace;
        f.Fill(40, 40);
        var source = f.Place(f.objects.templates.dataSource, f.Ahead(2.5f), 13).GetComponent<DataCheckpoint>()!;
        Assert.True(f.RunUntil(() => f.storage.m_loading, 120));
        Assert.True(f.RunUntil(() => !f.storage.m_loading, 600));
        Assert.Equal(27f, f.storage.m_freeSpace, 3);
        Assert.False(source.sceneObject.activeSelf);

        // 8 GB of room for the 13 held: the computer takes its 8 and not a step's worth more
        var pc = f.Place(f.objects.templates.computer, f.Ahead(2.5f), 8).GetComponent<DataCheckpoint>()!;
        Assert.True(f.RunUntil(() => f.storage.m_loading, 120));
        Assert.True(f.RunUntil(() => !f.storage.m_loading, 600));
        // 27 GB free plus the 8 uploaded; the other 5 of the 13 stay on the stick.
        Assert.Equal(35f, f.storage.m_freeSpace, 3);
        Assert.Equal(0f, pc.dataAmount, 3);
    }
}
