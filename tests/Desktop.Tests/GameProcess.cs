using System.Diagnostics;

namespace StorageRunner.Tests;

/// <summary>Starts the real game executable (built next to the tests) and collects what it prints.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly System.Text.StringBuilder _out = new(), _err = new();

    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "StorageRunner.dll");

    /// <param name="args">The game's command line.</param>
    /// <param name="env">Variables to set (null: to remove).</param>
    /// <param name="workingDirectory">Where the game starts.</param>
    /// <param name="shellFirst">A shell command run in the game's own process before it starts (a limit: "ulimit -f 1").</param>
    public GameProcess(IEnumerable<string> args, IDictionary<string, string?>? env = null, string? workingDirectory = null, string? shellFirst = null)
    {
        var psi = new ProcessStartInfo(shellFirst is null ? "dotnet" : "bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        if (shellFirst is not null)
        {
            foreach (var a in new[] { "-c", shellFirst + "; exec \"$0\" \"$@\"", "dotnet" }) psi.ArgumentList.Add(a);
            // the runtime's doubly mapped code pages are files too: under a file-size limit it could not start
            psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        }
        psi.ArgumentList.Add(ExecutablePath);
        var list = args.ToList();
        // a first start draws a seed of its own: a run plays the tracks of seed 1 unless it names one, so what it
        // meets is the same on every run
        // (a replay plays the seed its file holds)
        if (!list.Contains("--seed") && !list.Contains("--replay")) list.AddRange(["--seed", "1"]);
        foreach (var a in list) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        _process = Start(psi);
    }

    /// <summary>The game started by a shell script, for what a .NET caller cannot pass: raw bytes, a process limit.</summary>
    private GameProcess(ProcessStartInfo psi) => _process = Start(psi);

    public static (int code, string stdout, string stderr) RunScript(string script, string workingDirectory, int seconds = 120)
    {
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        using var p = new GameProcess(psi);
        int code = p.WaitForExit(seconds);
        return (code, p.stdout, p.stderr);
    }

    private Process Start(ProcessStartInfo psi)
    {
        var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_out) _out.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_err) _err.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    public int pid => _process.Id;

    /// <summary>Asks the game to quit, as a desktop session's logout or `kill` would.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit(5000);
    }
    public bool hasExited => _process.HasExited;

    /// <summary>SIGKILL: nothing of the game runs on the way out.</summary>
    public void Kill()
    {
        try { _process.Kill(); } catch (InvalidOperationException) { }
        _process.WaitForExit();
    }

    /// <summary>Freezes the game where it stands (its window keeps the last frame), so a test can look and act in no game time.</summary>
    public void Suspend() => Signal("-STOP");

    /// <summary>Lets a suspended game run on.</summary>
    public void Resume() => Signal("-CONT");

    private void Signal(string signal)
    {
        using var kill = Process.Start("kill", [signal, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit(5000);
    }

    public string stdout { get { lock (_out) return _out.ToString(); } }
    public string stderr { get { lock (_err) return _err.ToString(); } }

    /// <summary>Waits for the exit (a generous limit: a hung game fails the test instead of hanging it).</summary>
    public int WaitForExit(int seconds = 120)
    {
        if (!_process.WaitForExit(seconds * 1000))
        {
            _process.Kill(true);
            throw new TimeoutException($"the game did not exit within {seconds} s; stderr: {stderr}");
        }
        _process.WaitForExit(); // flush the redirected streams
        return _process.ExitCode;
    }

    public static (int code, string stdout, string stderr) Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int seconds = 120)
    {
        using var p = new GameProcess(args, env);
        int code = p.WaitForExit(seconds);
        return (code, p.stdout, p.stderr);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try { _process.Kill(true); } catch (InvalidOperationException) { }
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}

/// <summary>A fresh temporary data folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public string path { get; } = Directory.CreateTempSubdirectory("sr-test-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(path, true); } catch (IOException) { }
    }
}
