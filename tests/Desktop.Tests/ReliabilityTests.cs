using StorageRunner.Bench;

namespace StorageRunner.Tests;

/// <summary>Short runs of the reliability harnesses in bench/Reliability (the README gives the long ones).</summary>
[Collection("reliability")]
public sealed class ReliabilityTests
{
    [Fact]
    public void Killed_at_random_moments_the_game_never_leaves_a_mixed_preference_file_or_loses_an_ended_level()
    {
        var r = CrashConsistency.Run(kills: 12, seed: 5);
        Assert.Empty(r.faults);
        Assert.True(r.endedBeforeKill > 0, "no kill fell after a level had ended: the check of ended levels never ran");
        Assert.True(r.finalLevel > 1);
    }

    [Fact]
    public void Mutated_save_files_each_give_a_record_nothing_or_a_content_error()
    {
        var r = HostileFiles.Saves(count: 4000, seed: 11);
        Assert.Empty(r.faults);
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
}
