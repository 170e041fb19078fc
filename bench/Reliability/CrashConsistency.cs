using System.Diagnostics;
using System.Globalization;
using StorageRunner.Engine;

namespace StorageRunner.Bench;

/// <summary>
/// Kills the headless game with SIGKILL at random moments while it plays and saves, run after run on one data
/// folder (or on a few folders side by side), every other kill the moment a level's end is printed. After each
/// kill the preference file must read clean, each progress value must be the old or a new one, and a level the
/// game said had ended must not be lost.
/// </summary>
public static class CrashConsistency
{
    public sealed record Report(int kills, int endedBeforeKill, int exitedBeforeKill, int temporaryFilesSeenAfterKills, int finalLevel, List<string> faults, double medianRunMs);

    /// <summary>
    /// Spreads the kills over <paramref name="chains"/> data folders played side by side; each chain's runs follow
    /// one another on its own folder, as a player's sessions do.
    /// </summary>
    public static Report Run(int kills, int seed, Action<string>? progress = null, int chains = 1)
    {
        chains = Math.Clamp(chains, 1, Math.Max(1, kills));
        var folders = Enumerable.Range(0, chains).Select(_ => Directory.CreateTempSubdirectory("sr-crash-").FullName).ToArray();
        try
        {
            double runMs = MedianRunMs(chains);
            var reports = new Report[chains];
            Parallel.For(0, chains, new ParallelOptions { MaxDegreeOfParallelism = chains }, c =>
            {
                int share = kills / chains + (c < kills % chains ? 1 : 0);
                reports[c] = Run(folders[c], share, seed + c, runMs * 1.1, progress);
            });
            var faults = new List<string>();
            for (int c = 0; c < chains; c++)
                faults.AddRange(chains == 1 ? reports[c].faults : reports[c].faults.Select(f => $"chain {c}: {f}"));
            return new Report(reports.Sum(r => r.kills), reports.Sum(r => r.endedBeforeKill), reports.Sum(r => r.exitedBeforeKill),
                reports.Sum(r => r.temporaryFilesSeenAfterKills), reports.Min(r => r.finalLevel), faults, runMs);
        }
        finally
        {
            foreach (var f in folders) Directory.Delete(f, true);
        }
    }

    private static string[] Args(string folder) =>
        ["--headless", "--autoplay", "--trace-levels", "--levels", "2", "--data-dir", folder];

    /// <summary>The median of three whole runs, taken as many at a time as the chains will run: it sets the window the kills fall in.</summary>
    private static double MedianRunMs(int together)
    {
        var times = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            var batch = new double[together];
            Parallel.For(0, together, new ParallelOptions { MaxDegreeOfParallelism = together }, j =>
            {
                var scratch = Directory.CreateTempSubdirectory("sr-crash-time-").FullName;
                var sw = Stopwatch.StartNew();
                ShellRun.Run(Args(scratch));
                batch[j] = sw.Elapsed.TotalMilliseconds;
                Directory.Delete(scratch, true);
            });
            times.Add(batch.Max());
        }
        times.Sort();
        return times[1];
    }

    private static Report Run(string folder, int kills, int seed, double window, Action<string>? progress)
    {
        var rng = new Random(seed);
        var faults = new List<string>();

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
                // "saving" comes before the file can change: a kill after it may leave those values there
                if (line.StartsWith("ended ", StringComparison.Ordinal) || line.StartsWith("saving ", StringComparison.Ordinal)
                    || line.StartsWith("saved ", StringComparison.Ordinal)) states.Add(State(line));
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
        return new Report(kills, ended, exited, strays, final?.GetValueOrDefault("level") ?? 0, faults, window / 1.1);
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
