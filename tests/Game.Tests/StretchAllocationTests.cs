namespace StorageRunner.Tests;

/// <summary>
/// The multiplier stretch allocates nothing, hits included: the stick runs over a row of blocks with diamonds
/// between them twice; the second time, from the same coins, every frame is measured.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class StretchAllocationTests
{
    private static List<LevelEndingMultipl> LayOut(StorageFixture f)
    {
        var template = f.game.objects.run.ending.levelEndingMultipl.sceneObject;
        var holder = f.scene.CreateObject("Blocks");
        holder.transform.localScale = new Vector3(FinishContent.StretchScale);
        var blocks = new List<LevelEndingMultipl>();
        using (f.scene.Building())
        {
            for (int i = 0; i < 5; i++)
            {
                var o = f.scene.Spawn(template, holder.transform);
                o.transform.position = new Vector3(0, RunnerContent.TrackTop, f.stick.position.Z + 4 + 7 * i);
                o.transform.localScale = new Vector3(6, 0.1f, 6);
                var block = o.GetComponent<LevelEndingMultipl>()!;
                block.SetMultiplier(2 + i);
                o.SetActive(true);
                blocks.Add(block);
            }
        }
        var parent = f.scene.CreateObject("Diamonds").transform;
        CoinContent.PlaceLine(f.scene, f.game.objects.run.coins.diamond, parent,
            new Vector3(0, RunnerContent.TrackTop, f.stick.position.Z + 7), 8, CoinContent.LineSpacing * 3);
        f.Frames(3); // laying the stretch out is not play: the new pieces join the world and start here
        return blocks;
    }

    // frame number and bytes of every frame that allocated, the physics library's own growth left out; a frame in
    // which the collector paused the thread is set aside, as its counter may then take in the unused rest of the
    // thread's allocation buffer (a background collection's pauses move no collection count)
    private static List<(int frame, long bytes)> RunOver(StorageFixture f, List<LevelEndingMultipl> blocks)
    {
        var allocating = new List<(int, long)>(64);
        var world = PhysicsWorld.Of(f.scene);
        float end = blocks[^1].transform.position.Z + 6;
        for (int i = 0; i < 2000 && f.stick.position.Z < end; i++)
        {
            long library = world.libraryAllocatedBytes;
            int collections = GC.CollectionCount(0);
            var paused = GC.GetTotalPauseDuration();
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Frames();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before - (world.libraryAllocatedBytes - library);
            if (GC.CollectionCount(0) == collections && GC.GetTotalPauseDuration() == paused && bytes > 0 && allocating.Count < allocating.Capacity)
                allocating.Add((f.scene.time.frameCount, bytes));
        }
        return allocating;
    }

    [Fact]
    public void A_second_run_over_multiplier_blocks_and_diamonds_allocates_nothing_in_any_frame()
    {
        using var f = new StorageFixture();
        f.steps.Capacity = 100_000; // the fixture's own record of the steps must not grow while measuring
        for (int i = 0; i < 6; i++) f.game.gm.OnCoinCollect(1);
        int coins = f.game.player.coins, levelCoins = f.game.gm.currentLevelCoins;
        RunOver(f, LayOut(f));

        // the same totals again, so the labels show numbers already made
        f.game.player.coins = coins;
        f.game.gm.currentLevelCoins = levelCoins;
        // the test store's record of writes, which the game's own store does not keep, is full and grows no more
        var writes = f.game.prefs.writes;
        while (writes.Count < 100_000) writes.Add("");
        var blocks = LayOut(f);
        var allocating = RunOver(f, blocks);

        Assert.All(blocks, b => Assert.True(b.hit));
        Assert.True(f.game.gm.currentLevelCoins > levelCoins, "no diamond was picked up");
        Assert.True(f.stick.position.Z > blocks[^1].transform.position.Z, "the stick did not get past the blocks");
        Assert.True(allocating.Count == 0, "allocating frames: " + string.Join(", ", allocating.Select(a => $"{a.frame}:{a.bytes} B")));
    }
}
