/*
 * Tests when SoundManager plays sounds and haptic cues: stack-up blips, the plug-in click with its
 * transfer sound, and the level-end jingles. Each test drives the manager through StorageFixture,
 * advances frames and reads the audio log through Played and the soft cues through Soft. Logs are
 * cleared just before the step under test, so that earlier sounds do not count. Transfers run as a
 * routine that waits out the click, starts the sound and then cues while it plays; StopSounds must
 * end both.
 */
namespace StorageRunner.Tests;

public sealed class SoundCueTests
{
    private static List<string> Played(StorageFixture f) => f.scene.services.audio.log.Select(e => e.clip.name).ToList();

    private static int Soft(StorageFixture f) => f.haptics.played.Count(c => c == HapticCue.SoftImpact);

    [Fact]
    public void Stack_up_cues_are_throttled_to_one_per_01_s_and_the_sounds_rotate_restarting_at_each_level_end()
    {
        using var f = new StorageFixture();
        // Keeping three sounds makes the fourth call wrap round to the first.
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
        f.Frames(1);
        f.sound.PlayStackSound();
        Assert.Equal(2, Soft(f));
        Assert.Equal(["stack-up-1", "stack-up-2", "stack-up-3", "stack-up-1"], Played(f));

        f.game.gm.LevelFinish(true);
        f.scene.services.audio.ClearLog();
        f.sound.PlayStackSound();
        // The last blip was stack-up-1, so without the restart this would be stack-up-2.
        Assert.Equal("stack-up-1", Played(f)[0]);
    }

    [Theory]
    [InlineData(true, "download")]
    [InlineData(false, "upload")]
    public void A_transfer_sound_starts_after_the_plug_in_click_gives_a_soft_cue_every_02_s_and_stops_with_StopSounds(bool download, string clip)
    {
        using var f = new StorageFixture(play: false);
        // A download plays on stackDownSound and an upload on pcSound.
        var source = download ? f.sound.stackDownSound : f.sound.pcSound;
        f.haptics.Clear();
        f.scene.services.audio.ClearLog();
        f.sound.PlugIn(download);
        Assert.Equal(["plug-in"], Played(f));
        double start = f.scene.time.timeAsDouble;
        Assert.True(f.RunUntil(() => source.isPlaying, 60));
        // Compared to one decimal, because the wait can end only on a frame and so overshoots the
        // click a little.
        Assert.Equal(f.sound.clickSound.clip!.length, f.scene.time.timeAsDouble - start, 1);
        Assert.Equal(["plug-in", clip], Played(f));
        Assert.Equal(1, Soft(f)); // the first cue comes with the sound
        f.Frames(30); // half a second more
        // Cues fall at about 0, 0.2 and 0.4 s; the next would come at 0.6 s, after this half
        // second.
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
        // Three frames are 0.05 s, so the click is still sounding when the transfer is stopped.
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
        var older = f.sound.coro;
        Assert.True(f.RunUntil(() => f.sound.stackDownSound.isPlaying, 60));
        // The second call replaces the handle in coro while the first routine is still running, so
        // StopSounds can no longer reach the older one through it.
        f.sound.PlugIn(true);
        Assert.NotSame(older, f.sound.coro);
        f.Frames(30); // both routines now cue on the same sound
        f.sound.StopSounds();
        // Cleared after the stop, so any cue found later must come from a routine that outlived
        // it.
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
        // The clock has to move on, or a restart would carry the same start time and go unnoticed.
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
        // With the log cleared here, the single entry expected below shows that the level end
        // plays its jingle and nothing else.
        f.scene.services.audio.ClearLog();
        f.game.gm.LevelFinish(win);
        Assert.False(f.sound.pcSound.isPlaying);
        Assert.Equal([jingle], Played(f));
        // Half a second more shows that no routine left running starts the upload sound again.
        f.Frames(30);
        Assert.False(f.sound.pcSound.isPlaying);
    }
}
