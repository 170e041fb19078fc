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
        // Comes after the server's exit, as its socket lives in this folder.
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

    /// <summary>
    /// Averages groups of four and drops up to three leftover samples: 11025 become 2756. Clip and
    /// recording must both be reduced this way to be comparable.
    /// </summary>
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

    private const int SpectrumSize = 2048; // 46 ms at 44.1 kHz
    private const int SpectrumHop = 128;
    private const int LowBin = 5, HighBin = 280; // about 100 Hz to 6 kHz

    // Spectra of the recording and of a clip compare magnitudes only: a device that resamples what it plays shifts
    // a bright sound's phase a little more every cycle, which throws a comparison of waveforms off but not this one.

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j |= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(angle * k), wi = Math.Sin(angle * k);
                    int a = i + k, b = i + k + len / 2;
                    double tr = re[b] * wr - im[b] * wi, ti = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                }
        }
    }

    private static double[] Frame(double[] re, double[] im, ReadOnlySpan<float> x, int start)
    {
        for (int i = 0; i < SpectrumSize; i++)
        {
            double v = start + i < x.Length ? x[start + i] : 0;
            re[i] = v * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (SpectrumSize - 1)));
            im[i] = 0;
        }
        Fft(re, im);
        var mag = new double[HighBin - LowBin];
        for (int k = LowBin; k < HighBin; k++) mag[k - LowBin] = Math.Sqrt(re[k] * re[k] + im[k] * im[k]);
        return mag;
    }

    /// <summary>The recording's spectra, one every <see cref="SpectrumHop"/> samples.</summary>
    public static double[][] Spectrogram(float[] recording)
    {
        var re = new double[SpectrumSize];
        var im = new double[SpectrumSize];
        var frames = new double[Math.Max(0, (recording.Length - SpectrumSize) / SpectrumHop + 1)][];
        for (int f = 0; f < frames.Length; f++) frames[f] = Frame(re, im, recording, f * SpectrumHop);
        return frames;
    }

    private const int TemplateFrames = 4;
    private const int TemplateStep = 8; // hops between a template's frames: 23 ms

    /// <summary>The places where <paramref name="likeness"/> peaks at <paramref name="enough"/> or more, no two closer than <paramref name="apart"/> seconds.</summary>
    public static List<(double seconds, double score)> Peaks(double[] likeness, int rate, double enough, double apart = 0.1)
    {
        int reach = (int)(apart * rate / SpectrumHop);
        var found = new List<(double, double)>();
        for (int f = 0; f < likeness.Length; f++)
        {
            if (likeness[f] < enough) continue;
            bool peak = true;
            for (int g = Math.Max(0, f - reach); g <= Math.Min(likeness.Length - 1, f + reach) && peak; g++)
                if (likeness[g] > likeness[f] || (likeness[g] == likeness[f] && g < f)) peak = false;
            if (peak) found.Add((f * SpectrumHop / (double)rate, likeness[f]));
        }
        return found;
    }

    /// <summary>Seconds between two entries of <see cref="Likeness"/>.</summary>
    public static double Hop(int rate) => SpectrumHop / (double)rate;

    /// <summary>
    /// How much the recording looks like the clip starting at each hop: the likeness (1 = the same notes in the same
    /// proportions) of the clip's first 116 ms over time, four spectra 23 ms apart, with the recording's there.
    /// </summary>
    public static double[] Likeness(double[][] spectrogram, float[] clip, double seconds = 0.116)
    {
        int frames = Math.Max(TemplateFrames, (int)Math.Ceiling(seconds * SoundDevice.Rate / (TemplateStep * SpectrumHop)));
        var re = new double[SpectrumSize];
        var im = new double[SpectrumSize];
        var want = new List<double[]>();
        for (int j = 0; j < frames && j * TemplateStep * SpectrumHop + SpectrumSize / 2 <= clip.Length; j++)
        {
            var shape = Frame(re, im, clip, j * TemplateStep * SpectrumHop);
            double norm = Math.Sqrt(shape.Sum(v => v * v));
            if (norm > 0) want.Add(shape.Select(v => v / norm).ToArray());
        }
        var norms = spectrogram.Select(f => Math.Sqrt(f.Sum(v => v * v))).ToArray();
        var scores = new double[spectrogram.Length];
        for (int at = 0; at < scores.Length && want.Count > 0; at++)
        {
            double sum = 0;
            for (int j = 0; j < want.Count; j++)
            {
                int f = at + j * TemplateStep;
                if (f >= spectrogram.Length || norms[f] == 0) continue;
                double dot = 0;
                var got = spectrogram[f];
                var w = want[j];
                for (int k = 0; k < got.Length; k++) dot += got[k] * w[k];
                sum += dot / norms[f];
            }
            scores[at] = sum / want.Count;
        }
        return scores;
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
