using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>Placement of an interface element inside its parent's rectangle (anchors, pivot, offset, size); the object's local scale scales it about the pivot.</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    private RectTransform? ParentRect => transform.parent?.sceneObject.GetComponent<RectTransform>();

    private Canvas? OwnCanvas => sceneObject.GetComponent<Canvas>();

    /// <summary>The rectangle in the parent's unscaled space (a canvas fills its reference resolution).</summary>
    public Rect LocalRect()
    {
        var canvas = OwnCanvas;
        if (canvas is not null) return new Rect(0, 0, canvas.referenceResolution.X, canvas.referenceResolution.Y);
        var parent = ParentRect?.LocalRect() ?? new Rect(0, 0, 1080, 1920);
        var pmin = new Vector2(parent.x, parent.y);
        var psize = new Vector2(parent.width, parent.height);
        var amin = pmin + psize * anchorMin;
        var amax = pmin + psize * anchorMax;
        var size = amax - amin + sizeDelta;
        var anchorRef = Vector2.Lerp(amin, amax, pivot);
        var pivotPoint = anchorRef + anchoredPosition;
        var min = pivotPoint - size * pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    private Vector2 PivotPoint(Rect r) => new(r.x + r.width * pivot.X, r.y + r.height * pivot.Y);

    /// <summary>Maps a point of this element's unscaled space to canvas units.</summary>
    public Vector2 PointToCanvas(Vector2 p)
    {
        if (OwnCanvas is not null) return p;
        var r = LocalRect();
        var pv = PivotPoint(r);
        var s = transform.localScale;
        p = pv + (p - pv) * new Vector2(s.X, s.Y);
        // the parent's own rectangle lives in its parent's space, and so does this one
        return ParentRect?.PointToCanvas(p) ?? p;
    }

    /// <summary>The element's rectangle in canvas units, after every scale above it.</summary>
    public Rect CanvasRect()
    {
        var r = LocalRect();
        var a = PointToCanvas(new Vector2(r.x, r.y));
        var b = PointToCanvas(new Vector2(r.xMax, r.yMax));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
    }

    public void Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = anchor;
        anchoredPosition = position;
        sizeDelta = size;
    }

    public Canvas? FindCanvas()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }
}
