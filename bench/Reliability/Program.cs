/*
 * Runs the reliability harness named by the first argument and turns its result into printed lines
 * and an exit code. The named options are looked up by Option anywhere in the arguments, each with
 * a default, so a harness runs with none given. Each case prints its totals, then a capped list of
 * details, and returns 0 or 1; an unknown mode returns 2.
 */
using System.Globalization;
using StorageRunner.Bench;

// Reliability harnesses: crash consistency, hostile files, stalls, soak, hostile data folders. Each prints its counts and exits non-zero on a fault.
string mode = args.Length > 0 ? args[0] : "help";
// The value is the argument right after the first match of name. A missing name, or one that comes
// last, gives the fallback; a value that isn't a whole number makes int.Parse throw.
int Option(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}

switch (mode)
{
    case "crash":
    {
        // Seed and kill count go to the harness together, so a run can be asked for again with the
        // same numbers.
        var r = CrashConsistency.Run(Option("--kills", 200), Option("--seed", 1), Console.WriteLine, Option("--chains", 1));
        Console.WriteLine($"crash: {r.kills} SIGKILLs over a full run of {r.medianRunMs:0} ms (median); {r.endedBeforeKill} after a level had ended, " +
            $"{r.exitedBeforeKill} after the run had exited; level reached {r.finalLevel}; temporary files of a killed write seen {r.temporaryFilesSeenAfterKills} (each removed by the next start); faults {r.faults.Count}");
        foreach (var f in r.faults.Take(20)) Console.WriteLine("  " + f);
        return r.faults.Count == 0 ? 0 : 1;
    }
    case "hostile":
    {
        int faults = 0;
        foreach (var (name, r) in new[] { ("Morvick.save", HostileFiles.Saves(Option("--saves", 100_000), Option("--seed", 1))), ("prefs.json", HostileFiles.Prefs(Option("--prefs", 10_000), Option("--seed", 1))) })
        {
            Console.WriteLine($"{name}: {r.total} files, median {r.medianMs:0.000} ms, {r.over100ms} over 100 ms, slowest {r.slowestMs:0.0} ms: {r.slowest}");
            foreach (var (k, n) in r.counts) Console.WriteLine($"  {n,7}  {k}");
            foreach (var f in r.faults.Take(20)) Console.WriteLine("  fault: " + f);
            // A file that took over 100 ms fails the run just as a fault does.
            faults += r.faults.Count + r.over100ms;
        }
        return faults == 0 ? 0 : 1;
    }
    case "stalls":
    {
        // One run per stalled frame: 4000 frames at every 10 gives frames 0, 10 up to 3990, so 400
        // runs.
        int every = Option("--every", 10), frames = Option("--frames", 4000);
        var r = Stalls.Run(Enumerable.Range(0, frames / every).Select(i => i * every), frames, Option("--stall-ms", 2000) / 1000f, Option("--parallel", 4));
        Console.WriteLine($"stalls: {r.runs} runs, one {Option("--stall-ms", 2000)} ms frame each (every {every} frames of {frames}); {r.differing.Count} differ from: {r.unstalled}");
        foreach (var d in r.differing.Take(20)) Console.WriteLine("  " + d);
        return r.differing.Count == 0 ? 0 : 1;
    }
    case "soak":
    {
        int levels = Option("--levels", 1000);
        // The lower bound of 1 keeps the default usable as a divisor when levels is below 4.
        int every = Option("--every", Math.Max(1, levels / 4));
        // For 1000 levels this gives 1, 10, 100, 250, 500, 750, 1000, 1000. The closing entry
        // covers a count that every doesn't divide, and repeats the last one when it does.
        int[] checkpoints = [1, 10, 100, .. Enumerable.Range(1, levels / every).Select(i => i * every), levels];
        var r = Soak.Run(levels, checkpoints, Console.WriteLine);
        Console.WriteLine($"soak: {r.levels} levels, {r.frames} frames in {r.seconds:0} s; exceptions {r.exceptions}");
        foreach (var e in r.firstExceptions) Console.WriteLine("  " + e);
        Console.WriteLine("  after level   working set   managed heap   objects   behaviours   routines   bodies");
        foreach (var s in r.samples)
            Console.WriteLine($"  {s.levels,11}   {s.workingSet / 1048576.0,8:0.0} MB   {s.managedHeap / 1048576.0,9:0.0} MB   {s.objects,7}   {s.behaviours,10}   {s.routines,8}   {s.bodies,6}");
        // Find gives null when no sample was taken at exactly 100 levels, and then no growth line
        // is printed.
        var from = r.samples.Find(s => s.levels == 100);
        var to = r.samples[^1];
        if (from is not null && to.levels > from.levels)
            Console.WriteLine($"  level 100 to {to.levels}: working set {100.0 * (to.workingSet - from.workingSet) / from.workingSet:+0.0;-0.0} %, managed heap {100.0 * (to.managedHeap - from.managedHeap) / from.managedHeap:+0.0;-0.0} %");
        return r.exceptions == 0 && r.firstExceptions.Count == 0 ? 0 : 1;
    }
    case "folder":
    {
        var r = FolderCases.Run(Option("--rounds", 5), Console.WriteLine);
        Console.WriteLine($"folder: {r.total} cases, {r.faults.Count} faults");
        foreach (var (k, n) in r.counts) Console.WriteLine($"  {n,5}  {k}");
        // Skipped cases are shown but leave the exit code alone.
        foreach (var s in r.skipped) Console.WriteLine("  skipped: " + s);
        foreach (var f in r.faults.Take(40)) Console.WriteLine("  fault: " + f);
        return r.faults.Count == 0 ? 0 : 1;
    }
    default:
        // Asking for help is a success; a mistyped mode gives 2, apart from the 1 of a failed
        // harness.
        Console.WriteLine("usage: Reliability crash [--kills N] [--seed S] [--chains C] | hostile [--saves N] [--prefs N] [--seed S] | stalls [--every N] [--frames N] [--stall-ms MS] [--parallel P] | soak [--levels N] [--every N] | folder [--rounds N]");
        return mode == "help" ? 0 : 2;
}
