/*
 * Checks how a frame's draw list is batched, ordered and culled, with a PlanRenderer standing in
 * as the scene's renderer so that no GPU is needed. Each test takes a scene and its plan from
 * View, adds boxes through Piece, steps one frame with Headless.Run and then reads the plan's
 * counts and lists. The plan is only worth reading after a run, and a change to the scene shows up
 * in it after the next run.
 */
using System.Numerics;
using StorageRunner.Backend;
using StorageRunner.Engine;

namespace StorageRunner.Tests;

/// <summary>The backend's plan of a frame, headless: the same draw list the window submits, without a GPU.</summary>
[Collection(InProcessGame.Name)]
public sealed class DrawPlanTests
{
    /// <summary>
    /// With the camera at z = -10 and fog ending at 60, a piece at z = 80 is about 90 away and
    /// wholly fogged, while one at z = -30 lies behind.
    /// </summary>
    private static (Scene scene, PlanRenderer plan) View()
    {
        var scene = new Scene();
        var plan = new PlanRenderer();
        scene.renderer = plan;
        using (scene.Building())
        {
            var cam = scene.CreateObject("Camera");
            cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 2, -10);
            scene.renderSettings.fog = true;
            scene.renderSettings.fogStartDistance = 20;
            scene.renderSettings.fogEndDistance = 60;
        }
        return (scene, plan);
    }

    /// <summary>
    /// Pieces made without a mesh share Meshes.Cube, so whether they can be drawn together depends
    /// on the material passed in.
    /// </summary>
    private static MeshRenderer Piece(Scene scene, Vector3 at, Material material, Mesh? mesh = null)
    {
        using var _ = scene.Building();
        var o = scene.CreateObject("piece");
        o.transform.position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh ?? Meshes.Cube;
        r.sharedMaterial = material;
        return r;
    }

    [Fact]
    public void Equal_pieces_draw_as_one_see_through_ones_far_to_near_and_what_fog_or_the_back_hides_not_at_all()
    {
        var (scene, plan) = View();
        using var _ = scene;
        var grey = new Material("grey", Color.FromRgb(128, 128, 128));
        var red = new Material("red", Color.FromRgb(220, 40, 40));
        for (int i = 0; i < 6; i++) Piece(scene, new Vector3(i - 3, 0, 5), grey);
        Piece(scene, new Vector3(0, 0, 8), red);
        // Created in the order 4, 30, 12, which is sorted neither way, so neither creation order
        // nor its reverse can pass for far to near.
        var glass = new[] { 4f, 30f, 12f }.Select(z => Piece(scene, new Vector3(1, 0, z), new Material("glass", new Color(0.5f, 0.8f, 1f, 0.4f)))).ToArray();
        Piece(scene, new Vector3(0, 0, 80), grey); // past the fog's end
        Piece(scene, new Vector3(0, 0, -30), grey); // behind the camera
        Headless.Run(scene, 1);

        var list = plan.plan;
        // Twelve pieces were made; the fogged one and the one behind the camera must be missing
        // from the count.
        Assert.Equal(6 + 1 + 3, list.drawnRenderers);
        // the six greys in one instanced draw, the red alone, each see-through piece alone
        Assert.Equal(1 + 1 + 3, list.drawCalls);
        Assert.Contains(list.batches.ToArray(), b => b.instanced && b.count == 6);
        var order = list.seeThrough.ToArray().Select(i => i.world.Translation.Z).ToArray();
        Assert.Equal([30f, 12f, 4f], order);
    }

    [Fact]
    public void A_deformer_at_rest_draws_with_its_likes_and_a_bending_one_on_its_own()
    {
        var (scene, plan) = View();
        using var _ = scene;
        var grey = new Material("grey", Color.FromRgb(128, 128, 128));
        var box = MeshBuilder.Box("box", Vector3.One);
        var pieces = new List<MeshRenderer>();
        for (int i = 0; i < 5; i++) pieces.Add(Piece(scene, new Vector3(i - 2, 0, 5), grey, box));
        // Declared outside the building scope because the test bends it later, between the two
        // runs.
        BendModifier bend;
        using (scene.Building())
        {
            var host = pieces[0].sceneObject.AddComponent<Deformable>();
            bend = pieces[0].sceneObject.AddComponent<BendModifier>();
            host.modifiers.Add(bend);
        }
        Headless.Run(scene, 1);
        Assert.Equal(1, plan.plan.drawCalls);

        bend.Factor = 0.5f;
        Headless.Run(scene, 1);
        Assert.Equal(2, plan.plan.drawCalls); // four together, the bent one alone
        Assert.NotSame(box, pieces[0].meshWithoutDeforming);
    }
}
