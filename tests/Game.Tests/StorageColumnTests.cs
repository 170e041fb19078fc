namespace StorageRunner.Tests;

public sealed class StorageColumnTests
{
    private static int Shown(StorageFixture f) => f.stack.capacityStack.Count(s => s.sceneObject.activeSelf);

    private static int Full(StorageFixture f) => f.stack.capacityStack.Count(s => s.mesh.sharedMaterials[0] == f.stack.fullColor);

    [Theory]
    [InlineData(7f, 7f, 3, 0)]      // 7 ÷ 2 = 3.5, truncated
    [InlineData(10f, 4f, 5, 3)]     // 6 GB held: segment 2 is full because 6 ≤ 6
    [InlineData(10f, 5f, 5, 2)]
    [InlineData(80f, 80f, 39, 0)]   // the last segment is never shown: it marks the cap
    [InlineData(200f, 0f, 39, 40)]  // data fills hidden segments' looks as well
    [InlineData(0f, 0f, 0, 0)]
    public void The_column_shows_whole_segments_of_capacity_and_fills_from_the_bottom(float capacity, float free, int shown, int full)
    {
        using var f = new StorageFixture(play: false);
        f.Fill(capacity, free);
        Assert.Equal(shown, f.stack.m_currentStackSize);
        Assert.Equal(shown, Shown(f));
        Assert.Equal(full, Full(f));
        var capSlot = f.stack.capacityStack[shown].transform;
        Assert.Equal(capSlot.position, f.objects.cap.position);
    }

    [Theory]
    [InlineData(1, 2f)]
    [InlineData(25, 20f)]
    [InlineData(10, 3.36f)]
    public void The_bend_top_limit_is_the_caps_height_kept_between_2_and_20(int segmentsShown, float top)
    {
        using var f = new StorageFixture(play: false);
        f.stack.capacityStack[segmentsShown].transform.localPosition = new Vector3(0, top == 20f ? 25f : top == 2f ? 1f : top, 0);
        f.Fill(segmentsShown * 2f, 0);
        Assert.Equal(top, f.stack.bendDeformer.Top, 4);
    }

    [Fact]
    public void A_stack_up_below_the_bound_adds_its_whole_amount_and_at_the_bound_only_sounds()
    {
        using var f = new StorageFixture(play: false);
        using var current = f.scene.MakeCurrent();
        f.Fill(78, 70);
        f.stack.StackUp(2);
        Assert.Equal((82f, 74f), (f.storage.maxFreeSpace, f.storage.m_freeSpace)); // past the bound of 80
        Assert.Equal(39, f.stack.m_currentStackSize);
        int played = f.sound.stackUpIndex;
        f.stack.StackUp(2);
        Assert.Equal((82f, 74f), (f.storage.maxFreeSpace, f.storage.m_freeSpace));
        Assert.Equal(played + 1, f.sound.stackUpIndex);
        Assert.True(f.stack.ps.isPlaying);
    }

    [Theory]
    [InlineData(10f, 1f, 8f, 0f, false)] // 1 GB of data lost
    [InlineData(10f, 4f, 8f, 2f, false)] // the free space pays first
    [InlineData(2f, 2f, 0f, 0f, true)]
    [InlineData(1f, 0f, 0f, 0f, true)]
    public void A_stack_down_takes_free_space_first_and_loses_the_level_at_nothing(float capacity, float free, float capacityAfter, float freeAfter, bool lost)
    {
        using var f = new StorageFixture();
        f.Fill(capacity, free);
        f.stack.StackDown();
        Assert.Equal((capacityAfter, freeAfter), (f.storage.maxFreeSpace, f.storage.m_freeSpace));
        Assert.Equal(lost ? PageState.GameOver : PageState.Play, f.game.gm.pageState);
    }

    [Theory]
    [InlineData(0f, new[] { 18, 36, 54 })]  // more than 0.35 s gathered: 18 steps of 0.02 s, the entering step the first
    [InlineData(0.3f, new[] { 3, 21, 39 })] // 0.3 s left over from an earlier zone: the first goes 0.06 s in
    public void A_down_zone_takes_a_segment_each_time_more_than_035_s_gathered_counting_time_left_from_the_last(float carried, int[] lossSteps)
    {
        using var f = new StorageFixture();
        f.Fill(30, 30);
        f.stack.downTimer = carried;
        var zone = f.Place(f.objects.templates.downZone, new Vector3(0, RunnerContent.TrackTop, f.stick.position.Z + 3), scale: new Vector3(4, 1, 30));
        // a frame of 1/60 s runs at most one physics step, so the step count names the step that did it;
        // the zone's sound starts in the step the stick enters
        Assert.True(f.RunUntil(() => f.sound.stackDownSound.isPlaying, 120));
        int entered = f.scene.time.physicsStepCount;
        var lost = new List<int>();
        for (int i = 0; i < lossSteps.Length; i++)
        {
            float capacity = f.storage.maxFreeSpace;
            Assert.True(f.RunUntil(() => f.storage.maxFreeSpace < capacity, 120));
            lost.Add(f.scene.time.physicsStepCount - entered + 1); // the step's number counted in the zone
        }
        Assert.Equal(lossSteps, lost);
        Assert.InRange(lost[0] * f.scene.time.fixedDeltaTime + carried, 0.35f + 1e-4f, 0.37f);
        Assert.True(f.sound.stackDownSound.isPlaying);

        // leaving stops the sound and keeps the time gathered
        f.Frames(5);
        float gathered = f.stack.downTimer;
        Assert.True(gathered > 0);
        zone.SetActive(false);
        f.Frames(2);
        Assert.False(f.sound.stackDownSound.isPlaying);
        Assert.Equal(gathered, f.stack.downTimer);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // in the menu the zones do nothing
    public void Entering_a_down_zone_sounds_at_once_and_only_in_play(bool play)
    {
        using var f = new StorageFixture(play);
        f.Fill(30, 30);
        // in play the stick runs into the zone; in the menu the zone is laid over the standing stick
        f.Place(f.objects.templates.downZone, new Vector3(0, RunnerContent.TrackTop, f.stick.position.Z + (play ? 3 : 0)), scale: new Vector3(4, 1, 30));
        Assert.Equal(play, f.RunUntil(() => f.stack.downTimer > 0, 60));
        Assert.Equal(play, f.sound.stackDownSound.isPlaying);
        Assert.Equal(30f, f.storage.maxFreeSpace); // the first segment goes only after 0.35 s inside
    }

    [Theory]
    [InlineData(30f, 0f, 0.5f, true, 0.6f)]    // c = 0.6 restarts the sway at once
    [InlineData(10f, 1f, 0.5f, false, 0.5f)]   // c = 0.2 waits out 2.4 s
    [InlineData(10f, 2.41f, 0.1f, true, 0.2f)]
    [InlineData(-30f, 0f, 0.8f, true, -0.6f)]  // the other way: the sign changes
    [InlineData(-30f, 0f, -0.8f, true, -0.8f)] // the strongest steering this way is kept
    public void The_sway_restarts_on_hard_steering_or_on_mild_steering_after_24_s(float input, float timer, float startValue, bool restarts, float startAfter)
    {
        using var f = new StorageFixture(play: false); // in the menu the runner leaves its input alone
        f.stack.inputDamping = 50;
        f.runner._inputs = new Vector3(input, 0, 0);
        f.stack.timer = timer;
        f.stack.startValue = startValue;
        f.Frames();
        float dt = f.scene.time.deltaTime;
        Assert.Equal(restarts ? dt : timer + dt, f.stack.timer, 5);
        Assert.Equal(startAfter, f.stack.startValue, 5);
    }

    [Fact]
    public void A_released_sway_swings_and_dies_away_then_holds()
    {
        using var f = new StorageFixture(play: false);
        f.runner._inputs = new Vector3(f.stack.inputDamping, 0, 0);
        f.Frames();
        f.runner._inputs = Vector3.Zero;
        var bends = new List<float>();
        for (int i = 0; i < 160; i++) { f.Frames(); bends.Add(f.stack.bendDeformer.Factor); }
        Assert.True(bends.Min() < -0.2f && bends.Max() > 0.1f, "it swings both ways");
        float held = f.stack.bendDeformer.Factor;
        f.Frames(30);
        Assert.Equal(held, f.stack.bendDeformer.Factor); // past 2.5 s the bend keeps its value
    }

    [Theory]
    [InlineData(8f, 10f, "8GB\n free", 0.2f)]
    [InlineData(7.6f, 10f, "8GB\n free", 0.24f)]
    [InlineData(5f, 20f, "5GB\n free", 0.75f)]
    [InlineData(12.5f, 20f, "12GB\n free", 0.375f)] // the format takes a half to the even neighbour
    [InlineData(0.4f, 2f, "0GB\n free", 0.8f)]
    [InlineData(0f, 0f, "0GB\n free", 0f)] // a column worn to nothing shows an empty bar
    public void The_free_space_text_and_fill(float free, float capacity, string text, float fill)
    {
        using var f = new StorageFixture(play: false);
        f.Fill(capacity, free);
        Assert.Equal(text, f.objects.freeSpaceText.text);
        Assert.Equal(fill, f.objects.fill.fillAmount, 5);
    }

    [Fact]
    public void Amount_labels_read_as_the_F0_format_writes_them()
    {
        var label = new AmountText("GB");
        for (float v = -3f; v < 3000f; v += 0.137f)
            Assert.Equal(v.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + "GB", label.Format(v));
        foreach (float v in (float[])[0.5f, 1.5f, 2.5f, 4095.5f, 5000f, float.Epsilon])
            Assert.Equal(v.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + "GB", label.Format(v));
    }

    [Fact]
    public void Redrawing_the_column_allocates_nothing_once_its_labels_were_shown()
    {
        using var f = new StorageFixture(play: false);
        // less than a segment's worth of data: no segment changes state, so no pulse starts
        for (int i = 38; i <= 40; i++) f.Fill(40, i); // every label once
        f.Fill(40, 40);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 190; i++)
        {
            f.storage.m_freeSpace = 40 - i * 0.01f;
            f.stack.ShowStack();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
