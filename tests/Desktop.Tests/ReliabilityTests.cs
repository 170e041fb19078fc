/*
 * Runs the crash and damaged-file harnesses with small counts and fixed seeds, then plays two real
 * games against one data folder. A harness returns its faults along with tallies, and the tests
 * check both: an empty fault list means little unless the tallies show that the interesting cases
 * came up.
 */
using StorageRunner.Bench;

namespace StorageRunner.Tests;

/// <summary>Short runs of the reliability harnesses in bench/Reliability (the README gives the long ones).</summary>
[Collection("reliability")]
public sealed class ReliabilityTests
{
    [Fact]
    public void Killed_at_random_moments_the_game_never_leaves_a_mixed_preference_file_or_loses_an_ended_level()
    {
        var r = CrashConsistency.Run(kills: 12, seed: 5, chains: 3);
        Assert.Empty(r.faults);
        Assert.True(r.endedBeforeKill > 0, "no kill fell after a level had ended: the check of ended levels never ran");
        Assert.True(r.finalLevel > 1);
    }

    [Fact]
    public void Mutated_save_files_each_give_a_record_nothing_or_a_content_error()
    {
        var r = HostileFiles.Saves(count: 4000, seed: 11);
        Assert.Empty(r.faults);
        // The total must equal the count asked for, so no mutated file dropped out unjudged. The
        // tally keys pair a kind of damage with its outcome.
        Assert.Equal(4000, r.total);
        // every kind of damage was met, and some left a readable save
        Assert.Contains(r.counts.Keys, k => k.EndsWith(": read", StringComparison.Ordinal));
        Assert.Contains(r.counts.Keys, k => k.StartsWith("other type: nothing", StringComparison.Ordinal));
        Assert.Contains(r.counts.Keys, k => k.StartsWith("special file: content error", StringComparison.Ordinal));
    }

    [Fact]
    public void Mutated_preference_files_each_start_the_game_with_at_most_one_notice()
    {
        var r = HostileFiles.Prefs(count: 1000, seed: 11);
        Assert.Empty(r.faults);
        Assert.Equal(1000, r.total);
        Assert.Contains(r.counts.Keys, k => k.EndsWith("kept good entries, one notice", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_games_on_one_data_folder_leave_whole_analytics_lines_a_clean_preference_file_and_no_temporary_file()
    {
        using var data = new TempFolder();
        // ToList starts both games at once. Left lazy, the loop below would start the second only
        // after the first had exited, and they would never share the folder.
        var games = Enumerable.Range(0, 2)
            .Select(_ => new GameProcess(["--headless", "--autoplay", "--levels", "1", "--data-dir", data.path]))
            .ToList();
        foreach (var g in games)
        {
            Assert.Equal(0, g.WaitForExit());
            Assert.Empty(g.stderr);
            g.Dispose();
        }
        var lines = File.ReadAllLines(Path.Combine(data.path, "analytics.jsonl"));
        Assert.Equal(4, lines.Length); // a start and an end from each
        // Each line must parse on its own; two writes mixed into one line would throw here.
        Assert.All(lines, l => Assert.NotNull(System.Text.Json.JsonDocument.Parse(l)));
        var notices = new List<string>();
        var prefs = new StorageRunner.Engine.FilePreferenceStore(data.path, notices.Add);
        Assert.Empty(notices);
        // Both games play level 1 from a fresh start and save 2 after a win, so the value is the
        // same whichever saves last.
        Assert.Equal(2, prefs.GetInt("level"));
        Assert.Empty(Directory.GetFiles(data.path, "*.tmp"));
    }
}
