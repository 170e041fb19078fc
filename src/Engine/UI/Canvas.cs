using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>The root of an interface tree: a portrait reference resolution in interface units, fitted to the screen.</summary>
public sealed class Canvas : Behaviour
{
    public Vector2 referenceResolution = new(1080, 1920);
    public int sortingOrder;

    /// <summary>Screen pixels per interface unit, and the offset of the canvas on the screen.</summary>
    public (float scale, Vector2 offset) ScreenFit(Screen screen)
    {
        float s = MathF.Min(screen.width / referenceResolution.X, screen.height / referenceResolution.Y);
        var size = referenceResolution * s;
        return (s, new Vector2((screen.width - size.X) / 2, (screen.height - size.Y) / 2));
    }

    public Vector2 ScreenToCanvas(Vector2 screenPoint, Screen screen)
    {
        var (s, off) = ScreenFit(screen);
        return (screenPoint - off) / s;
    }

    public Vector2 CanvasToScreen(Vector2 canvasPoint, Screen screen)
    {
        var (s, off) = ScreenFit(screen);
        return canvasPoint * s + off;
    }

    protected internal override void OnEnable() => scene.ui.Register(this);
    protected internal override void OnDisable() => scene.ui.Unregister(this);
}
