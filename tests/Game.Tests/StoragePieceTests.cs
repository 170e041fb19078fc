/*
 * Checks the stick's capacity segments and the stack-up pieces that add to them, stepping the game
 * a frame at a time. Each test builds its own StorageFixture with play off and sets capacity and
 * free space through Fill. Pulse times the scale animations of segments and pieces, while the
 * merge test counts its frames itself. The frame ranges stand for times at 60 frames a second.
 */
namespace StorageRunner.Tests;

public sealed class StoragePieceTests
{
    /// <summary>Frames until a pulse of t is back at exactly 1, and the largest scale it reached.</summary>
    private static (int frames, float peak) Pulse(StorageFixture f, Transform t)
    {
        // The loop steps before it tests, so a transform resting at 1 is not taken for a finished
        // pulse. One that never pulses gives one frame and a peak of 1, which fails the callers'
        // ranges, as does one stuck for 120 frames.
        float peak = t.localScale.X;
        int frames = 0;
        do
        {
            f.Frames();
            frames++;
            peak = MathF.Max(peak, t.localScale.X);
        } while (t.localScale.X != 1f && frames < 120);
        return (frames, peak);
    }

    [Fact]
    public void A_shown_segment_pulses_to_15_when_it_fills_and_to_17_when_it_empties_and_only_on_change()
    {
        using var f = new StorageFixture(play: false);
        f.Fill(10, 10);
        f.Frames(30); // the pulses of segments being shown
        var segment = f.stack.capacityStack[0].transform;

        // 10 GB are five segments of 2 GB; with 8 GB free one of them is full, and that is segment
        // 0.
        f.Fill(10, 8);
        var (fill, fillPeak) = Pulse(f, segment);
        Assert.InRange(fillPeak, 1.5f, 1.61f);
        Assert.InRange(fill, 9, 12); // about 0.17 s

        f.Fill(10, 8);
        f.Frames();
        Assert.Equal(1f, segment.localScale.X); // the same state starts nothing

        f.Fill(10, 10);
        var (empty, emptyPeak) = Pulse(f, segment);
        Assert.InRange(emptyPeak, 1.7f, 1.81f);
        Assert.InRange(empty, 13, 16); // about 0.23 s
    }

    [Fact]
    public void A_hidden_segment_is_recoloured_and_marked_without_a_pulse()
    {
        using var f = new StorageFixture(play: false);
        var hidden = f.stack.capacityStack[30];
        Assert.False(hidden.sceneObject.activeSelf);
        hidden.ChangeCol(f.stack.fullColor, true, false);
        Assert.True(hidden.shrinked);
        Assert.Equal(f.stack.fullColor, hidden.mesh.sharedMaterials[0]);
        hidden.ChangeCol(f.stack.freeColor, false, false);
        Assert.False(hidden.shrinked);
        Assert.Equal(Vector3.One, hidden.transform.localScale);
    }

    [Theory]
    [InlineData(2, "4GB")]
    [InlineData(3, "6GB")]
    public void A_stack_up_piece_reads_its_capacity_in_GB(int amount, string text)
    {
        using var f = new StorageFixture(play: false);
        // The amount counts segments of 2 GB, so 2 reads as 4GB and 3 as 6GB.
        var piece = f.Place(f.objects.templates.stackUp, new Vector3(0, RunnerContent.TrackTop, 30), levelData: o => o.GetComponent<StackMerge>()!.amount = amount);
        f.Frames();
        Assert.Equal(text, piece.GetComponent<StackMerge>()!.amountText.text);
    }

    [Fact]
    public void A_stack_up_piece_pulses_to_17_when_it_appears()
    {
        using var f = new StorageFixture(play: false);
        var piece = f.Place(f.objects.templates.stackUp, new Vector3(0, RunnerContent.TrackTop, 30));
        var (frames, peak) = Pulse(f, piece.transform);
        Assert.InRange(peak, 1.7f, 1.81f);
        Assert.InRange(frames, 13, 16);
    }

    [Theory]
    [InlineData(10f, 14f)]
    [InlineData(80f, 80f)] // at the bound it only sounds, and still goes
    public void A_merging_piece_flies_onto_the_cap_in_about_a_third_of_a_second_then_adds_its_segments(float capacity, float capacityAfter)
    {
        using var f = new StorageFixture(play: false);
        f.Fill(capacity, capacity);
        var piece = f.Place(f.objects.templates.stackUp, f.objects.cap.position + new Vector3(0, 0, 6));
        var merge = piece.GetComponent<StackMerge>()!;
        f.Frames(20); // its own pulse first
        // Both counts are taken just before the merge, so the checks below see only what the merge
        // adds: one sound, and no child left on the cap.
        int sounds = f.sound.stackUpIndex;
        int capChildren = f.objects.cap.childCount;
        merge.Merge(f.objects.cap);
        // No frame runs between Merge and these three checks, so the call itself must hide the
        // label, switch off the collider and change the parent.
        Assert.False(merge.amountText.sceneObject.activeSelf);
        Assert.False(piece.GetComponent<BoxCollider>()!.enabled); // taken: it no longer blocks the stick
        Assert.Equal(f.objects.cap, piece.transform.parent);
        int frames = 0;
        while (piece.activeSelf && frames < 60) { f.Frames(); frames++; }
        Assert.InRange(frames, 18, 22);
        // The template's piece is worth 4 GB: 10 becomes 14, while 80 stays at 80.
        Assert.Equal(capacityAfter, f.storage.maxFreeSpace);
        Assert.Equal(sounds + 1, f.sound.stackUpIndex);
        Assert.Equal(6f, merge.maxFactor, 3);
        // The piece goes inactive first and is destroyed later, so isAlive is read one frame on.
        f.Frames();
        Assert.False(piece.isAlive); // nothing of it stays on the stick
        Assert.Equal(capChildren, f.objects.cap.childCount);
    }
}
