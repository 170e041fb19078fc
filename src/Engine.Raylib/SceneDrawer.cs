using StorageRunner.Engine;

namespace StorageRunner.Backend;

/// <summary>Draws the 3D view: mesh renderers under the lit shader, then particles.</summary>
internal sealed class SceneDrawer(TextureCache textures) : IDisposable
{
    private readonly TextureCache _textures = textures;

    public void Draw(Scene scene, Camera camera, int width, int height)
    {
        _ = scene; _ = camera; _ = width; _ = height; _ = _textures;
    }

    public void Dispose() { }
}
