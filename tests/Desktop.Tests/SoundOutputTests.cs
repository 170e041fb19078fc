namespace StorageRunner.Tests;

/// <summary>A test that needs a window and a sound device; skipped with the reason when this machine has neither.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute() => Skip = VirtualScreen.SkipReason ?? SoundDevice.SkipReason;
}

public sealed class SoundOutputTests
{
    [SoundFact]
    public void The_plug_in_click_and_the_win_jingle_play_through_a_real_device()
    {
        var clips = StorageRunner.Game.SoundClips.Build();
        using var device = new SoundDevice();
        using var screen = new VirtualScreen();
        using var data = new TempFolder();
        var env = screen.environment;
        foreach (var (k, v) in device.environment) env[k] = v;
        device.StartRecording();
        var shot = Path.Combine(data.path, "end.png");
        var (code, stdout, stderr) = GameProcess.Run(["--autoplay", "--fast-between-sounds", "--frames", "3800", "--screenshot", shot, "--data-dir", data.path], env, 300);
        var recording = device.StopRecording();

        Assert.True(code == 0, stderr);
        Assert.Contains("result=won", stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("no sound device", stderr, StringComparison.Ordinal);
        // the run hurries between sounds: about half a second of real time follows each clip's start
        Assert.True(recording.Length > SoundDevice.Rate * 3, $"only {recording.Length} samples recorded");

        // a clip that plays matches its own opening at about 0.99; unrelated sounds stay near 0.5
        var click = SoundSearch.Find(recording, clips.plugIn.samples, SoundDevice.Rate);
        var jingle = SoundSearch.Find(recording, clips.levelWin.samples, SoundDevice.Rate);
        Assert.True(click.score > 0.85, $"no plug-in click in the output (best match {click.score:0.00} at {click.seconds:0.0} s)");
        Assert.True(jingle.score > 0.85, $"no win jingle in the output (best match {jingle.score:0.00} at {jingle.seconds:0.0} s)");
        Assert.True(jingle.seconds > click.seconds, "the jingle came before the first plug-in");
    }
}

[Collection(InProcessGame.Name)]
public sealed class SoundPacingTests
{
    [Fact]
    public void The_hurried_sound_run_plays_every_clip_out_at_the_real_pace_and_hurries_only_through_silence()
    {
        using var data = new TempFolder();
        using var host = new StorageRunner.Desktop.GameHost(new StorageRunner.Desktop.ShellOptions { dataDir = data.path, headless = true, autoplay = true });
        var bot = new StorageRunner.Desktop.Autoplay(host.objects);
        const int frameCount = 3800;
        var pacing = new StorageRunner.Desktop.SoundPacing(frameCount);
        var fastAt = new List<double>();
        int frames = 0;
        for (int f = 0; f < frameCount; f++, frames++)
        {
            double now = host.scene.time.timeAsDouble;
            if (pacing.FastFrame(host.scene, f)) fastAt.Add(now);
            bot.BeforeFrame(host.scene, f);
            host.scene.Tick(StorageRunner.Engine.Headless.FrameSeconds);
        }
        var log = host.scene.services.audio.log;
        Assert.Contains(log, e => e.clip.name == "plug-in");
        Assert.Contains(log, e => e.clip.name == "level-win");
        // a frame that starts after a clip began and before it ended is never hurried: hurried frames would
        // start the next sounds while the device still plays this one
        foreach (var (clip, at) in log)
        {
            var hurried = fastAt.Find(t => t > at && t < at + clip.length);
            Assert.True(hurried == 0, $"a hurried frame at {hurried:0.000} s while {clip.name} sounded from {at:0.000} s");
        }
        // and the silences are still hurried through
        Assert.True(fastAt.Count > frames / 2, $"only {fastAt.Count} of {frames} frames hurried");
    }
}

public sealed class SoundSearchTests
{
    [Theory]
    [InlineData(44100)]
    [InlineData(44101)]
    [InlineData(44102)]
    [InlineData(44103)]
    public void A_clip_found_in_a_recording_scores_as_itself_wherever_it_lands_between_the_coarse_steps(int at)
    {
        var click = StorageRunner.Game.SoundClips.Build().plugIn.samples;
        var recording = new float[at + click.Length + 44100];
        click.CopyTo(recording, at);
        var (score, seconds) = SoundSearch.Find(recording, click, SoundDevice.Rate);
        Assert.True(score > 0.999, $"scored {score:0.000}");
        Assert.Equal(at / (double)SoundDevice.Rate, seconds, 6);
    }
}
