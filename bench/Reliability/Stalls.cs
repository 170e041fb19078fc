/*
 * Plays the same run once without a stall and once per chosen frame with one, each in its own
 * process and data folder, and lists the runs whose last output line differs. The reference run
 * comes first and alone; the others run in parallel and share only the locked list.
 */
using System.Globalization;

namespace StorageRunner.Bench;

/// <summary>Plays the test track headless with one long frame at each chosen frame in turn and compares the result with a run without.</summary>
public static class Stalls
{
    public sealed record Report(string unstalled, int runs, List<string> differing);

    public static Report Run(IEnumerable<int> frames, int totalFrames, float seconds, int parallel)
    {
        string Play(int stallAt)
        {
            var folder = Directory.CreateTempSubdirectory("sr-stall-").FullName;
            try
            {
                var args = new List<string> { "--headless", "--autoplay", "--frames", totalFrames.ToString(CultureInfo.InvariantCulture), "--data-dir", folder };
                // A negative frame means no stall.
                if (stallAt >= 0)
                    args.AddRange(["--stall", stallAt.ToString(CultureInfo.InvariantCulture), "--stall-seconds", seconds.ToString(CultureInfo.InvariantCulture)]);
                var (code, lines) = ShellRun.Run(args);
                // A failed run returns its exit code and output as its result, so it shows up as
                // differing from a good reference.
                return code == 0 ? lines.LastOrDefault() ?? "(no line)" : $"exit {code}: {string.Join(" | ", lines)}";
            }
            finally { Directory.Delete(folder, true); }
        }

        string unstalled = Play(-1);
        var differing = new List<string>();
        var list = frames.ToList();
        Parallel.ForEach(list, new ParallelOptions { MaxDegreeOfParallelism = parallel }, at =>
        {
            var line = Play(at);
            if (line != unstalled) lock (differing) differing.Add($"stall at frame {at}: {line}");
        });
        // Parallel runs finish in no fixed order. The sort is by text, so frame 100 comes before
        // frame 20.
        differing.Sort(StringComparer.Ordinal);
        return new Report(unstalled, list.Count, differing);
    }
}
