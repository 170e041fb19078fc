using StorageRunner.Backend;
using StorageRunner.Engine;
using StorageRunner.Game;

namespace StorageRunner.Tests;

/// <summary>The backend's books (headless, same draw list and caches as the window, no GPU) over many level preparations.</summary>
[Collection(InProcessGame.Name)]
public sealed class BackendResourceTests
{
    [Fact]
    public void A_hundred_level_preparations_hold_no_more_meshes_than_the_first_few()
    {
        using var scene = new Scene(new EngineServices { prefs = new MemoryPreferenceStore(), analytics = new MemoryAnalytics() });
        var game = GameScene.Build(scene);
        var plan = new PlanRenderer();
        scene.renderer = plan;
        var renderers = new List<MeshRenderer>();
        var held = new List<BackendResources>();
        Headless.Run(scene, 5);
        for (int level = 0; level < 100; level++)
        {
            game.manager.NextLevel();
            // a few frames each: far fewer than the backend waits before it lets an unused mesh go
            Headless.Run(scene, 3);
            held.Add(plan.resources);
        }
        Assert.True(plan.plan.drawnRenderers > 20, "the camera saw next to nothing: the books prove little");

        var early = held.Take(5).Max(r => r.meshes);
        var late = held.Skip(5).Max(r => r.meshes);
        Assert.True(late <= early, $"meshes held grew from {early} in the first five preparations to {late}");
        Assert.True(held.Skip(5).Max(r => r.meshParts) <= held.Take(5).Max(r => r.meshParts), "mesh parts grew");
        Assert.True(held.Skip(5).Max(r => r.textures) <= held.Take(5).Max(r => r.textures), "textures grew");

        // what is held belongs to what is in play: one mesh per renderer at most, and the seven primitives
        renderers.Clear();
        scene.FindObjectsOfType(renderers, includeInactive: true);
        Assert.InRange(held[^1].meshes, 1, renderers.Count + Enum.GetValues<PrimitiveShape>().Length);
    }
}
