using Raylib_cs;
using StorageRunner.Engine;
using Color = Raylib_cs.Color;

namespace StorageRunner.Backend;

/// <summary>
/// Draws a frame of the scene, the 3D view then the interface: into the logical-screen render texture, or
/// straight into the window when the window is the logical size (<see cref="direct"/>).
/// </summary>
internal sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly MeshCache _meshes = new();
    private readonly InterfaceDrawer _interface;
    private readonly SceneDrawer _world;
    private readonly WorldTextDrawer _labels;
    private RenderTexture2D _target;

    public RaylibRenderer(FontSet fonts)
    {
        this.fonts = fonts;
        _interface = new InterfaceDrawer(fonts, _textures);
        _world = new SceneDrawer(_textures, _meshes);
        _labels = new WorldTextDrawer(fonts);
    }

    public FontSet fonts { get; }

    /// <summary>Where the last frame's world labels were placed.</summary>
    public LabelLayout labels => _labels.layout;

    /// <summary>The last frame drawn into the render texture, at the scene's logical screen size.</summary>
    public RenderTexture2D target => _target;

    /// <summary>Set by the host for a frame drawn straight into the back buffer (it has begun drawing already).</summary>
    public bool direct { get; set; }

    /// <summary>The last frame's plan: draw calls, state changes, renderers.</summary>
    public DrawList plan => _world.list;

    public BackendResources resources => new(_meshes.liveMeshes, _meshes.liveParts, _textures.liveTextures, _labels.liveLabels);

    public void EnsureTarget(Screen screen)
    {
        if (_target.Id != 0 && _target.Texture.Width == screen.width && _target.Texture.Height == screen.height) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(screen.width, screen.height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Frames drawn so far; lets the host see whether the scene drew this frame.</summary>
    public int framesRendered { get; private set; }

    public void Render(Scene scene)
    {
        framesRendered++;
        var screen = scene.services.screen;
        int width = screen.width, height = screen.height;
        _world.Collect(scene);
        var camera = scene.mainCamera;
        // label pictures draw into targets of their own: before the frame's target is bound
        if (camera is not null) _labels.PreparePictures(_world.list.worldTexts);
        if (!direct)
        {
            EnsureTarget(screen);
            Raylib.BeginTextureMode(_target);
        }
        Raylib.ClearBackground(camera is null ? Color.Black : Colors.ToRaylib(camera.backgroundColor with { a = 1f }));
        if (camera is not null)
        {
            _world.Draw(scene, camera, width, height);
            _labels.Draw(scene, camera, _world.list.worldTexts, _world.list.labelObstacles, width, height);
        }
        _interface.Draw(scene, _world.list.canvasParticles);
        if (!direct) Raylib.EndTextureMode();
        _meshes.EndFrame();
        _textures.EndFrame();
    }

    public void Dispose()
    {
        _world.Dispose();
        _labels.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
