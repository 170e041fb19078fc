using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace StorageRunner.Bench;

/// <summary>
/// The data folder as an attacker or an unlucky machine leaves it: links at every name the game writes
/// (to a file outside, and to nothing outside), pipes at those names, a full disk, a read-only disk, a
/// file-size limit, two games on one folder and folder names the game cannot use. Each case runs the
/// headless game and is held (nothing written outside the folder, no hang, a failure said and given a
/// failing code, a second game refused) or a fault. Counts by case and result.
/// </summary>
public static class FolderCases
{
    public sealed class Report
    {
        public readonly SortedDictionary<string, int> counts = new(StringComparer.Ordinal);
        public readonly List<string> faults = new();
        public readonly List<string> skipped = new();
        public int total;

        public void Held(string kind, string result) => Count(kind, result, null);

        public void Fault(string kind, string result, string detail) => Count(kind, result, detail);

        private void Count(string kind, string result, string? fault)
        {
            lock (counts)
            {
                total++;
                string key = $"{kind}: {result}";
                counts[key] = counts.GetValueOrDefault(key) + 1;
                if (fault is not null) faults.Add($"{key}: {fault}");
            }
        }
    }

    // what the game writes in its folder; the temporary name is the one a save used to reuse all session long
    private static readonly string[] Names = ["prefs.json", "analytics.jsonl", "analytics.jsonl.1", "prefs.json.damaged-1"];

    // a hung game is killed after this: far past any run here, it only keeps a hang from stopping the harness
    private const int HangSeconds = 60;

    /// <summary>Runs every case <paramref name="rounds"/> times, reporting each round through <paramref name="progress"/>.</summary>
    public static Report Run(int rounds, Action<string>? progress = null)
    {
        var report = new Report();
        var root = Directory.CreateTempSubdirectory("sr-folder-").FullName;
        try
        {
            for (int r = 0; r < rounds; r++)
            {
                // every case has folders of its own, so they all run at once
                Parallel.Invoke(
                    () => Links(report, root, r),
                    () => Pipes(report, root, r),
                    () => Disks(report, root, r),
                    () => SizeLimit(report, root, r),
                    () => TwoGames(report, root, r),
                    () => SpecialNames(report, root, r));
                progress?.Invoke($"round {r + 1}: {report.total} cases, {report.faults.Count} faults");
            }
        }
        finally { Directory.Delete(root, true); }
        return report;
    }

    private static string Fresh(string root, string what, int round)
    {
        var dir = Path.Combine(root, $"{what}-{round}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static string Levels(int n, string folder) =>
        $"exec dotnet '{ShellRun.ExecutablePath}' --headless --autoplay --levels {n.ToString(CultureInfo.InvariantCulture)} --data-dir '{folder}'";

    // a damaged progress file makes the game move it aside, so the aside name is written too
    private const string Damaged = "{\"level\": {\"int\": 3";

    private static void Links(Report report, string root, int round)
    {
        var variants = Names.Append("prefs.json.<pid>-1.tmp").SelectMany(n => new[] { (n, false), (n, true) });
        Parallel.ForEach(variants, v =>
            {
                var (name, dangling) = v;
                string kind = $"link at {name} to {(dangling ? "nothing" : "a file")} outside";
                var folder = Fresh(root, "link", round);
                var outside = Fresh(root, "outside", round);
                var victim = Path.Combine(outside, "victim");
                if (!dangling) File.WriteAllText(victim, "KEEP");
                if (name == "prefs.json.damaged-1") File.WriteAllText(Path.Combine(folder, "prefs.json"), Damaged);
                bool afterStart = name.Contains("<pid>", StringComparison.Ordinal);
                if (!afterStart) File.CreateSymbolicLink(Path.Combine(folder, name), victim);
                using var game = new Game(Levels(3, folder));
                if (afterStart)
                {
                    // the name holds the game's pid: planted as soon as the game runs, well before its first write
                    File.CreateSymbolicLink(Path.Combine(folder, name.Replace("<pid>", game.pid.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)), victim);
                }
                var (code, output) = game.Wait();
                bool touched = dangling ? File.Exists(victim) : File.ReadAllText(victim) != "KEEP";
                if (code is null) report.Fault(kind, "hung", "killed after the hang limit");
                else if (touched) report.Fault(kind, "written outside the folder", $"exit {code}; {Last(output)}");
                else if (code >= 128) report.Fault(kind, $"died of signal {code - 128}", Last(output));
                else report.Held(kind, $"nothing outside, exit {code}");
            });
    }

    private static void Pipes(Report report, string root, int round)
    {
        Parallel.ForEach(Names.Append("prefs.json.<pid>-1.tmp"), name =>
        {
            string kind = $"pipe at {name}";
            var folder = Fresh(root, "pipe", round);
            if (name == "prefs.json.damaged-1") File.WriteAllText(Path.Combine(folder, "prefs.json"), Damaged);
            bool afterStart = name.Contains("<pid>", StringComparison.Ordinal);
            if (!afterStart) MakePipe(Path.Combine(folder, name));
            using var game = new Game(Levels(1, folder));
            if (afterStart) MakePipe(Path.Combine(folder, name.Replace("<pid>", game.pid.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)));
            var (code, output) = game.Wait();
            if (code is null) report.Fault(kind, "hung", "killed after the hang limit");
            else if (code >= 128) report.Fault(kind, $"died of signal {code - 128}", Last(output));
            else report.Held(kind, $"ended, exit {code}");
        });
    }

    private static void MakePipe(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
    }

    /// <summary>A full disk and a read-only one: small file systems of their own (skipped where mounting is not allowed).</summary>
    private static void Disks(Report report, string root, int round)
    {
        Parallel.ForEach(new[] { false, true }, readOnly =>
        {
            string kind = readOnly ? "read-only disk" : "full disk";
            var folder = Fresh(root, "disk", round);
            if (!Mount(folder, "size=256k"))
            {
                lock (report.skipped) if (!report.skipped.Exists(k => k.StartsWith(kind, StringComparison.Ordinal))) report.skipped.Add(kind + " (cannot mount a small file system here)");
                return;
            }
            try
            {
                // an earlier run's progress, so a read-only folder still starts from something
                File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"level\":{\"int\":2}}");
                if (readOnly) Remount(folder, "remount,ro");
                else Fill(folder);
                var (code, output) = new Game(Levels(3, folder)).WaitAndDispose();
                if (code is null) report.Fault(kind, "hung", "killed after the hang limit");
                else if (code == 0) report.Fault(kind, "nothing saved, exit 0", Last(output));
                else if (code >= 128) report.Fault(kind, $"died of signal {code - 128}", Last(output));
                else report.Held(kind, $"said so, exit {code}");
            }
            finally { Unmount(folder); }
        });
    }

    private static void Fill(string folder)
    {
        using var f = new FileStream(Path.Combine(folder, "filler"), FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException) { }
        try { f.Dispose(); } catch (IOException) { }
    }

    private static void SizeLimit(Report report, string root, int round)
    {
        const string kind = "file-size limit (ulimit -f 2: 1 KiB)";
        var folder = Fresh(root, "fsize", round);
        // the runtime's own code mapping is a file as large as the code it may hold: without it off, any limit
        // under about 50 MB stops the runtime before the game starts ("Failed to create CoreCLR")
        var (code, output) = new Game($"ulimit -f 2; DOTNET_EnableWriteXorExecute=0 {Levels(30, folder)}").WaitAndDispose();
        if (code is null) report.Fault(kind, "hung", "killed after the hang limit");
        else if (code >= 128) report.Fault(kind, $"died of signal {code - 128}", Last(output));
        else report.Held(kind, $"ended, exit {code}");
    }

    private static void TwoGames(Report report, string root, int round)
    {
        const string kind = "two games on one folder";
        var folder = Fresh(root, "two", round);
        var games = new[] { new Game(Levels(5, folder)), new Game(Levels(5, folder)) };
        var results = games.Select(g => g.WaitAndDispose()).ToArray();
        int played = results.Count(r => r.code == 0), refused = results.Count(r => r.code == 3 && r.output.Contains("another game is using", StringComparison.Ordinal));
        if (played == 1 && refused == 1) report.Held(kind, "one played, one refused");
        else report.Fault(kind, $"{played} played, {refused} refused", string.Join(" | ", results.Select(r => $"exit {r.code}: {Last(r.output)}")));
    }

    private static void SpecialNames(Report report, string root, int round)
    {
        (string kind, string folder)[] cases =
        [
            ("name that is not UTF-8", "\"$(printf 'a\\377b')\""),
            ("name with a newline", "\"$(printf 'a\\nb')\""),
            ("name starting with a dash", "-d"),
            ("name of 300 bytes", new string('n', 300)),
            ("path of 5000 bytes", string.Join('/', Enumerable.Repeat(new string('p', 99), 50))),
            ("a device", "/dev/null"),
            ("a folder the system owns", "/proc/self"),
            ("a folder at prefs.json", "nested"),
        ];
        Parallel.ForEach(cases, c =>
        {
            var (kind, folder) = c;
            var cwd = Fresh(root, "names", round);
            if (kind == "a folder at prefs.json") Directory.CreateDirectory(Path.Combine(cwd, "nested", "prefs.json"));
            string arg = folder.StartsWith('"') ? folder : $"'{folder}'";
            var (code, output) = new Game($"cd '{cwd}' && exec dotnet '{ShellRun.ExecutablePath}' --headless --autoplay --levels 1 --data-dir {arg}").WaitAndDispose();
            // the folder asked for may be made (a long path partly); nothing else may appear
            string asked = kind switch { "name with a newline" => "a\nb", "name that is not UTF-8" => "", _ => folder.Split('/')[0] };
            var stray = Directory.GetFileSystemEntries(cwd).Where(e => Path.GetFileName(e) != asked).ToArray();
            if (code is null) report.Fault(kind, "hung", "killed after the hang limit");
            else if (code >= 128 || output.Contains("Unhandled exception", StringComparison.Ordinal)) report.Fault(kind, $"crashed, exit {code}", Last(output));
            else if (stray.Length > 0) report.Fault(kind, "made another name", string.Join(", ", stray.Select(Path.GetFileName)));
            else report.Held(kind, code == 0 ? "played" : $"one line, exit {code}");
        });
    }

    private static string Last(string output)
    {
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "(nothing printed)" : lines[^1];
    }

    private static bool Mount(string at, string options) => Tool("mount", "-t", "tmpfs", "-o", options, "tmpfs", at);

    private static void Remount(string at, string options) => Tool("mount", "-o", options, at);

    private static void Unmount(string at) => Tool("umount", at);

    private static bool Tool(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>The game started by a shell line (for limits and raw bytes), its output collected.</summary>
    private sealed class Game : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();

        public Game(string script)
        {
            var psi = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(script);
            _process = new Process { StartInfo = psi };
            _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
            _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        // sh execs the game, so the shell's pid is the game's
        public int pid => _process.Id;

        /// <summary>The exit code (null: hung, killed) and everything printed.</summary>
        public (int? code, string output) Wait()
        {
            if (!_process.WaitForExit(HangSeconds * 1000))
            {
                _process.Kill(true);
                _process.WaitForExit();
                return (null, Output());
            }
            _process.WaitForExit();
            return (_process.ExitCode, Output());
        }

        public (int? code, string output) WaitAndDispose()
        {
            var r = Wait();
            Dispose();
            return r;
        }

        private string Output()
        {
            lock (_output) return _output.ToString();
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                try { _process.Kill(true); } catch (InvalidOperationException) { }
                _process.WaitForExit();
            }
            _process.Dispose();
        }
    }
}
