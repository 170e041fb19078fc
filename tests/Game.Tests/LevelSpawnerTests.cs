/*
 * Checks the level spawner against layouts, counters and random draws worked out by hand. Each
 * test opens a LevelFixture for a level, a seed and sometimes a number of failures, then takes one
 * of two paths. Build lays out a whole level, which is read back as a string of letters or as
 * pieces. Empty sets the spawner's counters and cursor, after which one placement method is called
 * directly. Both paths work on the spawner's maxFree, possibleFree, pos and lastWasPc and on the
 * player's level and failCounter, so a loop that calls a placement again must first put back what
 * the last call changed.
 */
using System.Text.RegularExpressions;

namespace StorageRunner.Tests;

/// <summary>
/// Two counters run through these tests. maxFree is the capacity handed out so far and possibleFree
/// the part of it still unbooked. A stack-up adds 2 to both, a group of four hacker zones takes 10
/// from both, a data row takes its lowest amount from possibleFree, and an upload point gives
/// possibleFree its amount back, up to maxFree.
/// </summary>
public sealed class LevelSpawnerTests
{
    // S stack-up, R data row, E escalator row (its higher track T follows), P upload point, H hacker zone, M finish
    private const string Opening = "T(S|S{5,6})";
    /// <summary>
    /// One or two groups of five or six match runs of 5, 6, 10, 11 or 12 letters, so a run of 7 to
    /// 9 fails the pattern.
    /// </summary>
    private const string Groups = "(S{5,6}){1,2}";                // Stack(true)
    /// <summary>
    /// Adds the single pieces to the groups: one or two alone, or one or two groups. A run of 3 or
    /// 4 still fails.
    /// </summary>
    private const string AnyStack = "(S{1,2}|(S{5,6}){1,2})";      // Stack(false)
    private const string RowOrStack = "(R|" + AnyStack + ")";
    private const string EscalatorOrStack = "(ET|" + AnyStack + ")";

    /// <summary>
    /// The patterns are anchored at both ends, so a missing, extra or swapped piece fails the test.
    /// Only the parts that the generator decides are left open, as alternatives or counts.
    /// </summary>
    public static TheoryData<int, string> Scripts => new()
    {
        { 1, $"^{Opening}{Groups}R{Groups}RM$" },
        { 2, $"^{Opening}{Groups}RPPRM$" },
        { 3, $"^{Opening}{AnyStack}{Groups}HHHH{AnyStack}{AnyStack}R{RowOrStack}PPM$" },
        { 4, $"^{Opening}{Groups}ET{AnyStack}{AnyStack}{EscalatorOrStack}{RowOrStack}HHHH{Groups}PPM$" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_scripted_levels_lay_out_their_pieces_in_order(int level, string pattern)
    {
        // Several seeds are needed because one seed shows just one branch of each alternative in
        // the pattern.
        for (int seed = 1; seed <= 12; seed++)
        {
            using var f = new LevelFixture(level, seed);
            f.Build();
            Assert.Matches(new Regex(pattern), f.Layout());
            Assert.Equal(-50, f.Pieces()[0].transform.localPosition.Z);
            foreach (var row in f.All<CheckpointRow>())
            {
                // A row holds its amounts in random order. Sorting brings the amount that fits to
                // index 0, whichever lane it was given.
                var a = row.DataAmount.Order().ToArray();
                // level 1: the amount that fits is 4 to 7; level 2: it is all the free space but one, the middle one a segment less
                if (level == 1) Assert.InRange(a[0], 4, 7);
                if (level == 2) Assert.Equal(a[0] + 1, a[1]);
                // At least one amount must be larger than the one that fits, or the three lanes
                // would offer no choice.
                Assert.True(a[2] > a[0], $"level {level}: {string.Join(",", row.DataAmount)}");
            }
            foreach (var pc in f.All<CheckPoint>()) Assert.True(pc.stackAmount >= 4);
        }
    }

    /// <summary>
    /// Sibling order shows placement order backwards, because a placed piece goes in front of the
    /// earlier ones. Level 3 is used because its script has exactly one group of four zones, which
    /// makes the last five children T, H, H, H, H.
    /// </summary>
    [Fact]
    public void Every_placed_piece_becomes_the_first_child_and_the_track_piece_and_hacker_zones_keep_their_order_at_the_end()
    {
        using var f = new LevelFixture(3, 5);
        f.Build();
        var children = f.container.children.Select(c => LevelFixture.Kind(c.sceneObject)).ToArray();
        // the finish was placed last, so it comes first; the opening track and the four zones end the list
        Assert.Equal('M', children[0]);
        Assert.Equal("THHHH", new string(children[^5..]));
        Assert.DoesNotContain('H', children[..^4]);
        // the rest is the placement order reversed: the cursor only moves forward
        var placed = f.container.children.Take(f.container.childCount - 5).Select(c => c.localPosition.Z).ToArray();
        // Equal positions are allowed, since two upload points side by side share one Z.
        for (int i = 1; i < placed.Length; i++) Assert.True(placed[i] <= placed[i - 1]);
    }

    /// <summary>
    /// One fixture is rebuilt for all fifty levels, so the spawner's dZ lives on from one build to
    /// the next. Each build has to set it for its own level rather than shorten what it finds.
    /// </summary>
    [Fact]
    public void Later_generated_levels_close_up_the_steps_and_the_scripted_ones_keep_theirs()
    {
        using var f = new LevelFixture(50, 3);
        var longest = new float[51];
        // down from the last level, so a scripted level built after a later one is seen to get its own steps back
        for (int level = 50; level >= 1; level--)
        {
            f.game.player.level = level;
            f.Build();
            Assert.Equal(LevelContent.StepRange[0], f.spawner.dZ[0]);
            longest[level] = f.spawner.dZ[1];
        }
        for (int level = 1; level <= LevelContent.ScriptedLevels; level++) Assert.Equal(LevelContent.StepRange[1], longest[level]);
        // The comparison starts at the second generated level, because the first has only a
        // scripted level below it. That first one is compared with the full range in the next
        // check.
        for (int level = LevelContent.ScriptedLevels + 2; level <= 50; level++) Assert.True(longest[level] <= longest[level - 1], $"level {level}");
        Assert.True(longest[LevelContent.ScriptedLevels + 1] < LevelContent.StepRange[1]);
        Assert.Equal(LevelContent.LongestStepFloor, longest[50]);
        // Checked after all the builds, so a spawner that wrote its shortened step into the shared
        // StepRange array would be noticed here.
        Assert.Equal(new[] { 8f, 12f }, LevelContent.StepRange);

        // the draws of a late level keep to its shorter range
        f.game.player.level = 50;
        f.Empty(maxFree: 20, possibleFree: 10, z: 0);
        for (int i = 0; i < 200; i++)
        {
            float before = f.spawner.pos.Z;
            // With -1, Forward draws its step from dZ; a step such as 3 is taken as given and
            // costs no draw.
            f.spawner.Forward(-1);
            Assert.InRange(f.spawner.pos.Z - before, LevelContent.StepRange[0], LevelContent.LongestStepFloor);
        }
    }

    /// <summary>
    /// No frame runs between Prepare and the checks, so a destruction put off to the end of the
    /// frame would fail. The single child left under the spawner shows that the old level has also
    /// gone from the hierarchy.
    /// </summary>
    [Fact]
    public void A_preparation_destroys_the_old_level_at_once_and_builds_a_new_one()
    {
        using var f = new LevelFixture(5, 3);
        var old = f.spawner.lvlTmp!;
        var oldPiece = old.transform.GetChild(0).sceneObject;
        f.game.gm.Prepare();
        Assert.False(old.isAlive);
        Assert.False(oldPiece.isAlive);
        Assert.NotSame(old, f.spawner.lvlTmp);
        Assert.Same(f.spawner.transform, f.spawner.lvlTmp!.transform.parent);
        Assert.Single(f.spawner.transform.children);
    }

    /// <summary>
    /// Boils a level down to one string: the letters of its layout, the amounts of its rows and the
    /// X of each piece to two decimals. Two levels with the same sequence of pieces still differ
    /// when an amount or a lane was drawn differently.
    /// </summary>
    private static string Level(int level, int seed, int fails = 0)
    {
        using var f = new LevelFixture(level, seed, fails);
        f.Build();
        return f.Layout() + string.Join(",", f.All<CheckpointRow>().SelectMany(r => r.DataAmount))
            + string.Join(",", f.Pieces().Select(p => p.transform.localPosition.X.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void The_same_seed_builds_the_same_level_and_another_seed_another()
    {
        Assert.Equal(Level(9, 4), Level(9, 4));
        Assert.NotEqual(Level(9, 4), Level(9, 5));
        // The level number changes the result too, even when the seed stays the same.
        Assert.NotEqual(Level(9, 4), Level(7, 4));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(14)]
    [InlineData(21)]
    public void A_stack_rich_level_ends_with_one_upload_point_before_the_finish(int level)
    {
        for (int seed = 1; seed <= 10; seed++)
        {
            using var f = new LevelFixture(level, seed);
            f.Build();
            var layout = f.Layout();
            Assert.EndsWith("PM", layout);
            // one computer alone across the track: none beside it
            var pieces = f.Pieces();
            // The layout ends in PM, so the last piece but one is the upload point. Two points
            // side by side are given the same Z, which is why an exact comparison finds a
            // neighbour.
            float z = pieces[^2].transform.localPosition.Z;
            Assert.Single(pieces, p => LevelFixture.Kind(p) == 'P' && p.transform.localPosition.Z == z);
            // stack-ups come first: at most two rows stand between groups until capacity reaches the limit
            Assert.True(layout.Count(c => c == 'S') >= 10, layout);
        }
    }

    /// <summary>
    /// Replays the capacity count from the finished pieces alone and compares it with the spawner's
    /// own at the end. The level number doubles as the seed, so each level from 5 to 30 is tried
    /// with one fixed layout.
    /// </summary>
    [Fact]
    public void A_generated_level_hands_out_the_capacity_its_pieces_carry_and_asks_for_no_more_than_that()
    {
        for (int level = 5; level <= 30; level++)
        {
            using var f = new LevelFixture(level, level);
            f.Build();
            // walk the track: stack-ups give their segments until the column is at its bound, a group of four hacker
            // zones takes ten (a group stands within half a hacker step), and no data row or computer asks for more
            // than the capacity given before it
            int capacity = 0, group = 0, stacked = 0;
            float groupZ = 0;
            // Books a finished run of zones. Four cost ten segments, with the result kept between
            // zero and the bound, while a pair costs nothing. Calling it with no run open changes
            // nothing.
            void EndGroup()
            {
                if (group == 4) capacity = Math.Clamp(capacity - 10, 0, f.spawner.maxPossibleFreeStacks);
                group = 0;
            }
            foreach (var piece in f.Pieces())
            {
                char kind = LevelFixture.Kind(piece);
                float z = piece.transform.localPosition.Z;
                // A run ends at another kind of piece or at a zone too far from the first of the
                // run. Without the distance test, two pairs in a row would be counted as one group
                // of four and wrongly cost ten. The 0.01 absorbs rounding for a zone exactly half
                // a step away.
                if (group > 0 && (kind != 'H' || z > groupZ + 0.5f * f.spawner.hackerDz + 0.01f)) EndGroup();
                switch (kind)
                {
                    // Once the stack-ups passed add up to the bound, this case no longer matches,
                    // and further ones give nothing. The sum in stacked is never lowered by hacker
                    // zones, unlike capacity.
                    case 'S' when stacked < f.spawner.maxPossibleFreeStacks:
                        stacked += piece.GetComponent<StackMerge>()!.amount;
                        capacity += piece.GetComponent<StackMerge>()!.amount;
                        break;
                    case 'H':
                        if (group++ == 0) groupZ = z;
                        break;
                    case 'R' or 'E':
                        // Only the lowest amount has to fit, because one passable lane is enough;
                        // the other two may ask for more than was given.
                        Assert.True(piece.GetComponent<CheckpointRow>()!.DataAmount.Min() <= capacity, $"level {level}: a row past {capacity} segments given: {f.Layout()}");
                        break;
                    case 'P':
                        // With less than 4 segments given, the upper bound is raised to 4, so that
                        // the range stays valid and exactly 4 is accepted.
                        Assert.InRange(piece.GetComponent<CheckPoint>()!.stackAmount, 4, Math.Max(4, capacity));
                        break;
                }
            }
            EndGroup();
            Assert.Equal(capacity, f.spawner.maxFree);
            Assert.EndsWith("M", f.Layout());
        }
    }

    // worked examples at P = 12: (level, fails, first range, second, third range)
    [Theory]
    [InlineData(5, 0, 6, 10, 19, 19, 8, 18)]
    [InlineData(5, 1, 4, 7, 19, 19, 8, 18)]
    [InlineData(1, 0, 4, 7, 19, 19, 8, 10)]
    [InlineData(2, 0, 11, 11, 19, 19, 10, 10)]
    [InlineData(2, 1, 11, 11, 19, 19, 10, 10)]
    public void The_row_amounts_follow_the_free_space_the_level_and_the_failures(int level, int fails, int firstLo, int firstHi, int secondLo, int secondHi, int thirdLo, int thirdHi)
    {
        // At P = 12 the lower bound of the third amount is two thirds of the free space, 8, unless
        // the level narrows it. On level 2 the first amount is 12 - 1 = 11 and the third one less,
        // 10. A failure moves the first range of level 5 down from 6 to 10 to 4 to 7, which makes
        // the row easier.
        using var f = new LevelFixture(level, 2, fails);
        f.Empty(maxFree: 30, possibleFree: 12);
        var firsts = new HashSet<int>();
        var thirds = new HashSet<int>();
        for (int i = 0; i < 300; i++)
        {
            // SetDataAmount books its first amount, so the free space has to be put back before
            // each draw or the ranges would shrink from one round to the next.
            f.spawner.possibleFree = 12;
            var a = f.spawner.SetDataAmount();
            Assert.Equal(3, a.Count);
            Assert.InRange(a[0], firstLo, firstHi);
            Assert.InRange(a[1], secondLo, secondHi);
            Assert.InRange(a[2], thirdLo, thirdHi);
            // Only the first amount is booked: if it is 7, then 5 of the 12 remain, whatever the
            // other two are.
            Assert.Equal(12 - a[0], f.spawner.possibleFree);
            firsts.Add(a[0]);
            thirds.Add(a[2]);
        }
        // every value of the ranges comes up
        Assert.Equal(firstHi - firstLo + 1, firsts.Count);
        Assert.Equal(thirdHi - thirdLo + 1, thirds.Count);
    }

    [Theory]
    [InlineData(12, 2)]
    [InlineData(20, 2)]
    [InlineData(20, 3)]
    public void With_two_failures_in_a_row_the_second_amount_fits_too_and_crossed_bounds_draw_between_them(int free, int fails)
    {
        // Both of the first two amounts must stay below the free space here, while after fewer
        // failures the second is too large to fit.
        using var f = new LevelFixture(8, 3, fails);
        f.Empty(maxFree: 30, possibleFree: free);
        for (int i = 0; i < 100; i++)
        {
            f.spawner.possibleFree = free;
            var a = f.spawner.SetDataAmount();
            Assert.InRange(a[0], 4, free - 1);
            Assert.InRange(a[1], 4, free - 1);
            // the third's upper bound (the second amount) lies below its lower bound (two thirds of the free space)
            Assert.InRange(a[2], Math.Min(a[1], 2 * free / 3), Math.Max(a[1], 2 * free / 3));
        }
    }

    [Fact]
    public void A_row_hands_its_template_a_new_array_and_places_the_three_amounts_in_random_order()
    {
        using var f = new LevelFixture(5, 6);
        f.Empty(maxFree: 30, possibleFree: 14);
        var template = f.spawner.obstaleRow;
        // Taken once, before the loop: the array the template started with must not come back in
        // any round, so the amounts are not written into it.
        var before = template.DataAmount;
        var orders = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            f.spawner.possibleFree = 14;
            f.spawner.SpawnCheckPoint();
            var row = f.spawner.tmp!.GetComponent<CheckpointRow>()!;
            Assert.NotSame(before, template.DataAmount);
            // the template keeps the amounts written last; the copy has its own array
            Assert.Equal(template.DataAmount, row.DataAmount);
            Assert.NotSame(template.DataAmount, row.DataAmount);
            int fit = row.DataAmount.Min();
            int big = row.DataAmount.Max();
            // The key is the lane of the lowest amount followed by the lane of the highest.
            // Amounts of 15, 8 and 19 give "12". Three different amounts can give six keys, and at
            // least four must turn up in forty rows.
            orders.Add($"{Array.IndexOf(row.DataAmount, fit)}{Array.IndexOf(row.DataAmount, big)}");
        }
        Assert.True(orders.Count >= 4, string.Join(" ", orders));
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(0, 0)]
    public void Too_little_free_space_for_a_row_places_stack_ups_instead(int free, int _)
    {
        // Both kinds of row have to fall back in the same way. The pattern allows no second T, so
        // the escalator branch must also leave out its higher track.
        foreach (bool escalator in new[] { false, true })
        {
            using var f = new LevelFixture(5, 4);
            f.Empty(maxFree: 10, possibleFree: free);
            if (escalator) f.spawner.SpawnEscalera();
            else f.spawner.SpawnCheckPoint();
            var layout = f.Layout();
            Assert.Matches($"^T{AnyStack}$", layout);
            int pieces = layout.Count(c => c == 'S');
            // Each piece adds 2 to both counters. With 3 free and two pieces placed, maxFree goes
            // from 10 to 14 and possibleFree from 3 to 7. Even twelve pieces add only 24, so the
            // limit on the free space plays no part.
            Assert.Equal(10 + 2 * pieces, f.spawner.maxFree);
            Assert.Equal(free + 2 * pieces, f.spawner.possibleFree);
        }
    }

    [Fact]
    public void A_group_of_six_stands_in_one_file_three_left_then_three_right_and_half_the_groups_miss_the_fourth()
    {
        int five = 0, six = 0;
        for (int seed = 1; seed <= 40; seed++)
        {
            // Level 2 and level 5 lie on either side of the rule that the sideways offset is drawn
            // anew within a group.
            foreach (int level in new[] { 2, 5 })
            {
                using var f = new LevelFixture(level, seed);
                // The free space starts at 36, so that five pieces as well as six would carry it
                // past the limit of 38.
                f.Empty(maxFree: 6, possibleFree: 36, z: 30);
                f.spawner.SpawnStack(false);
                var pieces = f.Pieces().Where(p => LevelFixture.Kind(p) == 'S').ToList();
                var xs = pieces.Select(p => p.transform.localPosition.X).ToArray();
                var zs = pieces.Select(p => p.transform.localPosition.Z).ToArray();
                Assert.Equal(30, zs[0], 3);
                Assert.All(pieces, p => Assert.Equal(2, p.GetComponent<StackMerge>()!.amount));
                Assert.True(xs[0] < 0 && xs[1] < 0 && xs[2] < 0);
                // Covers two pieces in a group of five and three in a group of six, since it is
                // the first piece of the right side that may be missing.
                Assert.True(xs[3..].All(x => x > 0));
                if (pieces.Count == 6)
                {
                    six++;
                    Assert.Equal(18, f.spawner.maxFree);
                    for (int j = 1; j < 6; j++) Assert.Equal(LevelContent.StackDz, zs[j] - zs[j - 1], 3);
                }
                else
                {
                    five++;
                    Assert.Equal(5, pieces.Count);
                    Assert.Equal(16, f.spawner.maxFree);
                    // the fourth piece is left out with its step: the second side starts one spacing after the first
                    for (int j = 1; j < 5; j++) Assert.Equal(LevelContent.StackDz, zs[j] - zs[j - 1], 3);
                }
                Assert.Equal(38, f.spawner.possibleFree); // clamped to the limit
                // after the group: one step of dZ[0] past the last spacing
                Assert.Equal(30 + pieces.Count * LevelContent.StackDz + LevelContent.StepRange[0], f.spawner.pos.Z, 3);
                // Dropping the sign leaves the offset from the centre, so that pieces on the left
                // can be compared with those on the right.
                var sides = xs.Select(MathF.Abs).ToArray();
                if (level <= 2) Assert.All(sides, s => Assert.Equal(sides[0], s));
                else if (pieces.Count == 6)
                {
                    // from level 3 the offset is drawn anew at the second, fourth and sixth piece
                    Assert.Equal(sides[1], sides[2]);
                    Assert.Equal(sides[3], sides[4]);
                }
            }
        }
        // Eighty groups are built, and each size must come up more than ten times. This shows that
        // both branches above have really been checked.
        Assert.True(five > 10 && six > 10, $"{five} fives, {six} sixes");
    }

    [Fact]
    public void A_single_stack_up_stands_right_of_the_centre_and_steps_on_by_its_spacing()
    {
        using var f = new LevelFixture(5, 2);
        f.Empty(maxFree: 0, possibleFree: 0, z: 10);
        f.spawner.SpawnStack(true);
        var piece = f.Pieces().Single(p => LevelFixture.Kind(p) == 'S');
        Assert.True(piece.transform.localPosition.X > 0);
        Assert.Contains(piece.transform.localPosition.X, LevelContent.StackUpX);
        // A single piece moves the cursor on by twice the spacing. It gets no extra step of dZ[0],
        // which a group does.
        Assert.Equal(10 + 2 * LevelContent.StackDz, f.spawner.pos.Z, 3);
        Assert.Equal((2, 2), (f.spawner.maxFree, f.spawner.possibleFree));
    }

    // (maxFree, possibleFree, full) -> zones, maxFree after, possibleFree after
    [Theory]
    [InlineData(20, 15, true, 4, 10, 5)]
    [InlineData(12, 2, true, 4, 2, 0)]
    [InlineData(20, 38, false, 4, 10, 10)]   // at the limit a group is always heavy
    [InlineData(40, 38, true, 4, 30, 28)]
    [InlineData(8, 6, true, 2, 8, 6)]       // little capacity: a pair that costs nothing
    [InlineData(9, 0, false, 2, 9, 0)]
    public void Hacker_zones_book_ten_segments_for_a_group_of_four_and_nothing_for_fewer(int maxFree, int free, bool full, int zones, int maxAfter, int freeAfter)
    {
        // A group of four takes 10 from both counters, and possibleFree is then kept between zero
        // and the new maxFree. From (12, 2) this leaves 2 and 0, as 2 - 10 is below zero. From
        // (20, 38) it leaves 10 and 10, as 28 is more than the capacity left.
        using var f = new LevelFixture(5, 3);
        f.Empty(maxFree, free, z: 40);
        f.spawner.SpawnHacker(full, false, -1);
        var placed = f.Pieces().Where(p => LevelFixture.Kind(p) == 'H').ToList();
        Assert.Equal(zones, placed.Count);
        Assert.Equal(maxAfter, f.spawner.maxFree);
        Assert.Equal(freeAfter, f.spawner.possibleFree);
        // The two zones of a pair stand at the very same position; only a group of four is
        // staggered.
        if (zones == 2) Assert.All(placed, p => Assert.Equal(new Vector3(-1, 0, 40), p.transform.localPosition));
    }

    [Fact]
    public void Four_hacker_zones_stand_in_staggered_pairs_over_neighbouring_lanes()
    {
        var offsets = new List<float>();
        for (int seed = 1; seed <= 20; seed++)
        {
            using var f = new LevelFixture(5, seed);
            f.Empty(maxFree: 20, possibleFree: 10, z: 40);
            f.spawner.SpawnHacker(true, false, -1);
            // Read from the container's children, where zones keep the order they were placed in.
            // The checks on the stagger and on the lanes both depend on that order.
            var zones = f.container.children.Where(c => c.name == "HackerZone").Select(c => c.localPosition).ToArray();
            Assert.Equal(4, zones.Length);
            float off = zones[1].Z - 40;
            Assert.InRange(off, 0.25f * LevelContent.HackerDz, 0.5f * LevelContent.HackerDz);
            Assert.Equal(new[] { 40f, 40 + off, 40f, 40 + off }, zones.Select(z => z.Z));
            var lanes = LevelContent.HackerX;
            int k = Array.IndexOf(lanes, zones[0].X);
            // The lanes are neighbours in the list and wrap around at its end: with four lanes and
            // a first index of 2, the zones take 2, 3, 0 and 1.
            for (int i = 0; i < 4; i++) Assert.Equal(lanes[(k + i) % lanes.Length], zones[i].X);
            // What remains after the stagger and the fixed hacker step is the random step, which
            // must lie within the range of dZ.
            float step = f.spawner.pos.Z - (40 + off + LevelContent.HackerDz);
            Assert.InRange(step, LevelContent.StepRange[0], LevelContent.StepRange[1]);
            offsets.Add(off);
        }
        // The stagger has to be drawn for each group. A fixed value would pass the range check but
        // give a single distinct offset.
        Assert.True(offsets.Distinct().Count() > 10);
    }

    [Fact]
    public void Upload_points_stand_one_per_lane_when_two_in_a_row_and_alone_from_level_six()
    {
        // At level 5 two points are placed even though only one is asked for. From level 6 the
        // argument decides.
        foreach (var (level, twoInARow, count) in new[] { (5, false, 2), (6, true, 2), (6, false, 1), (12, false, 1) })
        {
            using var f = new LevelFixture(level, 7);
            f.Empty(maxFree: 20, possibleFree: 3, z: 50);
            f.spawner.SpawnPc(twoInARow);
            var pcs = f.All<CheckPoint>();
            Assert.Equal(count, pcs.Count);
            Assert.All(pcs, p => Assert.InRange(p.stackAmount, 4, 20));
            Assert.All(pcs, p => Assert.Contains(p.transform.localPosition.X, LevelContent.PcX));
            if (count == 2) Assert.Equal(LevelContent.PcX, pcs.Select(p => p.transform.localPosition.X).Order());
            // the free space grows by the last amount drawn, up to the capacity
            Assert.Equal(Math.Min(3 + (int)f.spawner.pcUpload.stackAmount, 20), f.spawner.possibleFree);
        }
    }

    [Fact]
    public void An_upload_point_with_too_little_capacity_still_gets_an_amount()
    {
        using var f = new LevelFixture(8, 7);
        // The capacity of 2 is below the usual least amount of 4, so the bounds of the draw are
        // crossed and any value between the two is accepted.
        f.Empty(maxFree: 2, possibleFree: 0);
        f.spawner.SpawnPc(false);
        var pc = Assert.Single(f.All<CheckPoint>());
        Assert.InRange(pc.stackAmount, 2, 4);
    }

    // the draws each placement takes: any extra or missing one changes every level built after it
    [Fact]
    public void Each_placement_takes_exactly_its_own_random_draws()
    {
        // The lines build on each other: level, counters and failures set for one check stay in
        // force until a later line changes them, so the checks can't be reordered freely.
        using var f = new LevelFixture(5, 9);
        f.Empty(maxFree: 20, possibleFree: 12);
        var s = f.spawner;
        Assert.Equal(1, f.Draws(() => s.Forward(-1)));
        Assert.Equal(0, f.Draws(() => s.Forward(3)));
        Assert.Equal(2, f.Draws(() => s.SpawnStack(true)));
        Assert.Equal(5, f.Draws(() => s.SpawnStack(false))); // the offset drawn anew three times from level 3
        f.game.player.level = 2;
        Assert.Equal(2, f.Draws(() => s.SpawnStack(false)));
        // The twin foretells the number of groups without using up a draw of the spawner. Range
        // leaves out its upper bound, so there are 1 or 2 groups, and at level 2 each takes two
        // draws, which makes 3 or 5 in all.
        int groups = f.Twin().Range(1, 3);
        Assert.Equal(1 + 2 * groups, f.Draws(() => s.Stack(true)));  // groups of six: no draw for single
        f.game.player.level = 6;
        Assert.Equal(3, f.Draws(() => s.SpawnPc(false)));     // amount, lane, step
        Assert.Equal(4, f.Draws(() => s.SpawnPc(true)));      // one, then one per lane, step

        s.maxFree = 20; s.possibleFree = 38;
        Assert.Equal(3, f.Draws(() => s.SpawnHacker(true, false, -1)));  // k, off, the random step (no heavy draw at the limit)
        s.maxFree = 20; s.possibleFree = 10;
        Assert.Equal(4, f.Draws(() => s.SpawnHacker(true, false, -1)));  // heavy is drawn even for a full group
        s.maxFree = 5;
        Assert.Equal(3, f.Draws(() => s.SpawnHacker(true, false, -1)));  // a small pair

        s.maxFree = 30; s.possibleFree = 12; f.game.player.failCounter = 0;
        f.game.player.level = 5;
        Assert.Equal(2, f.Draws(() => s.SetDataAmount()));   // no draw for a second amount that is too large
        s.possibleFree = 30; f.game.player.failCounter = 2;
        int withFails = f.Draws(() => s.SetDataAmount());
        Assert.InRange(withFails, 2, 3);                     // the second is drawn; the third only when its bounds do not cross
        f.game.player.failCounter = 0;
        s.possibleFree = 12; f.game.player.level = 2;
        Assert.Equal(0, f.Draws(() => s.SetDataAmount()));   // level 2: both bounds meet
    }

    /// <summary>
    /// Placing the same pieces from the same seed is possible only if Positive draws nothing of its
    /// own first, since one extra draw would shift every value after it. The cursor is added to the
    /// string, so a difference in the steps shows up as well.
    /// </summary>
    [Fact]
    public void Positive_draws_its_uniform_only_after_the_upload_and_capacity_conditions()
    {
        // after an upload point or with little capacity, Positive places exactly what Stack places from the same seed
        foreach (var (lastWasPc, maxFree) in new[] { (true, 20), (false, 4) })
        {
            string Build(bool viaPositive)
            {
                using var f = new LevelFixture(5, 11);
                f.Empty(maxFree, possibleFree: 2);
                f.spawner.lastWasPc = lastWasPc;
                if (viaPositive) f.spawner.Positive(false);
                else f.spawner.Stack(false);
                if (viaPositive) Assert.False(f.spawner.lastWasPc);
                return f.Layout() + f.spawner.pos.Z;
            }
            Assert.Equal(Build(false), Build(true));
        }
        // otherwise one uniform is drawn first; with free space above 0.8 of the capacity it always places stack-ups
        using var g = new LevelFixture(5, 11);
        // 9 free out of 10 lies above the mark of 0.8 · 10 = 8, so no upload point may be placed,
        // whatever the uniform is.
        g.Empty(maxFree: 10, possibleFree: 9);
        int stackDraws = g.Draws(() => g.spawner.Positive(false));
        Assert.DoesNotContain('P', g.Layout());
        Assert.False(g.spawner.lastWasPc);
        // Five is the least possible: the uniform of Positive, the choice between single and
        // group, the count, and two draws for one single piece.
        Assert.True(stackDraws >= 5);
    }

    [Fact]
    public void After_an_upload_point_placed_by_Positive_the_next_Positive_places_stack_ups()
    {
        int seen = 0;
        for (int seed = 1; seed <= 30; seed++)
        {
            using var f = new LevelFixture(8, seed);
            f.Empty(maxFree: 30, possibleFree: 4);
            f.spawner.Positive(false);
            // Seeds that place stack-ups at once say nothing about the flag and are passed over.
            // The count at the end makes sure that enough seeds were left to test.
            if (!f.spawner.lastWasPc) continue;
            seen++;
            Assert.Equal("TP", f.Layout());
            f.spawner.Positive(false);
            Assert.False(f.spawner.lastWasPc);
            Assert.Matches($"^TP{AnyStack}$", f.Layout());
        }
        Assert.True(seen > 5);
    }

    [Fact]
    public void Negative_clears_the_upload_flag_and_places_a_row_an_escalator_row_or_hacker_zones()
    {
        var kinds = new HashSet<char>();
        for (int seed = 1; seed <= 40; seed++)
        {
            using var f = new LevelFixture(8, seed);
            f.Empty(maxFree: 20, possibleFree: 12);
            // Set beforehand, so that the flag seen cleared below was cleared by Negative and not
            // merely false from the start.
            f.spawner.lastWasPc = true;
            f.spawner.Negative();
            Assert.False(f.spawner.lastWasPc);
            var layout = f.Layout();
            Assert.Matches("^T(R|ET|HH|HHHH)$", layout);
            // The letter after the opening track tells the kind: E stands for the escalator row,
            // whose own track follows as a T.
            kinds.Add(layout[1]);
        }
        Assert.Equal(new HashSet<char> { 'R', 'E', 'H' }, kinds);
    }

    [Fact]
    public void An_escalator_row_raises_the_track_after_it_by_the_escalator_rise()
    {
        using var f = new LevelFixture(8, 2);
        f.Empty(maxFree: 20, possibleFree: 12, z: 60);
        f.spawner.SpawnEscalera();
        var row = f.Pieces().Single(p => LevelFixture.Kind(p) == 'E');
        // The higher track is placed after its row and so has become the first child.
        var track = f.container.GetChild(0);
        Assert.Equal("Track", track.name);
        Assert.Equal(new Vector3(0, 0, 60), row.transform.localPosition);
        Assert.Equal(new Vector3(0, 0, 60) + LevelContent.EscalatorPistaDelta, track.localPosition);
        Assert.Equal(LevelContent.EscalatorPistaDelta.Y, f.spawner.pos.Y);
        // two random steps: one before the track piece is live, one after the row
        Assert.InRange(f.spawner.pos.Z - track.localPosition.Z, 2 * LevelContent.StepRange[0], 2 * LevelContent.StepRange[1]);
        // where the stick is carried while it downloads: on the higher track, a little above it
        var esc = row.GetComponentsInChildren<Escalator>();
        Assert.Equal(3, esc.Length);
        foreach (var e in esc)
            Assert.InRange(e.target.position.Y - track.position.Y, RunnerContent.StickSize.Y / 2, RunnerContent.StickSize.Y / 2 + 1.2f);
    }

    [Fact]
    public void The_level_end_forgets_the_booked_free_space_and_leaves_the_level_alone()
    {
        using var f = new LevelFixture(5, 2);
        f.game.Click(f.game.objects.tapToPlay);
        var level = f.spawner.lvlTmp;
        int pieces = f.container.childCount;
        // Set to a value other than zero just before the end, so that the zero below can only come
        // from LevelFinish.
        f.spawner.possibleFree = 9;
        f.game.gm.LevelFinish(false);
        Assert.Equal(0, f.spawner.possibleFree);
        Assert.Same(level, f.spawner.lvlTmp);
        Assert.Equal(pieces, f.container.childCount);
    }

    // the values the placements draw, in their order: heavy, k, off for hacker zones; single, then the count, for stack-ups
    [Fact]
    public void Placements_draw_their_values_in_their_own_order()
    {
        // The twin yields the values the spawner is about to draw. It must be taken after the
        // counters are set and right before the placement, and be asked in the same order, because
        // swapping two calls here would foretell other values.
        for (int seed = 1; seed <= 8; seed++)
        {
            using var f = new LevelFixture(5, seed);
            f.Empty(maxFree: 20, possibleFree: 10, z: 40);
            var twin = f.Twin();
            bool heavy = twin.value < 0.4f;
            int k = twin.Range(0, 100);
            float off = twin.Range(0.25f * LevelContent.HackerDz, 0.5f * LevelContent.HackerDz);
            f.spawner.SpawnHacker(false, false, -1);
            var zones = f.container.children.Where(c => c.name == "HackerZone").Select(c => c.localPosition).ToArray();
            Assert.Equal(heavy ? 4 : 2, zones.Length);
            // The drawn number is reduced to a lane by its remainder: 57 gives 57 % 4 = 1.
            Assert.Equal(LevelContent.HackerX[k % 4], zones[0].X);
            if (heavy) Assert.Equal(40 + off, zones[1].Z, 4);

            f.Empty(maxFree: 0, possibleFree: 0);
            twin = f.Twin();
            bool single = twin.value < 0.5f;
            int groups = twin.Range(1, 3);
            f.spawner.Stack(false);
            int pieces = f.Layout().Count(c => c == 'S');
            if (single) Assert.Equal(groups, pieces);
            else Assert.InRange(pieces, 5 * groups, 6 * groups);

            // two in a row: the first amount is drawn and then drawn anew for every lane
            f.Empty(maxFree: 30, possibleFree: 0);
            twin = f.Twin();
            // This value is thrown away, but the twin must still draw it to stay in step. The
            // bound of 31 is left out by Range, so the highest amount is the capacity of 30.
            twin.Range(4, 31);
            int left = twin.Range(4, 31), right = twin.Range(4, 31);
            f.spawner.SpawnPc(true);
            var pcs = f.All<CheckPoint>().OrderBy(p => p.transform.localPosition.X).Select(p => (int)p.stackAmount);
            Assert.Equal(new[] { left, right }, pcs);
            Assert.Equal(right, f.spawner.possibleFree);

            // after two failures: first, second, then third
            f.game.player.failCounter = 2;
            f.spawner.possibleFree = 30;
            twin = f.Twin();
            int first = twin.Range(9, 23), second = twin.Range(9, 23);
            var a = f.spawner.SetDataAmount();
            Assert.Equal((first, second), (a[0], a[1]));
            f.game.player.failCounter = 0;
        }
    }
}

/// <summary>
/// Plays a single escalator row frame by frame, where the tests above only look at how it is
/// placed. Row and higher track are spawned by hand close to the start, so the stick soon reaches
/// them.
/// </summary>
public sealed class EscalatorRideTests
{
    [Fact]
    public void An_escalator_row_carries_the_stick_up_onto_the_higher_track_and_it_runs_on_there()
    {
        using var f = new LevelFixture(8, 2);
        f.Empty(maxFree: 20, possibleFree: 12, z: 12);
        f.spawner.SpawnEscalera();
        var row = f.spawner.tmp!.GetComponent<CheckpointRow>()!;
        Assert.All(row.checkPoints, p => Assert.NotNull(p.data.GetComponent<Escalator>()));
        var g = f.game;
        g.Click(g.objects.tapToPlay);
        var storage = g.objects.run.storage;
        storage.maxFreeSpace = storage.m_freeSpace = 40; // room for any of the three
        var stick = g.objects.run.stick.transform;
        Assert.True(Headless.RunUntil(g.scene, () => storage.m_loading, 600), "never plugged in");
        // Stops at whichever comes first, the lift or the end of the loading. The next check tells
        // the two apart: if loading has ended, the stick was not raised in time.
        Assert.True(Headless.RunUntil(g.scene, () => storage.m_loading && stick.position.Y > RunnerContent.StartPos.Y + 0.5f || !storage.m_loading, 1200), "never unplugged");
        Assert.True(storage.m_loading, $"not lifted while plugged in: {stick.position}");
        Assert.True(Headless.RunUntil(g.scene, () => !storage.m_loading, 1200), "never unplugged");
        var trace = new List<string>();
        var upper = f.container.GetChild(0);
        trace.Add($"upper {upper.name} {upper.position}");
        // The positions collected every fifth frame serve only as the message if the height check
        // fails.
        for (int i = 0; i < 90; i++) { g.Frames(); if (i % 5 == 0) trace.Add($"{stick.position}"); }
        Assert.True(stick.position.Y > RunnerContent.StartPos.Y + 1, string.Join(" | ", trace));
        Assert.Equal(PageState.Play, g.gm.pageState);
        float rise = stick.position.Y - RunnerContent.StartPos.Y;
        Assert.Equal(LevelContent.EscalatorPistaDelta.Y, rise, 1);
        // Five units past the row at 12, the stick is shown to run on along the higher track and
        // not just to hang where it was let go.
        Assert.True(stick.position.Z > 12 + 5, $"{stick.position}");
    }
}

public sealed class GeneratedLevelPlayTests
{
    [Fact]
    public void On_a_generated_level_the_progress_bar_measures_the_way_to_the_level_builders_finish()
    {
        using var f = new LevelFixture(6, 4);
        f.game.gm.Prepare();
        var finish = f.game.objects.run.finish;
        Assert.True(finish.CompareTag("Meta"));
        // The finish used by the run must be the one the spawner placed in its container, because
        // the bar takes its end point from it.
        Assert.Same(f.container, finish.transform.parent);
        f.game.Click(f.game.objects.tapToPlay);
        var bar = f.game.objects.progressBar;
        f.game.Frames(60);
        Assert.Same(finish.transform, bar.meta);
        // the stick carried close to the finish: the bar is nearly full
        var body = f.game.objects.run.body;
        // The stick is moved to two units before the finish instead of being played there, and the
        // frames that follow give the bar time to catch up.
        body.position = new Vector3(0, RunnerContent.StartPos.Y, finish.transform.position.Z - 2);
        f.game.Frames(40);
        Assert.InRange(bar.progressFillbar.fillAmount, 0.9f, 1f);
    }
}
