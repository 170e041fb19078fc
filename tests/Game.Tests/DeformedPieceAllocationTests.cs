namespace StorageRunner.Tests;

/// <summary>
/// The window reads a piece's mesh only once it draws it: the first read of a built piece, as it is first seen
/// and as the stick first draws it in, makes no garbage (headless nothing reads it, so play alone cannot show this).
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class DeformedPieceAllocationTests
{
    // what the backend does with each renderer of a piece it draws: cull with the mesh as it stands, then read it
    private static void Draw(MeshRenderer[] renderers)
    {
        foreach (var r in renderers)
        {
            _ = r.meshWithoutDeforming;
            _ = r.mesh;
        }
    }

    [Theory]
    [InlineData(0f)] // first seen, its magnet idle (a menu frame right after the level was built)
    [InlineData(0.2f)] // first drawn in by its magnet (the frame the stick takes it)
    public void The_first_read_of_a_built_pieces_mesh_allocates_nothing(float pull)
    {
        using var f = new StorageFixture();
        var templates = f.objects.templates;
        // one piece read both ways first, so only first reads are measured, not the code's first run
        var seen = f.Place(templates.stackUp, f.Ahead(40));
        var piece = f.Place(templates.stackUp, f.Ahead(40, 1.5f));
        f.Frames(2);
        var seenRenderers = seen.GetComponentsInChildren<MeshRenderer>();
        Draw(seenRenderers);
        seen.GetComponentInChildren<MagnetModifier>()!.Factor = 0.2f;
        Draw(seenRenderers);
        var renderers = piece.GetComponentsInChildren<MeshRenderer>();
        var magnet = piece.GetComponentInChildren<MagnetModifier>()!;
        magnet.Factor = pull;
        var body = piece.transform.Find("Body")!.sceneObject.GetComponent<MeshRenderer>()!;
        var shared = body.meshWithoutDeforming!;

        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Frames();
        Draw(renderers);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        var drawn = body.meshWithoutDeforming!;
        if (pull == 0f) Assert.Same(shared, drawn); // idle: the shared box is drawn
        else Assert.NotEqual(shared.vertices, drawn.vertices);
    }
}
