using Raylib_cs;
using StorageRunner.Engine;
using Color = Raylib_cs.Color;

namespace StorageRunner.Backend;

/// <summary>Draws a frame of the scene into the logical-screen render texture: the 3D view, then the interface.</summary>
internal sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly InterfaceDrawer _interface;
    private readonly SceneDrawer _world;
    private readonly WorldTextDrawer _labels;
    private RenderTexture2D _target;

    public RaylibRenderer(FontSet fonts)
    {
        this.fonts = fonts;
        _interface = new InterfaceDrawer(fonts, _textures);
        _world = new SceneDrawer(_textures);
        _labels = new WorldTextDrawer(fonts);
    }

    public FontSet fonts { get; }

    /// <summary>Where the last frame's world labels were placed.</summary>
    public LabelLayout labels => _labels.layout;

    /// <summary>The last drawn frame, at the scene's logical screen size.</summary>
    public RenderTexture2D target => _target;

    public void EnsureTarget(Screen screen)
    {
        if (_target.Id != 0 && _target.Texture.Width == screen.width && _target.Texture.Height == screen.height) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(screen.width, screen.height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    public void Render(Scene scene)
    {
        EnsureTarget(scene.services.screen);
        Raylib.BeginTextureMode(_target);
        var camera = scene.mainCamera;
        Raylib.ClearBackground(camera is null ? Color.Black : Colors.ToRaylib(camera.backgroundColor with { a = 1f }));
        _world.Collect(scene);
        if (camera is not null)
        {
            _world.Draw(scene, camera, _target.Texture.Width, _target.Texture.Height);
            _labels.Draw(scene, camera, _world.worldTexts, _world.labelObstacles, _target.Texture.Width, _target.Texture.Height);
        }
        _interface.Draw(scene, _world.canvasParticles);
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        _world.Dispose();
        _textures.Dispose();
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
