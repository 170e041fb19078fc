namespace StorageRunner.Tests;

/// <summary>
/// Frames of play allocate nothing, events included: a stretch of track with two stack-ups, a line of coins, a
/// download that breaks its source and an upload at a computer is run through twice; the second time, with the
/// pools and kept numbers made by the first, every frame is measured.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class PlayAllocationTests
{
    private sealed record Stretch(SceneObject source, SceneObject computer, List<SceneObject> coins, float end);

    private static Stretch LayOut(StorageFixture f)
    {
        f.Place(f.objects.templates.stackUp, f.Ahead(3));
        f.Place(f.objects.templates.stackUp, f.Ahead(7));
        var parent = f.scene.CreateObject("Coins").transform;
        var coins = CoinContent.PlaceLine(f.scene, f.game.objects.run.coins.diamond, parent,
            new Vector3(0, RunnerContent.TrackTop, f.stick.position.Z + 10), 4, CoinContent.LineSpacing);
        var source = f.Place(f.objects.templates.dataSource, f.Ahead(20), 4);
        var computer = f.Place(f.objects.templates.computer, f.Ahead(30), 3);
        return new Stretch(source, computer, coins, f.stick.position.Z + 36);
    }

    private static bool BrokenShown(StorageFixture f)
    {
        foreach (var r in f.scene.roots)
            if (r.activeInHierarchy && r.name.StartsWith("DataSourceBroken", StringComparison.Ordinal)) return true;
        return false;
    }

    // frame number and bytes of every frame that allocated; the frames go on while the broken source flies
    // apart and is taken away, which is play too
    private static List<(int frame, long bytes)> RunThrough(StorageFixture f, Stretch s, out bool brokenShown, out int frames, out int unjudged)
    {
        var allocating = new List<(int, long)>(64);
        frames = 0;
        unjudged = 0;
        var world = PhysicsWorld.Of(f.scene);
        brokenShown = false;
        int after = 0;
        for (int i = 0; i < 4000 && after < 150; i++)
        {
            long library = world.libraryAllocatedBytes;
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Frames();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before - (world.libraryAllocatedBytes - library);
            // a frame in which a collection ran is not judged: the runtime's own work may show in its count
            if (GC.CollectionCount(0) != collections) unjudged++;
            else if (bytes > 0 && allocating.Count < allocating.Capacity) allocating.Add((f.scene.time.frameCount, bytes));
            frames++;
            brokenShown |= BrokenShown(f);
            if (f.stick.position.Z > s.end && !f.storage.m_loading) after++;
        }
        return allocating;
    }

    [Fact]
    public void A_second_run_through_stack_ups_coins_a_download_a_breakage_and_an_upload_allocates_nothing_in_any_frame()
    {
        using var f = new StorageFixture();
        using var current = f.scene.MakeCurrent();
        f.steps.Capacity = 100_000; // the fixture's own record of the steps must not grow while measuring
        f.Fill(6, 6);
        // every pooled coin thrown once, as the breakages of earlier levels would have
        for (int i = 0; i < ParticlePool.CoinCount; i++) ParticlePool.Instance!.SpawnCoin(f.Ahead(-5));
        RunThrough(f, LayOut(f), out _, out _, out _);
        // a new level: the track laid again, the column and the score as they were, so its labels repeat
        f.ClearTrack();
        f.Fill(6, 6);
        f.game.objects.feedback.score.OnPrepareLevel();

        var capacity = f.storage.maxFreeSpace;
        int coins = f.game.gm.currentLevelCoins;
        var s = LayOut(f);
        var allocating = RunThrough(f, s, out bool brokenShown, out int frames, out int unjudged);

        // every event happened in the measured run
        Assert.True(f.storage.maxFreeSpace >= capacity + 2 * f.stack.sizeDelta, $"capacity {capacity} -> {f.storage.maxFreeSpace}");
        Assert.True(f.game.gm.currentLevelCoins >= coins + s.coins.Count, $"coins {coins} -> {f.game.gm.currentLevelCoins}");
        Assert.All(s.coins, c => Assert.False(c.activeSelf));
        Assert.False(s.source.activeSelf, "the source was not drained");
        Assert.True(brokenShown, "the source did not break");
        Assert.Equal(0f, s.computer.GetComponent<DataCheckpoint>()!.dataAmount, 3);
        Assert.True(unjudged * 10 < frames, $"{unjudged} of {frames} frames had a collection in them");
        Assert.True(allocating.Count == 0, string.Join(", ", allocating.Select(a => $"frame {a.frame}: {a.bytes} B")));
    }

    [Fact]
    public void The_first_stack_ups_of_a_fresh_game_show_their_segments_without_garbage()
    {
        using var f = new StorageFixture();
        using var current = f.scene.MakeCurrent();
        f.Frames(2);
        // one stack-up first, so only the first showing of each height is measured, not the code's first run
        f.stack.StackUp(1);
        f.Frames();
        var bytes = new List<string>();
        while (f.stack.m_currentStackSize < f.stack.capacityStack.Length - 1)
        {
            int height = f.stack.m_currentStackSize + 1;
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.stack.StackUp(1);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (made != 0) bytes.Add($"height {height}: {made} B");
            Assert.Equal(height, f.stack.m_currentStackSize);
            f.Frames(30); // the segment's pulse ends, as between the stack-ups of a track
        }
        Assert.True(bytes.Count == 0, string.Join(", ", bytes));
    }
}
