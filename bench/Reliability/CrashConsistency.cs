using System.Diagnostics;
using System.Globalization;
using StorageRunner.Engine;

namespace StorageRunner.Bench;

/// <summary>
/// Kills the headless game with SIGKILL at random moments while it plays and saves, run after run on one data
/// folder, every other kill the moment a level's end is printed. After each kill the preference file must read clean, each progress value must be the old or a new
/// one, and a level the game said had ended must not be lost.
/// </summary>
public static class CrashConsistency
{
    public sealed record Report(int kills, int endedBeforeKill, int exitedBeforeKill, int temporaryFilesSeenAfterKills, int finalLevel, List<string> faults, double medianRunMs);

    public static Report Run(int kills, int seed, Action<string>? progress = null)
    {
        var folder = Directory.CreateTempSubdirectory("sr-crash-").FullName;
        try { return Run(folder, kills, seed, progress); }
        finally { Directory.Delete(folder, true); }
    }

    private static string[] Args(string folder) =>
        ["--headless", "--autoplay", "--trace-levels", "--levels", "2", "--data-dir", folder];

    private static Report Run(string folder, int kills, int seed, Action<string>? progress)
    {
        var rng = new Random(seed);
        var faults = new List<string>();
        // a full run sets the window the kills fall in
        var times = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            var scratch = Directory.CreateTempSubdirectory("sr-crash-time-").FullName;
            var sw = Stopwatch.StartNew();
            ShellRun.Run(Args(scratch));
            times.Add(sw.Elapsed.TotalMilliseconds);
            Directory.Delete(scratch, true);
        }
        times.Sort();
        double window = times[1] * 1.1;

        int ended = 0, exited = 0, strays = 0;
        for (int k = 0; k < kills; k++)
        {
            var before = Read(folder, faults, $"before kill {k}");
            using var run = new ShellRun(Args(folder));
            // every other kill comes the moment a level's end is printed: the riskiest moment for an ended level
            if (k % 2 == 1) run.WaitForLine("ended ", TimeSpan.FromSeconds(20));
            else Thread.Sleep(TimeSpan.FromMilliseconds(rng.NextDouble() * window));
            bool wasDone = run.exitedNormally;
            run.Kill();
            run.WaitForExit();
            if (wasDone) exited++;

            var states = new List<Dictionary<string, int>>();
            foreach (var line in run.lines)
            {
                if (line.StartsWith("ended ", StringComparison.Ordinal) || line.StartsWith("saved ", StringComparison.Ordinal)) states.Add(State(line));
                else if (line.StartsWith("page=", StringComparison.Ordinal)) states.Add(State(line));
                else if (line.StartsWith("stderr: ", StringComparison.Ordinal)) faults.Add($"kill {k}: the game said {line}");
            }
            var after = Read(folder, faults, $"after kill {k}");
            if (after is null) continue;
            if (states.Count > 0 && run.lines.Any(static l => l.StartsWith("ended ", StringComparison.Ordinal))) ended++;

            foreach (var (key, field) in new[] { ("level", "level"), ("failCounter", "fails"), ("coins", "coins") })
            {
                var allowed = new HashSet<int>();
                int old = before is not null && before.TryGetValue(key, out var o) ? o : key == "level" ? 1 : 0; // or the first launch's
                allowed.Add(old);
                // a level may end and be saved just before a kill that comes before its line is printed
                if (key == "level") allowed.Add(old + 1);
                if (key == "failCounter") allowed.UnionWith([0, old + 1]);
                foreach (var s in states) allowed.Add(s[field]);
                if (!after.TryGetValue(key, out var now))
                {
                    if (before is not null && before.ContainsKey(key)) faults.Add($"kill {k}: '{key}' was lost");
                    continue;
                }
                if (!allowed.Contains(now)) faults.Add($"kill {k}: '{key}' is {now}, neither old nor new ({string.Join(",", allowed)})");
            }
            // the last level the game said had ended is on disk
            var lastEnded = run.lines.LastOrDefault(static l => l.StartsWith("ended ", StringComparison.Ordinal));
            if (lastEnded is not null && after.GetValueOrDefault("level") < State(lastEnded)["level"])
                faults.Add($"kill {k}: a level that ended before the kill was lost ({lastEnded})");
            // a kill inside a write leaves its temporary file; the next start removes it
            strays += Directory.GetFiles(folder, "*.tmp").Length;
            if (k % 20 == 19) progress?.Invoke($"{k + 1} kills, {faults.Count} faults");
        }
        var final = Read(folder, faults, "at the end");
        int left = Directory.GetFiles(folder, "*.tmp").Length;
        if (left > 0) faults.Add($"{left} temporary files left after a clean start");
        return new Report(kills, ended, exited, strays, final?.GetValueOrDefault("level") ?? 0, faults, times[1]);
    }

    private static Dictionary<string, int> State(string line)
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var part in line.Split(' '))
        {
            var kv = part.Split('=');
            if (kv.Length == 2 && int.TryParse(kv[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) d[kv[0]] = v;
        }
        return d;
    }

    /// <summary>The file's integers; a file that does not read clean is a fault. Null when there is no file.</summary>
    private static Dictionary<string, int>? Read(string folder, List<string> faults, string when)
    {
        var path = Path.Combine(folder, FilePreferenceStore.FileName);
        if (!File.Exists(path)) return null;
        var notices = new List<string>();
        var store = new FilePreferenceStore(folder, notices.Add);
        foreach (var n in notices) faults.Add($"{when}: {n}");
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var key in new[] { "level", "failCounter", "coins", "highscore", "amountOfShots", "tutorialPlayed" })
            if (store.HasKey(key)) d[key] = store.GetInt(key);
        return d;
    }
}
