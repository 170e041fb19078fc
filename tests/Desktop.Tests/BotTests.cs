/*
 * Checks the level planner in-process on hand-built layouts, then the bots that play whole levels
 * in a game process of their own. The planner tests fill a LevelLayout through small helpers, hand
 * it to LevelPlan.Of and compare picks, free room, wear and verdict with figures worked out by
 * hand. The shell tests go through Play, which runs the game headless with a fixed seed and checks
 * the form of its output, and then read single fields back through the groups of the Line pattern.
 */
using System.Globalization;
using StorageRunner.Desktop;

namespace StorageRunner.Tests;

public sealed class LevelPlanTests
{
    private static readonly float[] Across = [-1.6f, 0, 1.6f];

    /// <summary>
    /// The start value is both capacity and free room, so a layout begins with nothing used up.
    /// </summary>
    private static LevelLayout Layout(float start = 6)
    {
        var layout = new LevelLayout { capacity = start, free = start };
        return layout;
    }

    /// <summary>
    /// Stack-ups stand 3.5 apart and alternate sides, so four from z=10 end at 20.5, ahead of what
    /// the tests place after them.
    /// </summary>
    private static void StackUps(LevelLayout layout, float z, int count)
    {
        for (int i = 0; i < count; i++) layout.stackUps.Add(new LevelLayout.StackUp(z + i * 3.5f, i % 2 == 0 ? -1.1f : 1.1f, 2));
    }

    [Fact]
    public void Each_row_takes_the_smallest_source_that_fits_and_computers_the_roomiest()
    {
        var layout = Layout();
        StackUps(layout, 10, 4); // 6 + 16 = 22 GB
        layout.rows.Add(new LevelLayout.Row(40, Across, [30, 12, 16]));
        layout.computers.Add(new LevelLayout.Row(60, [-1.2f, 1.2f], [4, 8]));
        layout.rows.Add(new LevelLayout.Row(80, Across, [18, 40, 20]));
        var plan = LevelPlan.Of(layout);
        Assert.True(plan.winnable, plan.ToString());
        // With the stack-ups left out, the steps are the three choices in order of z: 22 - 12 =
        // 10, then 10 + 8 = 18, then 18 - 18 = 0. The last shows that a source exactly as big as
        // the free room still fits.
        var rows = plan.steps.Where(s => s.kind != LevelPlan.Kind.StackUp).ToArray();
        Assert.Equal((1, 0f, 10f), (rows[0].pick, rows[0].x, rows[0].free));
        Assert.Equal((1, 1.2f, 18f), (rows[1].pick, rows[1].x, rows[1].free));
        Assert.Equal((0, -1.6f, 0f), (rows[2].pick, rows[2].x, rows[2].free));
    }

    [Theory]
    // every source of the second row is bigger than what can be free there
    [InlineData(4, 30f, "needs 30 GB at least, 10 GB can be free")]
    // past the column's bound stack-ups add nothing: 6 + 19 × 4 would be 82, the column stops at 82 and not 160
    [InlineData(40, 90f, "needs 90 GB at least, 82 GB can be free")]
    public void A_row_nothing_of_which_fits_makes_the_level_unwinnable(int stackUps, float needed, string says)
    {
        var layout = Layout();
        StackUps(layout, 10, stackUps);
        float z = 10 + stackUps * 3.5f + 10;
        // Only the short case has this earlier row: its 12 leaves 22 - 12 = 10 free for the row
        // that follows. With 40 stack-ups the column's bound itself meets the 90.
        if (stackUps == 4) layout.rows.Add(new LevelLayout.Row(z, Across, [12, 40, 16]));
        layout.rows.Add(new LevelLayout.Row(z + 20, Across, [needed, needed + 2, needed + 4]));
        var plan = LevelPlan.Of(layout);
        Assert.False(plan.winnable);
        Assert.Contains(says, plan.verdict, StringComparison.Ordinal);
    }

    private static void Zones(LevelLayout layout, float z0, float off, params int[] lanes)
    {
        for (int i = 0; i < lanes.Length; i++)
        {
            // Lanes 0 to 3 are centred on -1.5, -0.5, 0.5 and 1.5, each one unit wide, so four of
            // them tile -2 to 2. The offset applies only to a group of four, to its second and
            // fourth zone.
            float x = -1.5f + lanes[i], z = z0 + (lanes.Length == 4 && i % 2 == 1 ? off : 0);
            layout.zones.Add(new LevelLayout.Zone(x - 0.5f, x + 0.5f, z, z + 22));
        }
    }

    [Fact]
    public void A_pair_of_hacker_zones_is_passed_untouched_and_a_group_of_four_costs_only_its_closed_stretch()
    {
        var pair = Layout(40);
        Zones(pair, 20, 0, 1, 2);
        var clear = LevelPlan.Of(pair);
        Assert.True(clear.winnable);
        Assert.Equal(0, clear.steps.Single().worn);
        Assert.Equal(40f, clear.capacity);

        // lanes 0 and 2 from z=20, lanes 1 and 3 from z=30: all four closed from 30 to 42
        var four = Layout(40);
        Zones(four, 20, 10, 0, 1, 2, 3);
        var worn = LevelPlan.Of(four);
        // at least the 12 closed units and the stick's own length at 9 units a second, a segment every 18 touches
        // of 0.02 s; at most what staying in one zone's lane from its start to its end costs
        int closedSteps = (int)MathF.Ceiling((12 + 1.6f) / (9 * 0.02f)), laneSteps = (int)MathF.Ceiling((22 + 1.6f) / (9 * 0.02f));
        // In numbers: 13.6 / 0.18 rounds up to 76 touches and 23.6 / 0.18 to 132; whole division
        // by 18 allows 4 to 7 segments. Each costs 2 of capacity.
        Assert.InRange(worn.steps.Single().worn, closedSteps / 18, laneSteps / 18);
        Assert.Equal(40 - 2 * worn.steps.Single().worn, worn.capacity);
        // along the way the path stays in one lane through the closed stretch: it never straddles two zones there
        Assert.True(worn.PathAt(36, out float x));
        // z=36 is the middle of the closed stretch, and 1.5 the centre of the outer lanes.
        Assert.True(MathF.Abs(x) >= 1.5f, x.ToString(CultureInfo.InvariantCulture));

        var small = Layout(4);
        Zones(small, 20, 10, 0, 1, 2, 3);
        // Even the least wear, 4 segments at 2 each, is more than a capacity of 4.
        Assert.False(LevelPlan.Of(small).winnable);
    }
}

public sealed class BotShellTests
{
    /// <summary>
    /// Tests read groups by number: 1 is the level, 2 the result, 6 the plan's verdict. Another
    /// capturing group ahead of these would shift them; an absent plan reads as an empty string.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex Line =
        new(@"^level=(\d+) result=(won|lost) coins=\d+ seconds=\d+\.\d\d standing=\d+\.\d\d pieces=\d+ capacity=[\d.]+ free=[\d.]+( cause=(zones|room|fell|other))?( plan=(winnable|unwinnable))?$");

    /// <summary>
    /// Each call gets a fresh data folder, so no progress carries over between runs. The returned
    /// array includes the closing line after the level lines, which callers cut off with [..^1].
    /// </summary>
    private static string[] Play(string style, int levels, int seed, params string[] more)
    {
        using var data = new TempFolder();
        var (code, stdout, stderr) = GameProcess.Run(["--headless", "--autoplay", style, "--levels", levels.ToString(CultureInfo.InvariantCulture),
            "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", data.path, .. more], seconds: 600);
        Assert.True(code == 0, stderr + stdout);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(levels + 1, lines.Length);
        foreach (var l in lines[..^1]) Assert.Matches(Line, l);
        return lines;
    }

    [Fact]
    public void The_careful_bot_wins_what_its_plan_calls_winnable_and_the_careless_one_loses_some_of_it()
    {
        var careful = Play("careful", 14, 2);
        Assert.Equal(careful, Play("careful", 14, 2));
        int best = 0;
        foreach (var l in careful[..^1])
        {
            var m = Line.Match(l);
            // Checks both directions: a lost level must have been called unwinnable, and a line
            // without a plan fails too.
            Assert.Equal(m.Groups[2].Value == "won" ? "winnable" : "unwinnable", m.Groups[6].Value);
            if (m.Groups[2].Value == "won") best = Math.Max(best, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        Assert.True(best >= 10, string.Join('\n', careful));

        var careless = Play("careless", 14, 2);
        Assert.Equal(careless, Play("careless", 14, 2));
        // A careless loss counts only up to the highest level the careful bot won: with best at
        // 11, a loss on level 12 would not do.
        Assert.Contains(careless[..^1], l => Line.Match(l) is { } m && m.Groups[2].Value == "lost"
            && int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) <= best);
        Assert.DoesNotMatch(" plan=", careless[0]);
    }

    [Fact]
    public void First_tries_play_each_level_once_a_loss_going_on_to_the_next()
    {
        var lines = Play("careless", 8, 3, "--first-tries");
        Assert.Equal(Enumerable.Range(1, 8), lines[..^1].Select(l => int.Parse(Line.Match(l).Groups[1].Value, CultureInfo.InvariantCulture)));
        // Without a loss among them, the levels 1 to 8 in order would say nothing about what
        // follows one.
        Assert.Contains(lines[..^1], l => l.Contains("result=lost", StringComparison.Ordinal));
    }
}
