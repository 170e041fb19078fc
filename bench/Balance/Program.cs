/*
 * Turns the result lines that child game processes print into Play records, then into charts,
 * tables and a console summary. The top-level statements parse the options, list the games and run
 * them through RunGame in parallel; once all have ended, Report reads what they gathered and calls
 * Lines and Causes for the plots. The local functions share the variables declared at the top, so
 * those must be set before the first call that reads them. While games run, results, failures and
 * done change only under gate. The exit code is 2 for a bad command line, 1 if any game failed and
 * 0 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using ScottPlot;

// Plays the careful and the careless bot over many seeds, one headless game per seed and bot, as many at once as
// there are cores, each level once (a loss goes on to the next level), and writes a Markdown report with plots.
//   dotnet run -c Release --project bench/Balance -- --levels 1-50 --seeds 1000 [--jobs N] [--out docs/balance]

var inv = CultureInfo.InvariantCulture;
int firstLevel = 1, lastLevel = 50, firstSeed = 1, lastSeed = 100, jobs = Environment.ProcessorCount;
string outDir = "docs/balance";
for (int i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own step then lands on the next option. When the value
    // is missing, i has not moved and the message names the option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--levels": (firstLevel, lastLevel) = Range(Next()); break;
        // A lone number here is an upper end: "8" means seeds 1 to 8, and "5-8" means 5 to 8. For
        // --levels a lone "8" means level 8 only.
        case "--seeds":
            string s = Next();
            (firstSeed, lastSeed) = s.Contains('-', StringComparison.Ordinal) ? Range(s) : (1, int.Parse(s, inv));
            break;
        // At least 1, because ParallelOptions rejects 0 and takes -1 as no limit.
        case "--jobs": jobs = Math.Max(1, int.Parse(Next(), inv)); break;
        case "--out": outDir = Next(); break;
        default:
            Console.Error.WriteLine("usage: Balance [--levels A-B] [--seeds N|A-B] [--jobs N] [--out DIR]");
            return 2;
    }
}
// Range does not check the order of its ends. A reversed level range would make the counts passed
// to Enumerable.Range and to the game wrong.
if (firstLevel < 1 || lastLevel < firstLevel || firstSeed > lastSeed)
{
    Console.Error.WriteLine("Balance: --levels needs 1 <= A <= B and --seeds a non-empty range");
    return 2;
}

string[] bots = ["careful", "careless"];
string game = Path.Combine(AppContext.BaseDirectory, "StorageRunner.dll");
var work = new List<(string bot, int seed)>();
// Both ends are included: seeds 1 to 100 with two bots make 200 games.
for (int s = firstSeed; s <= lastSeed; s++) foreach (var b in bots) work.Add((b, s));
// The groups are read by number below, so a new capturing group in the middle shifts the later
// ones. Cause and plan may be absent; pieces must be there but is not kept.
var lineRe = new Regex(@"^level=(\d+) result=(won|lost) coins=(\d+) seconds=([\d.]+) standing=([\d.]+) pieces=\d+ capacity=([\d.]+) free=([\d.]+)(?: cause=(\w+))?(?: plan=(\w+))?$");
var results = new List<Play>();
var failures = new List<string>();
int done = 0;
var clock = Stopwatch.StartNew();
var gate = new object();

Progress();
Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = jobs }, job =>
{
    var (lines, error) = RunGame(job.bot, job.seed);
    var plays = new List<Play>();
    foreach (var l in lines)
    {
        var m = lineRe.Match(l);
        if (!m.Success) continue;
        // A missing cause or plan becomes an empty string, which matches none of the names the
        // report counts.
        plays.Add(new Play(job.bot, job.seed, int.Parse(m.Groups[1].Value, inv), m.Groups[2].Value == "won",
            int.Parse(m.Groups[3].Value, inv), float.Parse(m.Groups[4].Value, inv), float.Parse(m.Groups[5].Value, inv),
            float.Parse(m.Groups[6].Value, inv), float.Parse(m.Groups[7].Value, inv), m.Groups[8].Success ? m.Groups[8].Value : "",
            m.Groups[9].Success ? m.Groups[9].Value : ""));
    }
    // List is not safe for concurrent adds, and Progress must see a steady count and not mix its
    // output with another thread's. Parsing stays outside the lock. Levels printed before a game
    // failed are still kept.
    lock (gate)
    {
        results.AddRange(plays);
        if (error is not null) failures.Add($"{job.bot} seed {job.seed}: {error}");
        done++;
        Progress();
    }
});
Console.Error.WriteLine();
// Taken before Report runs, so the time it prints leaves out the drawing of the plots.
double seconds = clock.Elapsed.TotalSeconds;
Report();
return failures.Count == 0 ? 0 : 1;

(List<string> lines, string? error) RunGame(string bot, int seed)
{
    // Process id, bot and seed together keep games that run at the same time, here or in another
    // run of this program, out of each other's saves.
    string data = Path.Combine(Path.GetTempPath(), $"sr-balance-{Environment.ProcessId}-{bot}-{seed}");
    Directory.CreateDirectory(data);
    try
    {
        // a fresh start at the first level asked for
        if (firstLevel > 1) File.WriteAllText(Path.Combine(data, "prefs.json"), $"{{\"level\":{{\"int\":{firstLevel}}}}}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The game gets a count of levels, not a range: for 11-20 it is told 10, and the
        // prefs.json written above makes it start at 11.
        foreach (var a in new[] { game, "--headless", "--autoplay", bot, "--levels", (lastLevel - firstLevel + 1).ToString(inv), "--first-tries",
            "--seed", seed.ToString(inv), "--data-dir", data }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read in the background while standard output is drained below. Otherwise a game that
        // filled the error pipe would block, and ReadLine would wait for it forever.
        var err = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
        p.WaitForExit();
        return (lines, p.ExitCode == 0 ? null : $"exit {p.ExitCode}: {err.Result.Trim()}");
    }
    finally { Directory.Delete(data, true); }
}

void Progress()
{
    const int width = 40;
    int filled = work.Count == 0 ? width : done * width / work.Count;
    double elapsed = clock.Elapsed.TotalSeconds;
    // Elapsed time per finished game already reflects the parallel runs: 60 of 200 games in 30 s
    // gives 0.5 s each, so 70 s left.
    string eta = done == 0 ? "?" : $"{elapsed / done * (work.Count - done):0}s";
    Console.Error.Write($"\r[{new string('#', filled)}{new string('.', width - filled)}] {done}/{work.Count} games, {elapsed:0}s, {eta} left ");
}

void Report()
{
    Directory.CreateDirectory(outDir);
    var levels = Enumerable.Range(firstLevel, lastLevel - firstLevel + 1).ToArray();
    double[] xs = levels.Select(l => (double)l).ToArray();
    // A lazy query that scans all results each time it is enumerated; callers that need it more
    // than once make an array.
    IEnumerable<Play> Of(string bot, int level) => results.Where(r => r.bot == bot && r.level == level);
    // NaN marks a level without data, since Average throws on an empty array.
    double Mean(IEnumerable<double> v) { var a = v.ToArray(); return a.Length == 0 ? double.NaN : a.Average(); }

    var winRate = bots.ToDictionary(b => b, b => levels.Select(l => { var p = Of(b, l).ToArray(); return p.Length == 0 ? double.NaN : 100.0 * p.Count(r => r.won) / p.Length; }).ToArray());
    Lines("winrate.png", "Levels won on the first try", "% won", bots.Select(b => (b, winRate[b])).ToArray(), 0, 105);
    // The series names also steer the drawing: Lines picks the colour by the "careful" prefix and
    // dashes names ending in " free" or " lost".
    Lines("finish.png", "Storage at the finish (won levels, mean)", "GB",
        bots.SelectMany(b => new[]
        {
            (b + " capacity", levels.Select(l => Mean(Of(b, l).Where(r => r.won).Select(r => (double)r.capacity))).ToArray()),
            (b + " free", levels.Select(l => Mean(Of(b, l).Where(r => r.won).Select(r => (double)r.free))).ToArray()),
        }).ToArray(), 0, 90);
    Lines("coins.png", "Coins of a won level (mean)", "coins",
        bots.Select(b => (b, levels.Select(l => Mean(Of(b, l).Where(r => r.won).Select(r => (double)r.coins))).ToArray())).ToArray(), 0, null);
    Lines("seconds.png", "Level length in play (mean; losses end early)", "seconds",
        bots.SelectMany(b => new[]
        {
            (b + " won", levels.Select(l => Mean(Of(b, l).Where(r => r.won).Select(r => (double)r.seconds))).ToArray()),
            (b + " lost", levels.Select(l => Mean(Of(b, l).Where(r => !r.won).Select(r => (double)r.seconds))).ToArray()),
        }).ToArray(), 0, null);
    // the share of a won level's seconds spent plugged in: summed over the seeds, so long levels weigh as they play
    double Standing(string bot, int level)
    {
        // For example, wins of 100 s and 20 s with 10 s standing in each give 20 / 120 = 16.7 %,
        // where a mean of the two shares would give 30 %.
        var won = Of(bot, level).Where(r => r.won).ToArray();
        double total = won.Sum(r => (double)r.seconds);
        return total > 0 ? 100.0 * won.Sum(r => (double)r.standing) / total : double.NaN;
    }
    var standing = bots.ToDictionary(b => b, b => levels.Select(l => Standing(b, l)).ToArray());
    Lines("standing.png", "Share of a won level spent standing plugged in", "% of the level", bots.Select(b => (b, standing[b])).ToArray(), 0, 100);
    // This order fills the table columns, whose header below is written by hand, and stacks the
    // bars. A loss with another cause or none is counted in no column.
    string[] causes = ["room", "zones", "fell", "other"];
    Causes("causes.png", causes);

    var md = new StringBuilder();
    md.Append(inv, $"# Balance: levels {firstLevel}–{lastLevel}, seeds {firstSeed}–{lastSeed}\n\n");
    md.Append(inv, $"Each level played once per seed and bot (a loss goes on to the next level); {results.Count} levels in {seconds:0} s on {jobs} parallel games.\n\n");
    md.Append("| Bot | Levels | Won | Lost: room | zones | fell | other | Careful plan: unwinnable |\n|---|---|---|---|---|---|---|---|\n");
    foreach (var b in bots)
    {
        var p = results.Where(r => r.bot == b).ToArray();
        md.Append(inv, $"| {b} | {p.Length} | {p.Count(r => r.won)} ({(p.Length == 0 ? 0 : 100.0 * p.Count(r => r.won) / p.Length):0.0} %) |");
        foreach (var c in causes) md.Append(inv, $" {p.Count(r => !r.won && r.cause == c)} |");
        md.Append(b == "careful" ? string.Create(inv, $" {p.Count(r => r.plan == "unwinnable")} (of them won: {p.Count(r => r.plan == "unwinnable" && r.won)}) |\n") : " |\n");
    }
    var lostWinnable = results.Where(r => r.bot == "careful" && !r.won && r.plan == "winnable").ToArray();
    md.Append(inv, $"\nCareful losses on levels its plan called winnable: {lostWinnable.Length}");
    // Lists at most 20, while the count before it covers them all.
    if (lostWinnable.Length > 0) md.Append(": ").AppendJoin(", ", lostWinnable.Take(20).Select(r => $"seed {r.seed} level {r.level}"));
    foreach (var b in bots)
    {
        var won = results.Where(r => r.bot == b && r.won).ToArray();
        double all = won.Sum(r => (double)r.seconds) is > 0 and var t ? 100.0 * won.Sum(r => (double)r.standing) / t : double.NaN;
        // MaxBy throws on an empty sequence of tuples, so a bot without a won level gets level 0
        // and NaN instead.
        var worst = levels.Select(l => (l, share: standing[b][l - firstLevel])).Where(x => double.IsFinite(x.share)).DefaultIfEmpty((l: 0, share: double.NaN)).MaxBy(x => x.share);
        md.Append(inv, $"\n\nStanding plugged in ({b}, won levels): {all:0.0} % of their seconds; the most, {worst.share:0.0} %, at level {worst.l}");
        Console.WriteLine(string.Create(inv, $"{b}: standing {all:0.0} % of won levels' seconds, at most {worst.share:0.0} % (level {worst.l})"));
    }
    md.Append("\n\n![win rate](winrate.png)\n\n![storage at the finish](finish.png)\n\n![coins](coins.png)\n\n![level length](seconds.png)\n\n![standing](standing.png)\n\n![losses by cause](causes.png)\n\n");
    md.Append("| Level | careful won % | careless won % | careless free at finish (GB) | careful seconds | careful standing % | careless standing % |\n|---|---|---|---|---|---|---|\n");
    foreach (var l in levels)
        md.Append(inv, $"| {l} | {winRate["careful"][l - firstLevel]:0.#} | {winRate["careless"][l - firstLevel]:0.#} | {Mean(Of("careless", l).Where(r => r.won).Select(r => (double)r.free)):0.#} | {Mean(Of("careful", l).Where(r => r.won).Select(r => (double)r.seconds)):0.#} | {standing["careful"][l - firstLevel]:0} | {standing["careless"][l - firstLevel]:0} |\n");
    if (failures.Count > 0) md.Append("\nGames that did not finish:\n\n").AppendJoin('\n', failures.Select(f => "- " + f)).Append('\n');
    File.WriteAllText(Path.Combine(outDir, "report.md"), md.ToString());
    Console.WriteLine($"{results.Count} levels in {seconds:0} s; report in {Path.Combine(outDir, "report.md")}");
    foreach (var b in bots)
    {
        var p = results.Where(r => r.bot == b).ToArray();
        Console.WriteLine(string.Create(inv, $"{b}: won {p.Count(r => r.won)} of {p.Length}"));
    }
    Console.WriteLine($"careful lost on a winnable plan: {lostWinnable.Length}");
}

void Lines(string file, string title, string yLabel, (string name, double[] ys)[] series, double yMin, double? yMax)
{
    var plt = new Plot();
    var xs = Enumerable.Range(firstLevel, lastLevel - firstLevel + 1).Select(l => (double)l).ToArray();
    foreach (var (name, ys) in series)
    {
        var sc = plt.Add.Scatter(xs, ys);
        sc.LegendText = name;
        // one colour a bot; its second line dashed
        sc.Color = name.StartsWith("careful", StringComparison.Ordinal) ? Colors.SteelBlue : Colors.DarkOrange;
        sc.MarkerSize = 4;
        if (name.EndsWith(" free", StringComparison.Ordinal) || name.EndsWith(" lost", StringComparison.Ordinal)) sc.LinePattern = LinePattern.Dashed;
    }
    plt.Title(title);
    plt.XLabel("level");
    plt.YLabel(yLabel);
    plt.ShowLegend(Edge.Right);
    // Without a fixed top the axis ends 10 % above the highest finite value, so 200 gives 220. NaN
    // is left out, and with no finite value the top is 1.1.
    plt.Axes.SetLimitsY(yMin, yMax ?? series.SelectMany(s => s.ys).Where(double.IsFinite).DefaultIfEmpty(1).Max() * 1.1);
    // The half level on each side keeps the axis from having zero width when only one level is
    // played.
    plt.Axes.SetLimitsX(firstLevel - 0.5, lastLevel + 0.5);
    plt.SavePng(Path.Combine(outDir, file), 900, 450);
}

void Causes(string file, string[] causes)
{
    var plt = new Plot();
    var palette = new ScottPlot.Palettes.Category10();
    var bars = new List<Bar>();
    double x = 0;
    var ticks = new List<Tick>();
    foreach (var b in bots)
    {
        double bottom = 0;
        for (int c = 0; c < causes.Length; c++)
        {
            double n = results.Count(r => r.bot == b && !r.won && r.cause == causes[c]);
            // Each bar starts where the last one ended: 5 room and 3 zones losses give bars from 0
            // to 5 and from 5 to 8.
            bars.Add(new Bar { Position = x, ValueBase = bottom, Value = bottom + n, FillColor = palette.GetColor(c) });
            bottom += n;
        }
        ticks.Add(new Tick(x, b));
        x++;
    }
    plt.Add.Bars(bars);
    // The legend is built by hand with the same palette index as the bars, so its colours match
    // the causes.
    for (int c = 0; c < causes.Length; c++) plt.Legend.ManualItems.Add(new LegendItem { LabelText = causes[c], FillColor = palette.GetColor(c) });
    plt.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
    plt.Title("Losses by cause");
    plt.YLabel("levels lost");
    plt.ShowLegend(Alignment.UpperLeft);
    plt.Axes.Margins(bottom: 0);
    plt.SavePng(Path.Combine(outDir, file), 600, 450);
}

// Reads "3-9" as (3, 9) and "7" as (7, 7). Text that is not a number throws.
static (int, int) Range(string s)
{
    var parts = s.Split('-');
    int a = int.Parse(parts[0], CultureInfo.InvariantCulture);
    return (a, parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : a);
}

/// <summary>
/// One level played by one bot on one seed. The report widens the floats to double before it adds
/// them up.
/// </summary>
internal sealed record Play(string bot, int seed, int level, bool won, int coins, float seconds, float standing, float capacity, float free, string cause, string plan);
