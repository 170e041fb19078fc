/*
 * Runs a private PulseAudio server for tests, records what its null sink plays and looks for known
 * clips in the recording. Constructing SoundDevice starts the server and blocks until the sink is
 * listed; a program started with its environment then plays into that sink. StartRecording has to
 * come before the sound of interest, and StopRecording ends the capture and turns the bytes into
 * samples. SoundSearch shares no state with the device: it takes those samples and a clip at the
 * same rate, and returns the best score and its time.
 */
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
    /// Built anew on each read, so a caller can change its copy; the variables point clients at the
    /// private socket.
    /// </summary>
    public Dictionary<string, string?> environment => new() { ["PULSE_SERVER"] = "unix:" + Socket, ["XDG_RUNTIME_DIR"] = _runtime };

    public SoundDevice()
    {
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // -n skips the default startup script, so the two modules named here make up the setup.
        // --daemonize=no keeps the started process as the server itself, which HasExited and Kill
        // rely on.
        foreach (var a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--log-target=stderr",
            "-L", $"module-null-sink sink_name=game rate={Rate}",
            "-L", $"module-native-protocol-unix socket={Socket} auth-anonymous=1",
        }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = _runtime;
        _server = Process.Start(psi)!;
        // Both redirected streams are drained, because a full pipe would block the server.
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!Ready())
        {
            if (_server.HasExited || DateTime.UtcNow > until) throw new InvalidOperationException("pulseaudio did not start");
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// The socket file alone is not enough: pactl must also connect through it and list the sink.
    /// </summary>
    private bool Ready()
    {
        if (!File.Exists(Socket)) return false;
        var psi = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "list", "short", "sinks" }) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return p.ExitCode == 0 && output.Contains("game", StringComparison.Ordinal);
    }

    /// <summary>Starts recording what the sink plays, as 16-bit mono at <see cref="Rate"/>.</summary>
    public void StartRecording()
    {
        var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-d", "game.monitor", "--format=s16le", $"--rate={Rate}", "--channels=1", "--raw" }) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        _recorder = Process.Start(psi)!;
        _recorder.BeginErrorReadLine();
        var stream = _recorder.StandardOutput.BaseStream;
        // The copy runs until parec's output closes, so _recorded is filled in the background
        // while the test plays.
        _pump = Task.Run(() => stream.CopyTo(_recorded));
    }

    /// <summary>Stops the recording and returns it as samples in −1..1.</summary>
    public float[] StopRecording()
    {
        if (_recorder is null) return [];
        // Killing parec ends its output, which lets the copy finish; the waits come before
        // _recorded is read.
        try { _recorder.Kill(true); } catch (InvalidOperationException) { }
        _recorder.WaitForExit(5000);
        _pump?.Wait(5000);
        var bytes = _recorded.ToArray();
        var samples = new float[bytes.Length / 2];
        // Two bytes make one sample and an odd last byte is dropped; 16384 becomes 0.5.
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

/// <summary>Finds a known sound inside a recording by normalised cross-correlation (on a coarser grid, for speed).</summary>
internal static class SoundSearch
{
    private const int Step = 4;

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

    /// <summary>The best match of the sound's opening (at most maxSeconds) in the recording: its score (1 = identical shape) and time.</summary>
    public static (double score, double seconds) Find(float[] recording, float[] sound, int rate, double maxSeconds = 0.25)
    {
        var needle = Coarse(sound.AsSpan(0, Math.Min(sound.Length, (int)(rate * maxSeconds))));
        var hay = Coarse(recording);
        int m = needle.Length;
        if (hay.Length < m || m == 0) return (0, 0);
        double needleNorm = Math.Sqrt(needle.Sum(v => (double)v * v));
        if (needleNorm == 0) return (0, 0);
        // running energy of the recording window
        var prefix = new double[hay.Length + 1];
        // prefix[i] is the sum of squares before i, so a window's energy takes one subtraction.
        for (int i = 0; i < hay.Length; i++) prefix[i + 1] = prefix[i] + (double)hay[i] * hay[i];
        double best = 0;
        int at = 0;
        for (int off = 0; off + m <= hay.Length; off++)
        {
            double energy = prefix[off + m] - prefix[off];
            // A nearly silent window would mean dividing by almost zero.
            if (energy < 1e-6) continue;
            double dot = 0;
            for (int k = 0; k < m; k++) dot += needle[k] * hay[off + k];
            // Dividing by both norms cancels loudness: at half volume, dot and the window's norm
            // both halve.
            double score = dot / (needleNorm * Math.Sqrt(energy));
            // Starting from 0 ignores inverted matches, and a tie keeps the earlier offset.
            if (score > best) { best = score; at = off; }
        }
        return (best, at * Step / (double)rate);
    }
}
