using System.Diagnostics;

namespace StorageRunner.Tests;

/// <summary>
/// A private PulseAudio server with a null sink: a real sound device with real timing, whose output is
/// recorded from the sink's monitor.
/// </summary>
internal sealed class SoundDevice : IDisposable
{
    public const int Rate = 44100;
    private readonly string _runtime = Directory.CreateTempSubdirectory("sr-pulse-").FullName;
    private readonly Process _server;
    private Process? _recorder;
    private readonly MemoryStream _recorded = new();
    private Task? _pump;

    public static string? SkipReason
    {
        get
        {
            var missing = new[] { "pulseaudio", "parec", "pactl" }.Where(t => VirtualScreen.FindOnPath(t) is null).ToArray();
            return missing.Length == 0 ? null : $"sound tests need {string.Join(", ", missing)} (install pulseaudio, as .ci/run does)";
        }
    }

    private string Socket => Path.Combine(_runtime, "native");

    /// <summary>
    /// What every process of this device sees, the game included: this server only, and none of the pulse
    /// settings of the account or of other runs beside (their sinks, cookies, client settings or state).
    /// </summary>
    public Dictionary<string, string?> environment
    {
        get
        {
            var env = new Dictionary<string, string?>();
            foreach (var key in System.Environment.GetEnvironmentVariables().Keys.Cast<string>())
                if (key.StartsWith("PULSE_", StringComparison.Ordinal)) env[key] = null;
            env["PULSE_SERVER"] = "unix:" + Socket;
            env["XDG_RUNTIME_DIR"] = _runtime;
            env["PULSE_RUNTIME_PATH"] = Path.Combine(_runtime, "pulse");
            env["PULSE_STATE_PATH"] = Path.Combine(_runtime, "state");
            env["PULSE_COOKIE"] = Path.Combine(_runtime, "cookie");
            env["PULSE_CLIENTCONFIG"] = Path.Combine(_runtime, "client.conf");
            // a quarter second buffered on the server: a sound thread that a busy machine holds up for a
            // moment still plays every sample, where the game's own 30 ms would drop into silence
            env["PULSE_LATENCY_MSEC"] = "250";
            return env;
        }
    }

    private static void Apply(ProcessStartInfo psi, Dictionary<string, string?> env)
    {
        foreach (var (k, v) in env)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
    }

    public SoundDevice()
    {
        File.WriteAllText(Path.Combine(_runtime, "client.conf"), "autospawn = no\n");
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--log-target=stderr",
            "-L", $"module-null-sink sink_name=game rate={Rate}",
            "-L", $"module-native-protocol-unix socket={Socket} auth-anonymous=1",
        }) psi.ArgumentList.Add(a);
        Apply(psi, environment);
        _server = Process.Start(psi)!;
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        // however long a busy machine takes; the limit only keeps a broken server from hanging the run
        if (!VirtualScreen.Eventually(() => _server.HasExited || Ready(), 300) || _server.HasExited)
            throw new InvalidOperationException("pulseaudio did not start");
    }

    private bool Ready()
    {
        if (!File.Exists(Socket)) return false;
        var psi = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "list", "short", "sinks" }) psi.ArgumentList.Add(a);
        Apply(psi, environment);
        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 && output.Contains("game", StringComparison.Ordinal);
    }

    private long _bytesAtStart;
    private DateTime _startedAt;

    /// <summary>
    /// Starts recording what the sink plays, as 16-bit mono at <see cref="Rate"/>, and returns once the
    /// recording runs: a sound played after this is in it.
    /// </summary>
    public void StartRecording()
    {
        var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-d", "game.monitor", "--format=s16le", $"--rate={Rate}", "--channels=1", "--raw", "--latency-msec=50" }) psi.ArgumentList.Add(a);
        Apply(psi, environment);
        _recorder = Process.Start(psi)!;
        _recorder.BeginErrorReadLine();
        var stream = _recorder.StandardOutput.BaseStream;
        _pump = Task.Run(() =>
        {
            var buffer = new byte[4096];
            for (int n; (n = stream.Read(buffer)) > 0;) lock (_recorded) _recorded.Write(buffer, 0, n);
        });
        // the sink's monitor sends silence while nothing plays: its first bytes say the stream is up
        if (!VirtualScreen.Eventually(() => Recorded() > 0 || _recorder.HasExited, 300) || _recorder.HasExited)
            throw new InvalidOperationException("parec did not start recording");
        (_bytesAtStart, _startedAt) = (Recorded(), DateTime.UtcNow);
    }

    private long Recorded()
    {
        lock (_recorded) return _recorded.Length;
    }

    /// <summary>
    /// Stops the recording once it holds everything played until now (the sink sends it in real time, a
    /// little behind) and returns it as samples in −1..1.
    /// </summary>
    public float[] StopRecording()
    {
        if (_recorder is null) return [];
        long due = _bytesAtStart + (long)((DateTime.UtcNow - _startedAt).TotalSeconds * Rate) * 2;
        _ = VirtualScreen.Eventually(() => Recorded() >= due || _recorder.HasExited, 300);
        try { _recorder.Kill(true); } catch (InvalidOperationException) { }
        _recorder.WaitForExit();
        _pump?.Wait();
        byte[] bytes;
        lock (_recorded) bytes = _recorded.ToArray();
        var samples = new float[bytes.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, i * 2) / 32768f;
        return samples;
    }

    public void Dispose()
    {
        try { _recorder?.Kill(true); } catch (InvalidOperationException) { }
        _recorder?.Dispose();
        try { if (!_server.HasExited) _server.Kill(true); } catch (InvalidOperationException) { }
        _server.WaitForExit(5000);
        _server.Dispose();
        try { Directory.Delete(_runtime, true); } catch (IOException) { }
    }
}

/// <summary>
/// Finds a known sound inside a recording by normalised cross-correlation: first on a coarser grid, for speed,
/// then sample by sample around the best coarse places. The coarse grid alone lands up to two samples off,
/// which costs the click up to 0.03 of its score, as chance decides where the recording starts.
/// </summary>
internal static class SoundSearch
{
    private const int Step = 4;
    private const int Refined = 64;

    private static float[] Coarse(ReadOnlySpan<float> s)
    {
        var r = new float[s.Length / Step];
        for (int i = 0; i < r.Length; i++)
        {
            float sum = 0;
            for (int k = 0; k < Step; k++) sum += s[i * Step + k];
            r[i] = sum / Step;
        }
        return r;
    }

    private static double Score(ReadOnlySpan<float> needle, double needleNorm, ReadOnlySpan<float> hay, double energy)
    {
        if (energy < 1e-6) return 0;
        double dot = 0;
        for (int k = 0; k < needle.Length; k++) dot += needle[k] * hay[k];
        return dot / (needleNorm * Math.Sqrt(energy));
    }

    private static double[] Energies(float[] s)
    {
        var prefix = new double[s.Length + 1];
        for (int i = 0; i < s.Length; i++) prefix[i + 1] = prefix[i] + (double)s[i] * s[i];
        return prefix;
    }

    private static double Norm(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum);
    }

    /// <summary>The best match of the sound's opening (at most maxSeconds) in the recording: its score (1 = identical shape) and time.</summary>
    public static (double score, double seconds) Find(float[] recording, float[] sound, int rate, double maxSeconds = 0.25)
    {
        var fine = sound.AsSpan(0, Math.Min(sound.Length, (int)(rate * maxSeconds)));
        var needle = Coarse(fine);
        var hay = Coarse(recording);
        int m = needle.Length;
        if (hay.Length < m || m == 0) return (0, 0);
        double needleNorm = Norm(needle), fineNorm = Norm(fine);
        if (needleNorm == 0) return (0, 0);
        var prefix = Energies(hay);
        var coarse = new double[hay.Length - m + 1];
        for (int off = 0; off < coarse.Length; off++)
            coarse[off] = Score(needle, needleNorm, hay.AsSpan(off, m), prefix[off + m] - prefix[off]);

        var places = Enumerable.Range(0, coarse.Length).OrderByDescending(o => coarse[o]).Take(Refined);
        var finePrefix = Energies(recording);
        double best = 0;
        int at = 0;
        foreach (int place in places)
            for (int off = Math.Max(0, place * Step - Step); off <= Math.Min(recording.Length - fine.Length, place * Step + Step); off++)
            {
                double score = Score(fine, fineNorm, recording.AsSpan(off, fine.Length), finePrefix[off + fine.Length] - finePrefix[off]);
                if (score > best) { best = score; at = off; }
            }
        return (best, at / (double)rate);
    }
}
