/*
 * Spawns rows of data sources from the level's templates and checks how amounts turn into rank
 * colours, pips, icons, arrows and texts, and that a copy leaves its template unchanged. SpawnRow
 * writes the amounts to the template and copies it; Source then finds a checkpoint by its amount.
 * A row's looks are checked without running a frame after the spawn, so they must be complete when
 * Spawn returns; only the upload point needs a frame.
 */
namespace StorageRunner.Tests;

public sealed class CheckpointRowTests
{
    /// <summary>
    /// The amounts must be on the template before Spawn, because the copy is set up from them while
    /// spawning. They stay on the template afterwards, so each call passes its own.
    /// </summary>
    private static CheckpointRow SpawnRow(LevelFixture f, CheckpointRow template, int[] amounts)
    {
        template.DataAmount = amounts;
        var o = f.game.scene.Spawn(template.sceneObject, f.container);
        return o.GetComponent<CheckpointRow>()!;
    }

    /// <summary>
    /// Single throws when no source or more than one has the amount, so the amounts given to a row
    /// must all differ.
    /// </summary>
    private static CheckPoint Source(CheckpointRow row, int amount) => row.checkPoints.Single(p => p.stackAmount == amount);

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(9, false)]
    public void A_flat_row_colours_its_sources_by_rank_and_points_the_arrow_at_the_smallest_on_the_first_two_levels(int level, bool arrow)
    {
        using var f = new LevelFixture(level, 3);
        var template = f.game.objects.level.dataRow;
        // A snapshot is needed: if a copy sorted the template's own array, comparing that array
        // with itself would not show it.
        var templateOrder = template.checkPoints.ToArray();
        var row = SpawnRow(f, template, [9, 4, 6]);
        var colors = template.colors;
        int rank = 0;
        // The amounts were given as 9, 4, 6; walking them in rising order makes rank the expected
        // colour index: 4 takes colour 0, 6 colour 1 and 9 colour 2.
        foreach (int amount in new[] { 4, 6, 9 })
        {
            var p = Source(row, amount);
            Assert.Same(colors[rank], p.coloredMesh.sharedMaterial);
            Assert.Equal(colors[rank].color, p.bgImage!.GetDrawnMaterial(0).color);
            Assert.Equal(arrow && amount == 4, p.tutorialArrow!.activeSelf);
            Assert.Equal(amount * 2f, p.data.dataAmount); // two GB a segment
            Assert.Equal((amount * 2).ToString(System.Globalization.CultureInfo.InvariantCulture), p.data.amountText.text);
            rank++;
        }
        // the copy sorted its own array; the template's keeps its order and its colours
        Assert.Equal(new[] { 4f, 6f, 9f }, row.checkPoints.Select(p => p.stackAmount));
        Assert.Equal(templateOrder, template.checkPoints);
        Assert.All(template.checkPoints, p => Assert.Same(colors[0], p.coloredMesh.sharedMaterial));
    }

    // the ranks read without their colours: one pip over the smallest amount, two, three over the largest
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_source_shows_its_rank_as_pips_as_well_as_its_colour(bool escalator)
    {
        using var f = new LevelFixture(5, 3);
        var level = f.game.objects.level;
        var row = SpawnRow(f, escalator ? level.escalatorRow : level.dataRow, [9, 4, 6]);
        int rank = 0;
        foreach (int amount in new[] { 4, 6, 9 })
        {
            var marks = Source(row, amount).rankMarks;
            Assert.Equal(3, marks.Length);
            // The three marks hold their pips as children, and just one mark is active: the
            // largest amount, 9, has rank 2 and shows the mark with three.
            var shown = Assert.Single(marks, m => m.activeSelf);
            Assert.Equal(rank + 1, shown.transform.childCount);
            rank++;
        }
    }

    [Fact]
    public void The_sources_of_a_flat_row_show_one_icon_each_never_the_same_one()
    {
        using var f = new LevelFixture(5, 8);
        var shown = new HashSet<int>();
        for (int i = 0; i < 30; i++)
        {
            var row = SpawnRow(f, f.game.objects.level.dataRow, [5, 7, 3]);
            // FindIndex gives the first active icon, or -1 for none; the next check, that exactly
            // one is active, makes the index stand for the source's icon.
            var icons = row.checkPoints.Select(p => Array.FindIndex(p.icons, o => o.activeSelf)).ToArray();
            Assert.All(row.checkPoints, p => Assert.Single(p.icons, o => o.activeSelf));
            Assert.Equal(3, icons.Distinct().Count());
            foreach (var k in icons) shown.Add(k);
        }
        // A row shows three of the four icons, so all four can appear only if the choice changes
        // between rows.
        Assert.Equal(4, shown.Count);
    }

    [Fact]
    public void An_escalator_row_changes_only_the_colour_slot_of_its_sources()
    {
        using var f = new LevelFixture(1, 4);
        var template = f.game.objects.level.escalatorRow;
        // Records which icons are active before spawning, in the template's own order of sources.
        var before = template.checkPoints.Select(p => p.icons.Select(o => o.activeSelf).ToArray()).ToArray();
        var row = SpawnRow(f, template, [9, 4, 6]);
        int rank = 0;
        foreach (int amount in new[] { 4, 6, 9 })
        {
            var p = Source(row, amount);
            Assert.Same(template.colors[rank++], p.coloredMesh.sharedMaterials[template.colorIndex]);
            Assert.Null(p.tutorialArrow);
            Assert.Equal(amount * 2f, p.data.dataAmount);
        }
        // icons stay as the level data set them, also on level 1
        var after = row.checkPoints.OrderBy(p => p.transform.localPosition.X).Select(p => p.icons.Select(o => o.activeSelf).ToArray()).ToArray();
        Assert.Equal(before, after);
        // the template's renderers keep their own material list
        Assert.All(template.checkPoints, p => Assert.Same(template.colors[0], p.coloredMesh.sharedMaterials[0]));
    }

    [Fact]
    public void An_amount_of_nothing_shows_an_empty_text_and_an_upload_point_shows_its_room_from_its_first_frame()
    {
        using var f = new LevelFixture(5, 4);
        var row = SpawnRow(f, f.game.objects.level.dataRow, [0, 3, 8]);
        Assert.Equal("", Source(row, 0).data.amountText.text);
        // The amount goes on the template before the copy is made. Its text is still empty right
        // after the spawn; the first frame turns 7 segments into 14.
        f.spawner.pcUpload.stackAmount = 7;
        var pc = f.game.scene.Spawn(f.spawner.pcUpload.sceneObject, f.container).GetComponent<CheckPoint>()!;
        pc.transform.localPosition = new Vector3(0, 0, 300); // out of the stick's way
        Assert.Equal("", pc.data.amountText.text);
        f.game.Frames();
        Assert.Equal(14f, pc.data.dataAmount);
        Assert.Equal("14", pc.data.amountText.text);
    }
}
