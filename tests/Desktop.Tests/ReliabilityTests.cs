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
    public void Links_pipes_full_and_read_only_disks_a_size_limit_two_games_and_odd_names_are_each_held()
    {
        var r = FolderCases.Run(rounds: 1);
        Assert.Empty(r.faults);
        // each case ran once: links and pipes at every name, both disks where mounting is allowed, the rest
        Assert.Equal(27 - r.skipped.Count, r.total);
        Assert.Contains("two games on one folder: one played, one refused", r.counts.Keys);
    }

    [Fact]
    public void A_second_game_on_a_folder_in_use_is_refused_and_a_killed_games_folder_is_free_at_once()
    {
        using var data = new TempFolder();
        using var first = new GameProcess(["--headless", "--autoplay", "--levels", "1000", "--data-dir", data.path]);
        // a level's line: the first game is well past taking its folder
        Assert.True(VirtualScreen.Eventually(() => first.hasExited || first.stdout.Contains("level=", StringComparison.Ordinal), 120), "the first game never ended a level");
        Assert.False(first.hasExited, first.stderr);

        var (code, stdout, stderr) = GameProcess.Run(["--headless", "--autoplay", "--levels", "1", "--data-dir", data.path]);
        Assert.Equal(3, code);
        Assert.Empty(stdout);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"StorageRunner: another game is using the data folder {data.path}: quit it, or pass another --data-dir", line);

        // nothing of the first game runs on the way out, yet the folder is free as soon as it is gone
        first.Kill();
        var again = GameProcess.Run(["--headless", "--autoplay", "--levels", "1", "--data-dir", data.path]);
        Assert.True(again.code == 0, again.stderr);
        Assert.Contains("levels=1 ", again.stdout, StringComparison.Ordinal);
    }
}
