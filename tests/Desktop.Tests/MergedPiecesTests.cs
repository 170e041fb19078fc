/*
 * Checks when standing pieces are drawn from a merged mesh and when they fall back to draws of
 * their own. Row builds one scene with its draw list, camera and pieces, and Frames runs that
 * list's Collect and Prepare, so all timing is counted in frames relative to
 * StaticBatches.SettleFrames. The tests change the pieces between calls to Frames and then read
 * the list's counters, which describe the last frame run. The allocation test reuses both helpers
 * and measures the managed bytes of the same cycle.
 */
using System.Numerics;
using StorageRunner.Backend;
using StorageRunner.Engine;

namespace StorageRunner.Tests;

/// <summary>
/// Standing pieces drawn merged (headless, through the backend's own plan): they merge once they have stood
/// still a while, a merged piece that moves, changes colour, bends or goes is drawn on its own as it now is, and
/// one that stands again merges again.
/// </summary>
[Collection(InProcessGame.Name)]
public sealed class MergedPiecesTests
{
    /// <summary>
    /// The allocation test writes its indices (up to 11) and its expected counts (12 and 11) out as
    /// numbers, so a change here has to be carried over there.
    /// </summary>
    private const int Pieces = 12;

    /// <summary>
    /// The pieces share one mesh and one material, which is what lets them form a single instanced
    /// group before they merge. The caller owns the scene and disposes it. Pass a mesh to compare
    /// against it by reference later.
    /// </summary>
    internal static (Scene scene, DrawList list, Camera camera, List<MeshRenderer> pieces) Row(Mesh? mesh = null)
    {
        var scene = new Scene();
        var list = new DrawList(new MeshCache(upload: false));
        var pieces = new List<MeshRenderer>();
        Camera camera;
        using (scene.Building())
        {
            var cam = scene.CreateObject("Camera");
            camera = cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 2, -10);
            var grey = new Material("grey", Color.FromRgb(128, 128, 128));
            for (int i = 0; i < Pieces; i++)
            {
                var o = scene.CreateObject("piece");
                // all in one slice of the track, in view
                o.transform.position = new Vector3((i - Pieces / 2) * 0.4f, 0, 2 + i * 0.5f);
                var r = o.AddComponent<MeshRenderer>();
                r.mesh = mesh ?? Meshes.Cube;
                r.sharedMaterial = grey;
                pieces.Add(r);
            }
        }
        return (scene, list, camera, pieces);
    }

    /// <summary>
    /// Collect comes before Prepare in each pass. The scene itself is not ticked, so pieces change
    /// only where a test changes them.
    /// </summary>
    internal static void Frames(Scene scene, DrawList list, Camera camera, int n)
    {
        for (int i = 0; i < n; i++)
        {
            list.Collect(scene);
            list.Prepare(scene, camera, 540, 960);
        }
    }

    [Fact]
    public void Pieces_that_stand_still_merge_into_one_draw()
    {
        var (scene, list, camera, _) = Row();
        using var held = scene;
        Frames(scene, list, camera, StaticBatches.SettleFrames - 1);
        Assert.Equal(0, list.merged.mergedPieces); // not yet: they have not stood long enough
        Assert.Equal(1, list.drawCalls); // one instanced group
        // This makes SettleFrames + 1 frames in all: the merge falls in the last of them, and the
        // merged mesh takes over drawing one frame later.
        Frames(scene, list, camera, 2);
        Assert.Equal(Pieces, list.merged.mergedPieces);
        Assert.Equal(Pieces, list.opaqueCount); // drawn on their own the frame they merge
        Frames(scene, list, camera, 1);
        Assert.Equal(Pieces, list.drawnRenderers);
        Assert.Equal(0, list.opaqueCount);
        Assert.Equal(1, list.drawCalls); // the merged mesh
    }

    /// <summary>
    /// A new name here needs its own case in the switch below, where anything unknown falls to the
    /// default and switches the piece off.
    /// </summary>
    public static TheoryData<string> Changes => new() { "moved", "recoloured", "bent", "switched off" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_merged_piece_that_changes_is_drawn_on_its_own_as_it_now_is_and_merges_again_once_it_stands(string change)
    {
        var box = MeshBuilder.Box("box", Vector3.One);
        var (scene, list, camera, pieces) = Row(box);
        using var held = scene;
        BendModifier? bend = null;
        var piece = pieces[3];
        // The modifier is attached before the pieces settle, so that the later change of Factor is
        // the only thing that can take the piece out of the merged mesh.
        if (change == "bent")
        {
            using (scene.Building())
            {
                var host = piece.sceneObject.AddComponent<Deformable>();
                bend = piece.sceneObject.AddComponent<BendModifier>();
                host.modifiers.Add(bend);
            }
        }
        Frames(scene, list, camera, StaticBatches.SettleFrames + 1);
        Assert.Equal(Pieces, list.merged.mergedPieces);

        var moved = piece.transform.position + new Vector3(0, 0, 0.25f);
        switch (change)
        {
            case "moved": piece.transform.position = moved; break;
            case "recoloured": piece.sharedMaterial = new Material("red", Color.FromRgb(220, 40, 40)); break;
            case "bent": bend!.Factor = 0.5f; break;
            default: piece.sceneObject.SetActive(false); break;
        }
        Frames(scene, list, camera, 1);
        bool gone = change == "switched off";
        Assert.Equal(Pieces - 1, list.merged.mergedPieces);
        Assert.Equal(gone ? Pieces - 1 : Pieces, list.drawnRenderers);
        if (gone) Assert.Equal(0, list.opaqueCount);
        else
        {
            // The other eleven still come from the merged mesh, so the one opaque entry must be
            // the changed piece: moved, for example, from z 3.5 to 3.75.
            var alone = Assert.Single(list.opaque.ToArray());
            if (change == "moved") Assert.Equal(moved, alone.world.Translation);
            if (change == "recoloured") Assert.Equal(220, alone.color.R);
            if (change == "bent") Assert.NotSame(box, piece.meshWithoutDeforming);
        }

        // One frame more than the merge needs, so the last frame already draws from the merged
        // mesh and leaves no opaque entry.
        Frames(scene, list, camera, StaticBatches.SettleFrames + 2);
        Assert.Equal(gone ? Pieces - 1 : Pieces, list.merged.mergedPieces);
        Assert.Equal(0, list.opaqueCount);
        Assert.Equal(gone ? Pieces - 1 : Pieces, list.drawnRenderers);
    }

    [Fact]
    public void A_merged_piece_out_of_view_is_not_counted_as_drawn_and_a_slice_behind_the_eye_not_drawn()
    {
        var (scene, list, camera, pieces) = Row();
        using var held = scene;
        Frames(scene, list, camera, StaticBatches.SettleFrames + 2);
        Assert.Equal(1, list.merged.drawnCount);
        // The pieces stand between z 2 and 7.5, so from z 40 they all lie behind the camera.
        camera.transform.position = new Vector3(0, 2, 40); // past them all, looking on
        Frames(scene, list, camera, 1);
        Assert.Equal(0, list.merged.drawnCount);
        Assert.Equal(0, list.drawnRenderers);
        Assert.Equal(Pieces, list.merged.mergedPieces); // still merged, for when they come back
    }
}

/// <summary>Frames that merge standing pieces, take a changed one out and merge it again make no garbage.</summary>
[Collection(AloneAllocationCollection.Name)]
public sealed class MergedPiecesAllocationTests
{
    [Fact]
    public void Merging_leaving_and_merging_again_allocate_nothing()
    {
        var (scene, list, camera, pieces) = MergedPiecesTests.Row();
        using var held = scene;
        // The materials are made before any measuring, since creating them in the loop would count
        // as garbage of the frames.
        var colours = Enumerable.Range(0, 5).Select(i => new Material("tint", Color.FromRgb(10, 20, (byte)(30 + i)))).ToArray();
        MergedPiecesTests.Frames(scene, list, camera, StaticBatches.SettleFrames + 2);
        long bytes = 0;
        // the first round is not counted: it runs each path for the first time
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            pieces[round].transform.position += new Vector3(0, 0.5f, 0);
            pieces[round + 5].sharedMaterial = colours[round];
            // Piece 11 goes off in even rounds and comes back in odd ones, so the counted rounds 1
            // to 4 cover both leaving and returning.
            pieces[11].sceneObject.SetActive(round % 2 == 1);
            MergedPiecesTests.Frames(scene, list, camera, StaticBatches.SettleFrames + 2);
            if (round > 0) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // The moved and recoloured pieces are merged again by now, so only piece 11 makes the
            // count differ. The check follows the byte reading, which keeps its own allocations
            // out of the sum.
            Assert.Equal(round % 2 == 1 ? 12 : 11, list.merged.mergedPieces);
        }
        Assert.True(bytes == 0, $"{bytes} B allocated in frames that merged and took pieces out of merged meshes");
    }
}
