/*
 * Plays the hand-built test track from the tap to the win and checks what the stick collected,
 * lost and sounded on the way. In each frame Target picks the X to steer for, the test turns it
 * into a pointer movement, and the fixture steps once. The sound and haptic logs are cleared after
 * the tap and compared at the end through InOrder.
 */
namespace StorageRunner.Tests;

public sealed class StorageRunTests
{
    /// <summary>Steers toward the next piece worth taking: stack-ups, computers, and in a row of sources the middle one if it fits, else the smallest that does.</summary>
    private static float Target(GameFixture g)
    {
        var stick = g.objects.run.stick.transform.position;
        var storage = g.objects.storage.storage;
        TrackPiece? next = null;
        foreach (var p in g.testTrack!.pieces)
        {
            if (!p.waiting || p.kind is TrackPieceKind.DownZone or TrackPieceKind.EscalatorDeck) continue;
            if (p.position.Z < stick.Z + 0.5f) continue;
            // The half-unit margin makes the pieces of one row count as equally near, so the first
            // one listed stands for its row.
            if (next is null || p.position.Z < next.position.Z - 0.5f) next = p;
        }
        if (next is null) return 0;
        if (next.kind is TrackPieceKind.StackUp) return next.position.X;
        if (next.kind is TrackPieceKind.Computer) return -1.2f;
        TrackPiece? best = null;
        foreach (var p in g.testTrack!.pieces)
        {
            if (p.kind != next.kind || MathF.Abs(p.position.Z - next.position.Z) > 0.5f || !p.waiting || p.amount > storage.m_freeSpace) continue;
            // A middle piece that fits wins at once, wherever it is in the list. In the row of 4,
            // 10 and 40 GB, 12 GB free steers to the 10 at X 0, and 8 GB free to the 4 at X -1.6.
            if (MathF.Abs(p.position.X) < 0.1f) return 0;
            if (best is null || p.amount < best.amount) best = p;
        }
        // With no piece that fits, the stick keeps to the middle.
        return best?.position.X ?? 0;
    }

    private static bool InOrder<T>(IReadOnlyList<T> seen, params T[] expected)
    {
        // k counts the expected items found so far, and other items may lie between them: a, x, b
        // satisfies a, b, but b, a does not.
        int k = 0;
        foreach (var s in seen) if (k < expected.Length && EqualityComparer<T>.Default.Equals(s, expected[k])) k++;
        return k == expected.Length;
    }

    [Fact]
    public void The_test_track_plays_through_stack_ups_a_download_an_upload_a_down_zone_and_the_finish_with_its_cues_in_order()
    {
        using var g = new GameFixture();
        g.Frames();
        var storage = g.objects.storage.storage;
        var pieces = g.testTrack!.pieces;
        Assert.Contains(pieces, p => p.kind == TrackPieceKind.EscalatorSource);
        g.Click(g.objects.tapToPlay);
        g.scene.services.audio.ClearLog();
        g.scene.services.haptics.Clear();

        var pointer = new Vector2(540, 1400);
        float maxCapacity = storage.maxFreeSpace, lostInZones = 0, lastCapacity = storage.maxFreeSpace;
        var stick = g.objects.run.stick.transform;
        // The bound is 40 s at 60 frames a second; leaving the Play page ends the run earlier.
        for (int frame = 0; frame < 60 * 40 && g.gm.pageState == PageState.Play; frame++)
        {
            // the sideways speed wanted, then the finger movement that gives it (half a pixel per canvas unit here)
            float speed = Math.Clamp((Target(g) - stick.position.X) * 13.5f, -6.3f, 6.3f);
            // The wanted speed is at its limit from about 0.47 units off target (6.3 / 13.5) and
            // shrinks with the distance below that, which settles the stick on its line.
            pointer.X += speed / g.objects.run.runner.xSpeed * 0.5f;
            g.input.SetPointer(pointer, true);
            g.Frames();
            // Only drops from one frame to the next are summed, so a later stack-up cannot hide a
            // lost segment.
            if (storage.maxFreeSpace < lastCapacity) lostInZones += lastCapacity - storage.maxFreeSpace;
            lastCapacity = storage.maxFreeSpace;
            maxCapacity = MathF.Max(maxCapacity, storage.maxFreeSpace);
        }

        Assert.Equal(PageState.LevelWin, g.gm.pageState);
        // 6 GB at the start and five stack-ups of 4 GB come to 26.
        Assert.True(maxCapacity >= 26, $"stack-ups collected: {maxCapacity}");
        Assert.True(lostInZones >= 2, "no segment lost in a down zone");
        Assert.Contains(pieces, p => p.kind == TrackPieceKind.DataSource && !p.obj.activeSelf);
        Assert.Contains(pieces, p => p.kind == TrackPieceKind.EscalatorSource && !p.obj.activeSelf);
        Assert.Contains(pieces, p => p.kind == TrackPieceKind.Computer && !p.obj.activeSelf);

        var sounds = g.scene.services.audio.log.Select(e => e.clip.name).ToList();
        Assert.True(InOrder(sounds,
            "stack-up-1", "stack-up-2",                // stack-ups in turn
            "plug-in", "download", "unplug",           // a download
            "download",                                // a down zone
            "plug-in", "upload", "unplug", "unplug",   // an upload: the computer's click, then the stick's
            "plug-in", "download", "unplug",           // the escalator
            "level-win"), string.Join(" ", sounds));
        Assert.Equal("level-win", sounds[^1]);
        var cues = g.scene.services.haptics.played;
        Assert.True(InOrder(cues, HapticCue.SoftImpact, HapticCue.Success, HapticCue.SoftImpact, HapticCue.Success, HapticCue.SoftImpact, HapticCue.Success), string.Join(" ", cues));
        Assert.Equal(HapticCue.Success, cues[^1]); // the win
    }
}
