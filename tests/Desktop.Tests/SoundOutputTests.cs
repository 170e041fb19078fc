namespace StorageRunner.Tests;

/// <summary>A test that needs a window and a sound device; skipped with the reason when this machine has neither.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute() => Skip = VirtualScreen.SkipReason ?? SoundDevice.SkipReason;
}

/// <summary>A table of tests that need a window and a sound device; skipped with the reason when this machine has neither.</summary>
public sealed class SoundTheoryAttribute : TheoryAttribute
{
    public SoundTheoryAttribute() => Skip = VirtualScreen.SkipReason ?? SoundDevice.SkipReason;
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

public sealed class LevelRecordingTests
{
    private const int Seed = 1;

    /// <summary>
    /// The level as the window plays it, played here headless: the clips it starts, each with its frame, and how
    /// many of the frames before it the hurried run plays at the real pace.
    /// </summary>
    private static (List<(string clip, int frame, int realBefore)> played, int frames) Expected()
    {
        using var data = new TempFolder();
        using var host = new StorageRunner.Desktop.GameHost(new StorageRunner.Desktop.ShellOptions { dataDir = data.path, headless = true, autoplay = true, seed = Seed });
        var bot = new StorageRunner.Desktop.Autoplay(host.objects);
        var pacing = new StorageRunner.Desktop.SoundPacing(0); // its last frames are put right below
        var started = new List<(string clip, int frame)>();
        var fast = new List<bool>();
        var log = host.scene.services.audio.log;
        int read = 0, wonAt = -1;
        for (int f = 0; wonAt < 0 || f < wonAt + 90; f++)
        {
            Assert.True(f < 20_000, "the bot never won the level");
            bot.BeforeFrame(host.scene, f);
            fast.Add(pacing.FastFrame(host.scene, f));
            host.scene.Tick(StorageRunner.Engine.Headless.FrameSeconds);
            for (; read < log.Count; read++) started.Add((log[read].clip.name, f));
            if (wonAt < 0 && host.objects.manager.pageState == StorageRunner.Game.PageState.LevelWin) wonAt = f;
        }
        // the window run plays its last frames at the real pace, whatever sounds
        int frames = fast.Count;
        for (int f = Math.Max(0, frames - 30); f < frames; f++) fast[f] = false;
        var realBefore = new int[frames + 1];
        for (int f = 0; f < frames; f++) realBefore[f + 1] = realBefore[f] + (fast[f] ? 0 : 1);
        return (started.Select(e => (e.clip, e.frame, realBefore[e.frame])).ToList(), frames);
    }

    // A sound server's buffer: at 40 ms every sound is looked for, lone or started beside others (as the mix the game
    // asked for). At 250 ms the device takes what it plays in large pieces, so sounds started apart can come out
    // together: there the lone sounds are looked for, which is where a short one-shot stopped on the game's clock,
    // before the device had mixed any of it, went missing (a stack-up blip in six or so).
    [SoundTheory]
    [InlineData(40, false)]
    [InlineData(250, true)]
    public void A_recorded_level_sounds_at_every_diamond_every_block_and_the_finish(int latency, bool loneOnly)
    {
        var (expected, frames) = Expected();
        var clips = StorageRunner.Game.SoundClips.Build().all.ToDictionary(c => c.name, c => c.samples);
        using var device = new SoundDevice();
        using var screen = new VirtualScreen();
        using var data = new TempFolder();
        var env = screen.environment;
        foreach (var (k, v) in device.environment) env[k] = v;
        env["PULSE_LATENCY_MSEC"] = latency.ToString(System.Globalization.CultureInfo.InvariantCulture);
        device.StartRecording();
        var (code, stdout, stderr) = GameProcess.Run(["--autoplay", "--fast-between-sounds", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seed", Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", Path.Combine(data.path, "won.png"), "--data-dir", data.path], env, 300);
        var recording = device.StopRecording();
        Assert.True(code == 0, stderr);
        Assert.Contains("result=won", stdout, StringComparison.Ordinal);

        // Sounds the level starts close together (a block hit beside a diamond) sound together: each such group is
        // looked for as the mix the game asked for, each lone sound as itself.
        var groups = new List<List<(string clip, int frame)>>();
        foreach (var (clip, frame, _) in expected)
        {
            if (groups.Count > 0 && frame - groups[^1][^1].frame <= Together) groups[^1].Add((clip, frame));
            else groups.Add([(clip, frame)]);
        }
        string Name(List<(string clip, int frame)> g) => string.Join(" + ", g.Select(e => $"{e.clip}@{e.frame - g[0].frame}"));
        var spectrogram = SoundSearch.Spectrogram(recording);
        var missing = new List<string>();
        var heard = new List<string>();
        // far from any other sound: a quarter second of the device's buffer cannot bring another into it
        bool Lone(List<(string clip, int frame)> g) => groups.All(o => o == g || o[^1].frame < g[0].frame - 24 || o[0].frame > g[^1].frame + 24);
        foreach (var kind in groups.Where(g => !loneOnly || (g.Count == 1 && Lone(g))).GroupBy(Name))
        {
            var g = kind.First();
            float[] mix = Mix(g.Select(e => (clips[e.clip], (e.frame - g[0].frame) / 60.0)));
            double span = (g[^1].frame - g[0].frame) / 60.0 + 0.07;
            var found = SoundSearch.Peaks(SoundSearch.Likeness(spectrogram, mix, span), SoundDevice.Rate, 0.85);
            string line = $"{kind.Key}: {kind.Count()} started, {found.Count} heard ({string.Join(" ", found.Select(f => $"{f.seconds:0.00}s {f.score:0.00}"))})";
            heard.Add(line);
            if (found.Count < kind.Count()) missing.Add(line);
        }
        Assert.True(missing.Count == 0, "not heard as often as started:\n" + string.Join("\n", missing) + "\n\nall:\n" + string.Join("\n", heard));
        // the sounds this check is for were in the level, and a good share of them alone
        foreach (var kind in new[] { "coin-", "block-", "finish" })
            Assert.Contains(expected, e => e.clip.StartsWith(kind, StringComparison.Ordinal));
        Assert.True(heard.Count >= 6, string.Join("\n", heard));
    }

    // frames within which two sounds are heard as one mix: further apart, a busy machine stretches the frames between
    // them and the device may take them in different pieces, so each is looked for alone
    private const int Together = 4;

    private static float[] Mix(IEnumerable<(float[] clip, double at)> parts)
    {
        var list = parts.ToList();
        int length = list.Max(p => (int)(p.at * SoundDevice.Rate) + p.clip.Length);
        var mix = new float[length];
        foreach (var (clip, at) in list)
        {
            int start = (int)(at * SoundDevice.Rate);
            for (int i = 0; i < clip.Length; i++) mix[start + i] += clip[i];
        }
        return mix;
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

public sealed class AudioOutputTests
{
    // what a source's voice on the device does, frames of 1/60 s after its Play (a 0.1 s clip)
    [Theory]
    [InlineData(false, 3, "", false)]        // a one-shot still sounding
    [InlineData(false, 12, "", false)]       // past its end on the game's clock: the device plays it out
    [InlineData(false, 3, "stop", true)]     // stopped
    [InlineData(false, 3, "disable", true)]  // its object switched off
    [InlineData(true, 60, "", false)]        // a loop goes on
    [InlineData(true, 60, "stop", true)]
    public void A_one_shot_is_cut_only_by_a_stop_and_a_loop_also_when_it_is_done(bool loop, int frames, string then, bool silenced)
    {
        using var scene = new StorageRunner.Engine.Scene();
        var src = scene.CreateObject("Speaker").AddComponent<StorageRunner.Engine.AudioSource>();
        src.clip = new StorageRunner.Engine.AudioClip("blip", new float[4410]);
        src.loop = loop;
        src.Play();
        for (int i = 0; i < frames; i++) scene.Tick(1 / 60f);
        if (then == "stop") src.Stop();
        if (then == "disable") src.sceneObject.SetActive(false);
        Assert.Equal(silenced, StorageRunner.Backend.AudioOutput.Silenced(src));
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
