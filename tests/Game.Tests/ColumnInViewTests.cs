namespace StorageRunner.Tests;

/// <summary>
/// The stick, the top of its column and the column's "GB free" label stay on a portrait screen at every column
/// height, while the column grows in play and while the camera swings to the finish view over the stretch.
/// </summary>
public sealed class ColumnInViewTests
{
    private const int Width = 540, Height = 960;

    // the coins, the level bar and the score take the top of the screen
    private const float InterfaceBottom = 0.21f * Height;

    private static void AssertInView(StorageFixture f, string when)
    {
        var camera = f.game.objects.camera;
        var stick = f.stick.position;
        var half = RunnerContent.StickSize / 2;
        var label = f.storage.freeSpaceText.transform.position;
        var labelTop = label + Vector3.UnitY * f.storage.freeSpaceText.size;
        Assert.True(LabelLayout.Project(camera, labelTop, Width, Height, out var top, out _), $"{when}: the label is behind the camera");
        Assert.True(LabelLayout.Project(camera, stick + new Vector3(0, -half.Y, -half.Z), Width, Height, out var bottom, out _), $"{when}: the stick is behind the camera");
        Assert.True(top.Y >= InterfaceBottom, $"{when}: the column's label is at y={top.Y:0}, under the interface or off the top");
        Assert.True(bottom.Y <= Height, $"{when}: the stick's back is at y={bottom.Y:0}, off the bottom");
        Assert.InRange(top.X, 0, Width);
        Assert.InRange(bottom.X, 0, Width);
    }

    private static int ShownSegments(StorageFixture f) => f.stack.m_currentStackSize;

    [Fact]
    public void A_column_growing_from_empty_to_full_keeps_its_label_and_the_stick_on_screen_every_frame()
    {
        using var f = new StorageFixture();
        int full = StorageContent.SegmentCount - 1;
        for (int n = StorageContent.StartStackSize; n <= full; n += 2)
        {
            f.Fill(n * StorageContent.SizeDelta, n * StorageContent.SizeDelta);
            // two segments every half second: the quickest a row of stack-ups hands them out
            for (int i = 0; i < 30; i++)
            {
                f.Frames();
                AssertInView(f, $"{ShownSegments(f)} segments");
            }
        }
        Assert.Equal(full, ShownSegments(f));
        f.Fill(full * StorageContent.SizeDelta + 2, 10);
        f.Frames(360);
        Assert.Equal(full, ShownSegments(f));
        AssertInView(f, "a full column, settled");
    }

    public static TheoryData<int> Heights => new() { StorageContent.StartStackSize, 12, 25, StorageContent.SegmentCount - 1 };

    [Theory]
    [MemberData(nameof(Heights))]
    public void Over_the_stretch_the_camera_swings_to_the_finish_view_with_the_column_in_sight(int segments)
    {
        using var f = new StorageFixture();
        f.Fill(segments * StorageContent.SizeDelta + 1, 4);
        f.Frames(360);
        AssertInView(f, $"{segments} segments before the finish");
        var follow = f.game.objects.run.follow;
        follow.LevelEnding();
        f.storage.levelEnding = true;
        // the swing to the finish view takes several seconds; the stretch is over before it settles
        for (int i = 0; i < 60 * 10; i++)
        {
            f.Frames();
            AssertInView(f, $"{segments} segments, {i / 60f:0.0} s past the finish");
        }
    }
}
