using System.Text.RegularExpressions;

namespace StorageRunner.Tests;

/// <summary>
/// A session's first level in a process of its own, so that everything in it is met for the first time (the
/// runtime's first calls, types and system calls as much as the game's first pages and pieces): the bot plays
/// it through with --count-allocations, which counts the bytes of every play frame on the game's thread.
/// </summary>
public static partial class FirstLevelAllocation
{
    [GeneratedRegex(@"^play frames allocating: (\d+) of (\d+)", RegexOptions.Multiline)]
    private static partial Regex CountLine();

    /// <summary>The play frames counted and those of them that allocated, from the game's closing line.</summary>
    public static (int allocating, int frames) Counted(string stdout)
    {
        var m = CountLine().Match(stdout);
        Assert.True(m.Success, "no allocation count in: " + stdout);
        return (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    // seed 3's first level: about 1850 play frames, won by the bot
    public const string Seed = "3";
    public const int LeastPlayFrames = 1500;
}

public sealed class FirstLevelHeadlessAllocationTests
{
    [Fact]
    public void The_first_level_of_a_fresh_process_allocates_nothing_in_any_play_frame_headless()
    {
        using var data = new TempFolder();
        using var game = new GameProcess(["--headless", "--autoplay", "--levels", "1", "--seed", FirstLevelAllocation.Seed, "--count-allocations", "--data-dir", data.path]);
        Assert.Equal(0, game.WaitForExit(300));
        Assert.Contains("levels=1 won=1", game.stdout, StringComparison.Ordinal);
        var (allocating, frames) = FirstLevelAllocation.Counted(game.stdout);
        Assert.True(frames >= FirstLevelAllocation.LeastPlayFrames, $"only {frames} play frames counted");
        Assert.True(allocating == 0, game.stdout);
    }
}

public sealed class FirstLevelWindowAllocationTests
{
    [WindowFact]
    public void The_first_level_of_a_fresh_process_allocates_nothing_in_any_play_frame_in_the_window()
    {
        // every frame drawn (the first showing of every piece, page and label, the standing pieces' first merged
        // meshes); the level is over before the run's last frame, whose picture is looked at
        var shot = WindowTests.ShotPath("first-level-allocation");
        using var run = new WindowTests.WindowRun("--autoplay", "--frames", "2400", "--seed", FirstLevelAllocation.Seed, "--count-allocations", "--screenshot", shot);
        Assert.Equal(0, run.game.WaitForExit(600));
        Assert.Contains("page=LevelWin", run.game.stdout, StringComparison.Ordinal);
        var (allocating, frames) = FirstLevelAllocation.Counted(run.game.stdout);
        Assert.True(frames >= FirstLevelAllocation.LeastPlayFrames, $"only {frames} play frames counted");
        Assert.True(allocating == 0, run.game.stdout);
        // the frames were really drawn: the win page's green Next button is on the last one
        var picture = Picture.Load(shot);
        Assert.True(picture.Share(170, 736, 200, 10, static c => Picture.Near(c, (46, 196, 106))) > 0.3, "no Next button on the last frame");
    }
}
