using StorageRunner.Engine;

namespace StorageRunner.Backend;

/// <summary>
/// Plans every frame as the window does, with the same draw list and the same books for meshes and pictures,
/// but without a GPU: lets headless runs count draw calls and see what the backend would hold.
/// </summary>
internal sealed class PlanRenderer : IFrameRenderer
{
    private readonly MeshCache _meshes = new(upload: false);
    private readonly TextureCache _textures = new(upload: false);

    public PlanRenderer() => plan = new DrawList(_meshes);

    public DrawList plan { get; }

    public BackendResources resources => new(_meshes.liveMeshes, _meshes.liveParts, _textures.liveTextures, 0);

    public void Render(Scene scene)
    {
        plan.Collect(scene);
        var camera = scene.mainCamera;
        if (camera is not null)
        {
            var screen = scene.services.screen;
            plan.Prepare(scene, camera, screen.width, screen.height);
            foreach (ref readonly var item in plan.opaque) if (item.sprite is not null) _textures.Get(item.sprite);
            foreach (ref readonly var item in plan.seeThrough) if (item.sprite is not null) _textures.Get(item.sprite);
            foreach (var slice in plan.merged.drawn) if (slice.sprite is not null) _textures.Get(slice.sprite);
        }
        _meshes.EndFrame();
        _textures.EndFrame();
    }
}
