/*
 * Checks what the player sees and earns in answer to play: score and chain bonuses, rising labels,
 * particle bursts, coins, the reason for a loss and the win page's diamonds. Each test builds a
 * StorageFixture, sets the column with Fill where its size matters, places pieces ahead of the
 * running stick and steps frames with RunUntil until the event happens or the frame limit runs
 * out. Totals are compared with values read beforehand, so setup does not count. Feedback objects
 * are reached through f.game.objects.feedback, and several come from pools whose last entry is the
 * one used most recently.
 */
namespace StorageRunner.Tests;

public sealed class PlayFeedbackTests
{
    /// <summary>
    /// Labels that are not showing stay in the hierarchy as inactive children, so only active ones
    /// are read. The result is a snapshot in child order.
    /// </summary>
    private static List<string> RisingShown(GameFixture f) =>
        f.objects.feedback.risingScores.transform.children.Where(c => c.sceneObject.activeSelf)
            .Select(c => c.sceneObject.GetComponent<RisingText>()!.text.text).ToList();

    [Fact]
    public void Two_stack_ups_in_a_row_rise_with_their_gigabytes_and_chain_their_bonuses_on_the_score()
    {
        using var f = new StorageFixture();
        var fb = f.game.objects.feedback;
        Assert.Equal("", fb.score.scoreText.text);
        f.Place(f.objects.templates.stackUp, f.Ahead(3));
        f.Place(f.objects.templates.stackUp, f.Ahead(7));
        // The multiplier counts stack-ups taken in a row, so 2 means the second has just been
        // taken. The first pays ChainBonus × 1 and the second ChainBonus × 2, which makes three
        // times the bonus in total.
        Assert.True(f.RunUntil(() => fb.score.nearMissMulti == 2, 300));
        Assert.Equal(FeedbackContent.ChainBonus * 3, fb.score.score); // 10, then 20
        Assert.Equal("+20", fb.scoreBonus.text);
        // The first label must still be up when the second appears, which holds because the
        // stack-ups stand only 4 apart.
        Assert.Equal(["+4", "+4"], RisingShown(f.game));
    }

    [Fact]
    public void Every_gigabyte_uploaded_earns_points_and_the_finished_upload_rises_with_its_total()
    {
        using var f = new StorageFixture();
        var fb = f.game.objects.feedback;
        f.Fill(10, 4);
        f.Frames();
        // Score and chain are read after the column is filled, so the differences below come from
        // the upload alone.
        int before = fb.score.score;
        int chain = fb.score.nearMissMulti;
        f.Place(f.objects.templates.computer, f.Ahead(3), amount: 20);
        // Loading is false until the stick reaches the computer, so its start is awaited first;
        // waiting only for the end would succeed at once.
        Assert.True(f.RunUntil(() => f.storage.m_loading, 200));
        Assert.True(f.RunUntil(() => !f.storage.m_loading, 600));
        f.Frames(2);
        // The computer offers 20, but only 10 - 4 = 6 are occupied. Free space stops at the
        // capacity of 10, and both points and label count the 6 really uploaded, not the 20
        // offered.
        Assert.Equal(10f, f.storage.m_freeSpace);
        Assert.Equal(before + 6 * FeedbackContent.PointsPerGB, fb.score.score);
        Assert.Contains("+6", RisingShown(f.game));
        Assert.Equal(chain, fb.score.nearMissMulti); // an upload is no stack-up
    }

    [Fact]
    public void A_segment_lost_in_a_down_zone_bursts_off_the_top_of_the_column()
    {
        using var f = new StorageFixture();
        var lost = f.game.objects.feedback.segmentLost;
        f.Fill(30, 30);
        f.Frames();
        int score = f.game.objects.feedback.score.score;
        Assert.False(lost.isPlaying);
        // The zone begins close ahead and is stretched to a length of 30, so the stick stays in it
        // long enough to lose a segment.
        f.Place(f.objects.templates.downZone, new Vector3(0, RunnerContent.TrackTop, f.stick.position.Z + 3), scale: new Vector3(4, 1, 30));
        Assert.True(f.RunUntil(() => f.storage.maxFreeSpace < 30, 200));
        Assert.True(lost.isPlaying);
        // The last argument is a float, so it is a tolerance in units and not a number of
        // decimals: the burst may sit up to 0.35 from the cap.
        Assert.Equal(f.objects.cap.position.Y, lost.transform.position.Y, 0.35f);
        Assert.Equal(score, f.game.objects.feedback.score.score); // a loss earns nothing
    }

    /// <summary>
    /// It has to be public because it is a parameter type of a public test method.
    /// </summary>
    public enum Loss { EmptyColumn, NoRoom, Fell }

    [Theory]
    [InlineData(Loss.EmptyColumn, GameOverReason.EmptyColumn)]
    [InlineData(Loss.NoRoom, GameOverReason.NoRoom)]
    [InlineData(Loss.Fell, GameOverReason.Fell)]
    public void The_game_over_page_says_why_the_level_was_lost(Loss loss, string says)
    {
        using var f = new StorageFixture();
        switch (loss)
        {
            case Loss.EmptyColumn:
                f.Fill(2, 2);
                // One step down is enough to empty a column of 2, and that ends the level at once,
                // with no frame run.
                f.stack.StackDown();
                break;
            case Loss.NoRoom:
                f.Fill(6, 6);
                // The source holds 12 against 6 free, so the download cannot finish. This loss
                // comes about through play, hence the wait for the page.
                f.Place(f.objects.templates.dataSource, f.Ahead(3), amount: 12);
                Assert.True(f.RunUntil(() => f.game.gm.pageState == PageState.GameOver, 600));
                break;
            case Loss.Fell:
                // LevelFinish is told only that the level was lost. The body's place, 6 below the
                // track top, is what marks this loss as a fall, so it must be moved before the
                // call.
                f.game.objects.run.body.position = new Vector3(0, RunnerContent.TrackTop - 6, f.stick.position.Z);
                f.game.gm.LevelFinish(false);
                break;
        }
        Assert.Equal(PageState.GameOver, f.game.gm.pageState);
        Assert.Equal(says, f.game.objects.feedback.overReason.reason.text);
        // The right text on a hidden label would still tell the player nothing, so visibility is
        // checked as well.
        Assert.True(f.game.objects.feedback.overReason.reason.isActiveAndEnabled);
    }

    [Fact]
    public void An_emptied_data_source_bursts_and_throws_one_coin_that_no_collector_takes_again()
    {
        using var f = new StorageFixture();
        var pool = f.game.objects.feedback.particles;
        f.Fill(10, 10);
        int coins = f.game.player.coins;
        f.Place(f.objects.templates.dataSource, f.Ahead(3), amount: 2);
        Assert.True(f.RunUntil(() => f.storage.m_loading, 200));
        Assert.True(f.RunUntil(() => !f.storage.m_loading, 300));
        f.Frames(2);
        Assert.Equal(coins + 1, f.game.player.coins);
        Assert.True(pool.destroyPool.Last().isPlaying);
        var thrown = pool.coinsPool.Last();
        Assert.True(thrown.sceneObject.activeSelf);
        // The thrown coin's layer lies outside the collector's mask, which is what keeps the stick
        // from picking it up.
        Assert.False(f.game.objects.run.coins.collect.coinsLayer.Contains(thrown.sceneObject.layer));

        // thrown right onto the running stick: counted when thrown, never again
        for (int i = 0; i < 10; i++) pool.SpawnCoin(f.stick.position + new Vector3(0, -1.5f, 1.5f));
        // Two seconds let the stick run through the coins. One from the source and ten thrown here
        // make 11; any coin collected as well would push the total higher.
        f.Frames(120);
        Assert.Equal(coins + 11, f.game.player.coins);
    }

    [Fact]
    public void A_won_level_counts_one_coin_per_diamond_into_the_meter_while_Next_pulses_and_shines_and_the_header_fades_in()
    {
        using var f = new StorageFixture();
        var fb = f.game.objects.feedback;
        int coins = f.game.player.coins;
        f.game.gm.LevelFinish(true);
        var header = f.game.objects.winHeader;
        // The tolerance lets the fade have made a small start by the time the alpha is read.
        Assert.Equal(0f, header.color.a, 0.05f);
        float startScale = fb.nextPulse.transform.localScale.X;
        float shineX = fb.nextShine.rect.anchoredPosition.X;
        f.Frames(20);
        Assert.NotEqual(startScale, fb.nextPulse.transform.localScale.X);
        Assert.NotEqual(shineX, fb.nextShine.rect.anchoredPosition.X);
        f.Frames(20);
        Assert.Equal(Color.White, header.color); // faded in within half a second
        // A diamond is deactivated when it lands and is counted, so the page has finished counting
        // once none is active.
        Assert.True(f.RunUntil(() => fb.diamonds.All(d => !d.sceneObject.activeSelf), 600));
        Assert.Equal(coins + FeedbackContent.WinDiamonds, f.game.player.coins);
        Assert.Equal(f.game.player.coins.ToString(System.Globalization.CultureInfo.InvariantCulture), f.game.gm.coinsText!.text);
        f.Frames();
        Assert.Equal(f.game.player.coins, f.game.prefs.GetInt("coins")); // kept even if the player quits on this page
        // Further time on the page must not count a landed diamond again.
        f.Frames(200);
        Assert.Equal(coins + FeedbackContent.WinDiamonds, f.game.player.coins);

        // the next win shows them all again
        f.game.Click(f.game.objects.nextButton);
        f.game.Click(f.game.objects.tapToPlay);
        f.game.gm.LevelFinish(true);
        Assert.All(fb.diamonds, d => Assert.True(d.sceneObject.activeSelf));
        // The header ended the first win opaque, so a clear header here shows that its fade starts
        // over with each win.
        Assert.Equal(0f, header.color.a, 0.05f);
        f.Frames(40);
        Assert.True(header.isActiveAndEnabled);
        Assert.Equal(Color.White, header.color);
    }

    [Fact]
    public void A_multiplier_block_bursts_from_the_pool_the_moment_the_stick_hits_it_and_only_then()
    {
        using var f = new StorageFixture();
        var pool = f.game.objects.feedback.particles;
        var template = f.game.objects.run.ending.levelEndingMultipl.sceneObject;
        var holder = f.scene.CreateObject("Blocks");
        holder.transform.localScale = new Vector3(FinishContent.StretchScale);
        SceneObject o;
        // The block gets its place, size and multiplier inside the Building scope, before its
        // components go live. Its local scale is multiplied by the holder's StretchScale.
        using (f.scene.Building())
        {
            o = f.scene.Spawn(template, holder.transform);
            o.transform.position = new Vector3(0, RunnerContent.TrackTop, f.stick.position.Z + 4);
            o.transform.localScale = new Vector3(6, 0.1f, 6);
            o.GetComponent<LevelEndingMultipl>()!.SetMultiplier(2);
            o.SetActive(true);
        }
        var block = o.GetComponent<LevelEndingMultipl>()!;
        Assert.Same(block, o.GetComponent<MultiplierBurst>()!.block);
        f.Frames(5);
        Assert.All(pool.multiplyPool, fx => Assert.False(fx.isPlaying));
        Assert.True(f.RunUntil(() => block.hit, 120));
        // The burst is checked one frame after the hit, to give MultiplierBurst a frame in which
        // to notice it.
        f.Frames();
        var burst = pool.multiplyPool.Last();
        Assert.True(burst.isPlaying);
        Assert.Equal(block.transform.position, burst.transform.position);
        Assert.Single(pool.multiplyPool, fx => fx.isPlaying);
        f.Frames(60);
        // By now the burst may have stopped playing, so positions are compared instead. A second
        // burst would have moved another pool entry to the block.
        Assert.Single(pool.multiplyPool, fx => fx.transform.position == block.transform.position); // once per block
    }

    [Fact]
    public void Leaving_the_win_page_before_every_diamond_landed_counts_the_rest_at_once_and_only_once()
    {
        using var f = new StorageFixture();
        var fb = f.game.objects.feedback;
        int coins = f.game.player.coins;
        f.game.gm.LevelFinish(true);
        Assert.True(f.RunUntil(() => fb.diamonds.Count(d => !d.sceneObject.activeSelf) >= 2, 400));
        // More than one diamond may land in the same frame, so the number is counted again instead
        // of taken as 2. At least one must still be in flight, or leaving the page would have
        // nothing left to settle.
        int landed = fb.diamonds.Count(d => !d.sceneObject.activeSelf);
        Assert.True(landed < FeedbackContent.WinDiamonds);
        Assert.Equal(coins + landed, f.game.player.coins);
        f.game.Click(f.game.objects.nextButton);
        // Leaving adds the remaining WinDiamonds - landed in one go, so the total equals that of a
        // player who waited.
        Assert.Equal(coins + FeedbackContent.WinDiamonds, f.game.player.coins);
        Assert.Equal(f.game.player.coins, f.game.prefs.GetInt("coins"));
        // Long enough for diamonds still in flight to have landed; none may add its coin a second
        // time.
        f.Frames(300);
        Assert.Equal(coins + FeedbackContent.WinDiamonds, f.game.player.coins);
    }
}
