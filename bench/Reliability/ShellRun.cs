/*
 * Runs the headless shell as a child process and gathers both its output streams into one list
 * while it runs. The streams are read through events on other threads, so the list is touched only
 * under its lock. A caller either uses Run for a whole run, or builds an instance, watches it with
 * WaitForLine, may Kill it, and disposes it.
 */
using System.Diagnostics;

namespace StorageRunner.Bench;

/// <summary>Starts the game's headless shell (built next to this harness) and collects its output lines.</summary>
public sealed class ShellRun : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();

    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "StorageRunner.dll");

    public ShellRun(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ExecutablePath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        _process = new Process { StartInfo = psi };
        // A null Data marks the end of the stream and is not a line.
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add("stderr: " + e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>
    /// Hands out a copy, so a caller can go through it while new lines arrive.
    /// </summary>
    public IReadOnlyList<string> lines { get { lock (_lines) return _lines.ToArray(); } }

    /// <summary>SIGKILL: no handler runs, nothing is flushed.</summary>
    public void Kill()
    {
        try { _process.Kill(entireProcessTree: false); }
        catch (InvalidOperationException) { } // already gone
    }

    /// <summary>Waits until a line starting with the prefix has been printed, the process has exited, or the time is up.</summary>
    public void WaitForLine(string prefix, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        // Polls every millisecond and returns nothing, so the caller must look at the lines to
        // learn which of the three ended the wait.
        while (sw.Elapsed < limit && !_process.HasExited)
        {
            lock (_lines)
                if (_lines.Exists(l => l.StartsWith(prefix, StringComparison.Ordinal))) return;
            Thread.Sleep(1);
        }
    }

    public int WaitForExit()
    {
        // Without a time limit this also waits for the redirected streams to end, so Run gets the
        // complete output.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public bool exitedNormally => _process.HasExited && _process.ExitCode == 0;

    public static (int code, IReadOnlyList<string> lines) Run(IEnumerable<string> args)
    {
        using var run = new ShellRun(args);
        int code = run.WaitForExit();
        return (code, run.lines);
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.WaitForExit();
        _process.Dispose();
    }
}
