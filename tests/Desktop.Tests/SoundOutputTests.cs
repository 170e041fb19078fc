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
