namespace StorageRunner.Tests;

/// <summary>What the level builder books is what the stick can hold: every first try can be won by a player who makes no mistakes.</summary>
public sealed class WinnableLevelTests
{
    private static readonly int Seeds = int.TryParse(Environment.GetEnvironmentVariable("WINNABLE_SEEDS"), out int n) ? n : 40;

    [Fact]
    public void Every_first_try_of_levels_1_to_50_can_be_won()
    {
        using var f = new LevelFixture(1, 1);
        var lost = new List<string>();
        int levels = 0;
        for (int seed = 1; seed <= Seeds; seed++)
            for (int level = 1; level <= 50; level++)
            {
                f.game.player.seed = seed;
                f.game.player.level = level;
                f.Build();
                levels++;
                if (PerfectPlay.Verdict(f) is { } why) lost.Add($"seed {seed} level {level}: {why}");
                f.game.Frames(); // the pieces taken down are let go of at the frame's end
            }
        Assert.True(lost.Count == 0, $"{lost.Count} of {levels} cannot be won: " + string.Join("; ", lost.Take(8)));
    }

    [Theory]
    [InlineData(38, 38, 10, 38, 10)] // at the bound: six more pieces stand on the track and hand out nothing
    [InlineData(34, 34, 10, 38, 14)] // two of them reach it
    [InlineData(38, 28, 4, 28, 4)]   // worn by hacker zones, a column that slipped through them is still at its bound
    public void Stack_ups_past_the_column_s_bound_hand_out_no_capacity_and_no_free_space(int stacked, int maxFree, int free, int maxAfter, int freeAfter)
    {
        using var f = new LevelFixture(5, 3);
        f.Empty(maxFree, free);
        f.spawner.stackedUp = stacked;
        f.spawner.SpawnStack(false);
        Assert.InRange(f.All<StackMerge>().Count, 5, 6);
        Assert.Equal((maxAfter, freeAfter), (f.spawner.maxFree, f.spawner.possibleFree));
    }
}
