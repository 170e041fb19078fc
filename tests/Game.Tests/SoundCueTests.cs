/*
 * Checks which clips and soft haptic cues the sound manager gives, in what order and how far
 * apart. Each test builds its own StorageFixture and acts through the sound manager, the game
 * manager or a stick running the track. Frames and RunUntil move time on by 1/60 s a frame, so a
 * frame count stands for a delay. The audio log and the haptics list gather until cleared, so
 * where a test clears them decides what its assertions cover.
 */
namespace StorageRunner.Tests;

public sealed class SoundCueTests
{
    /// <summary>
    /// A copy in logged order, so a later ClearLog leaves it as it was.
    /// </summary>
    private static List<string> Played(StorageFixture f) => f.scene.services.audio.log.Select(e => e.clip.name).ToList();

    private static int Soft(StorageFixture f) => f.haptics.played.Count(c => c == HapticCue.SoftImpact);

    [Fact]
    public void Stack_up_cues_are_throttled_to_one_per_01_s_and_the_sounds_rotate_restarting_at_each_level_end()
    {
        using var f = new StorageFixture();
        f.sound.stackUpSounds = f.sound.stackUpSounds[..3];
        f.Frames(30); // well past the cue time of 0 it starts with
        f.haptics.Clear();
        f.scene.services.audio.ClearLog();

        f.sound.PlayStackSound();
        f.Frames(3); // 0.05 s later: a sound, no cue
        f.sound.PlayStackSound();
        Assert.Equal(1, Soft(f));
        f.Frames(3); // exactly 0.1 s after the cue: still none
        f.sound.PlayStackSound();
        Assert.Equal(1, Soft(f));
        // The seventh frame makes it about 0.117 s since the cue, past the limit, so this sound
        // cues again. The throttle holds back only the cue: all four sounds are logged.
        f.Frames(1);
        f.sound.PlayStackSound();
        Assert.Equal(2, Soft(f));
        Assert.Equal(["stack-up-1", "stack-up-2", "stack-up-3", "stack-up-1"], Played(f));

        // The rotation stands at stack-up-2 here, so hearing stack-up-1 next shows that the level
        // end reset it. The log is cleared after LevelFinish to drop the jingle.
        f.game.gm.LevelFinish(true);
        f.scene.services.audio.ClearLog();
        f.sound.PlayStackSound();
        Assert.Equal("stack-up-1", Played(f)[0]);
    }

    [Theory]
    [InlineData(true, "download")]
    [InlineData(false, "upload")]
    public void A_transfer_sound_starts_after_the_plug_in_click_gives_a_soft_cue_every_02_s_and_stops_with_StopSounds(bool download, string clip)
    {
        using var f = new StorageFixture(play: false);
        var source = download ? f.sound.stackDownSound : f.sound.pcSound;
        f.haptics.Clear();
        f.scene.services.audio.ClearLog();
        f.sound.PlugIn(download);
        Assert.Equal(["plug-in"], Played(f));
        double start = f.scene.time.timeAsDouble;
        Assert.True(f.RunUntil(() => source.isPlaying, 60));
        // Both sides are rounded to one decimal, because the wait can end only on a frame and so
        // may run a little past the clip's length.
        Assert.Equal(f.sound.clickSound.clip!.length, f.scene.time.timeAsDouble - start, 1);
        Assert.Equal(["plug-in", clip], Played(f));
        Assert.Equal(1, Soft(f)); // the first cue comes with the sound
        f.Frames(30); // half a second more
        // Cues fall at about 0, 0.2 and 0.4 s after the sound starts; the fourth would be due at
        // 0.6 s.
        Assert.Equal(3, Soft(f));

        f.sound.StopSounds();
        Assert.False(source.isPlaying);
        f.Frames(60);
        Assert.Equal(3, Soft(f));
    }

    [Fact]
    public void A_transfer_that_ends_during_the_click_never_plays_its_sound()
    {
        using var f = new StorageFixture(play: false);
        f.scene.services.audio.ClearLog();
        f.sound.PlugIn(true);
        // 0.05 s is still inside the click, which the clip tests keep between 0.08 s and 0.25 s.
        // The 60 frames after the stop outlast it, so a routine still waiting would have started
        // its sound.
        f.Frames(3);
        f.sound.StopSounds();
        f.Frames(60);
        Assert.Equal(["plug-in"], Played(f));
        Assert.Empty(f.haptics.played);
    }

    [Fact]
    public void A_newer_transfer_takes_the_handle_and_the_older_ends_at_its_next_check_once_its_sound_is_stopped()
    {
        using var f = new StorageFixture(play: false);
        f.sound.PlugIn(true);
        // Kept now because the next PlugIn puts its own routine in coro.
        var older = f.sound.coro;
        Assert.True(f.RunUntil(() => f.sound.stackDownSound.isPlaying, 60));
        f.sound.PlugIn(true);
        Assert.NotSame(older, f.sound.coro);
        f.Frames(30); // both routines now cue on the same sound
        f.sound.StopSounds();
        f.haptics.Clear();
        f.Frames(30); // the older one, no longer held, ends at its next check
        Assert.True(older!.done);
        Assert.Empty(f.haptics.played);
    }

    [Fact]
    public void Stack_down_does_not_restart_a_playing_sound()
    {
        using var f = new StorageFixture(play: false);
        f.sound.StackDown();
        double started = f.sound.stackDownSound.startedAt;
        // The clock has to move on, or a restart would leave the same startedAt and go unnoticed.
        f.Frames(5);
        f.sound.StackDown();
        Assert.Equal(started, f.sound.stackDownSound.startedAt);
    }

    [Theory]
    [InlineData(true, "level-win")]
    [InlineData(false, "level-fail")]
    public void A_level_end_stops_the_transfer_sounds_before_its_jingle(bool win, string jingle)
    {
        using var f = new StorageFixture();
        f.sound.PlugIn(false);
        Assert.True(f.RunUntil(() => f.sound.pcSound.isPlaying, 60));
        f.scene.services.audio.ClearLog();
        f.game.gm.LevelFinish(win);
        Assert.False(f.sound.pcSound.isPlaying);
        Assert.Equal([jingle], Played(f));
        f.Frames(30);
        Assert.False(f.sound.pcSound.isPlaying);
    }

    // frames between diamonds counted (1/60 s each) and the clips they ask for; "-" is a diamond heard as none
    [Theory]
    [InlineData(new[] { 0, 11, 11, 11 }, "coin-1 coin-2 coin-3 coin-4")]  // a line 1.6 apart at full run climbs
    [InlineData(new[] { 0, 0, 1, 1 }, "coin-1 - - -")]                      // taken together: one ting
    [InlineData(new[] { 0, 6 }, "coin-1 -")]                                // 0.1 s on: still too soon
    [InlineData(new[] { 0, 8 }, "coin-1 coin-2")]                           // 0.13 s on: heard again
    [InlineData(new[] { 0, 30, 31 }, "coin-1 coin-2 coin-1")]               // 0.5 s on still climbs; longer starts again
    [InlineData(new[] { 0, 4, 4, 4, 4 }, "coin-1 - coin-2 - coin-3")]       // the stretch's every 4 frames: every other one
    [InlineData(new[] { 0, 11, 11, 11, 11, 11, 11, 11 }, "coin-1 coin-2 coin-3 coin-4 coin-5 coin-6 coin-6 coin-6")] // tops out
    public void Diamonds_climb_a_step_at_a_time_in_a_quick_run_and_never_pile_up(int[] gaps, string heard)
    {
        using var f = new StorageFixture();
        f.Frames(60);
        var log = f.scene.services.audio.log;
        var got = new List<string>();
        foreach (int gap in gaps)
        {
            // The spacing counts from the last diamond heard, not the last collected: with gaps of
            // 4 frames the second comes at 4 and is dropped, the third at 8 and sounds as coin-2.
            // A gap of 0 collects in the same frame.
            f.Frames(gap);
            f.scene.services.audio.ClearLog();
            f.game.gm.OnCoinCollect(1);
            got.Add(log.Count == 0 ? "-" : string.Join("+", log.Select(e => e.clip.name)));
        }
        Assert.Equal(heard, string.Join(" ", got));
    }

    [Fact]
    public void Every_diamond_and_multiplier_block_the_stick_runs_through_is_heard_with_the_blocks_own_note()
    {
        using var f = new StorageFixture();
        var template = f.game.objects.run.ending.levelEndingMultipl.sceneObject;
        var blocks = new List<LevelEndingMultipl>();
        using (f.scene.Building())
        {
            for (int i = 0; i < 5; i++)
            {
                var o = f.scene.Spawn(template);
                // Blocks stand 4, 11, 18, 25 and 32 ahead of the stick, and the diamonds at 7.5,
                // 14.5, 21.5 and 28.5, midway between them.
                o.transform.position = new Vector3(0, RunnerContent.TrackTop, f.stick.position.Z + 4 + 7 * i);
                o.transform.localScale = new Vector3(6, 0.1f, 6);
                var block = o.GetComponent<LevelEndingMultipl>()!;
                // Multipliers run 1, 3, 5, 7, 9, so the expected names show that the note follows
                // the multiplier and not the count of blocks hit.
                block.SetMultiplier(2 * i + 1);
                o.SetActive(true);
                blocks.Add(block);
            }
        }
        // a diamond in each gap, each heard on its own (the gaps are longer than a run)
        var diamonds = CoinContent.PlaceLine(f.scene, f.game.objects.run.coins.diamond, f.scene.CreateObject("Diamonds").transform,
            new Vector3(0, RunnerContent.TrackTop, f.stick.position.Z + 7.5f), 4, 7);
        f.Frames(2);
        f.scene.services.audio.ClearLog();
        Assert.True(f.RunUntil(() => f.stick.position.Z > blocks[^1].transform.position.Z + 4, 600));

        Assert.All(blocks, b => Assert.True(b.hit));
        Assert.All(diamonds, d => Assert.False(d.activeSelf));
        // At 1.6 in 11 frames, 7 apart takes about 48 frames, more than the 30 that still climb,
        // so every diamond is coin-1 again.
        Assert.Equal(["block-1", "coin-1", "block-3", "coin-1", "block-5", "coin-1", "block-7", "coin-1", "block-9"], Played(f));
    }

    [Fact]
    public void Through_the_finish_the_gate_is_heard_once_then_the_stretch_and_the_last_block_as_the_win()
    {
        using var f = new StorageFixture();
        f.scene.services.audio.ClearLog();
        Assert.True(f.RunUntil(() => f.game.gm.pageState == PageState.LevelWin, 3000), "the straight run never won");
        f.Frames(30);
        var played = Played(f);
        int gate = played.IndexOf("finish");
        Assert.True(gate >= 0, string.Join(", ", played));
        Assert.Equal(1, played.Count(n => n == "finish"));
        // straight down the middle the wide last block is hit, and heard as the win; every other block hit has its note
        var blocks = new List<LevelEndingMultipl>();
        f.scene.FindObjectsOfType(blocks);
        Assert.Single(blocks, b => b.final && b.hit);
        var hit = blocks.Where(b => b.hit && !b.final).Select(b => $"block-{b.multiPl}").ToList();
        // Both sides are sorted because the search need not return blocks in the order they were
        // hit; a note missing, extra or played twice still fails.
        Assert.Equal(hit.Order(), played.Where(n => n.StartsWith("block-", StringComparison.Ordinal)).Order());
        // IndexOf gives -1 for a clip never played, so this also fails when level-win is missing.
        Assert.True(played.IndexOf("level-win") > gate);
    }
}
