using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>
/// Lays world labels out on the screen so that none overlaps another, the interface, or a marked part of the view.
/// Labels are placed by priority, then nearest first; a label that does not fit at its place is shifted up or down
/// by steps of half its height, and one that fits nowhere near is left out. Far labels fade before the fog takes them,
/// passing ones as they reach the foot of the screen.
/// Allocates nothing once its lists have grown.
/// </summary>
public sealed class LabelLayout
{
    /// <summary>An interface picture over the whole screen this opaque dims the view: no world label shows then.</summary>
    public const float DimmingAlpha = 0.3f;

    /// <summary>True when this frame's interface dims the whole view (a page over the game): <see cref="Solve"/> then shows no label.</summary>
    public bool viewDimmed { get; private set; }

    /// <summary>Steps of half a label's height tried on either side of its place.</summary>
    public const int MaxShiftSteps = 6;

    /// <summary>Clear space kept around a label, in pixels.</summary>
    public const float Margin = 2f;

    // room for a busy view and a full page, made with the layout: a page shown for the first time grows nothing
    public readonly List<LabelSlot> slots = new(256);
    public readonly List<(Rect rect, WorldText? owner)> obstacles = new(256);

    private readonly List<Graphic> _graphics = new(256);
    private float _fadeStart = float.PositiveInfinity, _fadeEnd = float.PositiveInfinity;
    private float _width = float.PositiveInfinity, _height = float.PositiveInfinity;

    /// <summary>Starts a frame on a screen of the given size: labels stay inside it.</summary>
    public void Begin(Scene scene, int width, int height)
    {
        viewDimmed = false;
        _width = width;
        _height = height;
        slots.Clear();
        obstacles.Clear();
        _fadeStart = scene.renderSettings.labelFadeStart;
        _fadeEnd = scene.renderSettings.labelFadeEnd;
    }

    /// <summary>A label whose centre projects to <paramref name="anchor"/>; its alpha is faded further by distance.</summary>
    public void AddLabel(WorldText label, Vector2 anchor, Vector2 size, float depth, float alpha)
    {
        if (_fadeEnd > _fadeStart && depth > _fadeStart) alpha *= 1 - Math.Clamp((depth - _fadeStart) / (_fadeEnd - _fadeStart), 0f, 1f);
        slots.Add(new LabelSlot { label = label, anchor = anchor, size = size, depth = depth, alpha = alpha });
    }

    public void AddObstacle(Rect rect, WorldText? owner = null) => obstacles.Add((rect, owner));

    /// <summary>Every visible interface element, in screen pixels (y down); screen-filling ones (catchers, dims) are skipped.</summary>
    public void AddInterface(Scene scene, Screen screen)
    {
        scene.ui.BuildDrawList(_graphics);
        float area = screen.width * (float)screen.height;
        for (int i = 0; i < _graphics.Count; i++)
        {
            var g = _graphics[i];
            if (g.color.a < 0.05f) continue;
            if (g is Text t && t.text.Length == 0) continue;
            var canvas = g.rectTransform.FindCanvas();
            if (canvas is null) continue;
            var (scale, offset) = canvas.ScreenFit(screen);
            var r = g.rectTransform.CanvasRect();
            var s = new Rect(r.x * scale + offset.X, screen.height - ((r.y + r.height) * scale + offset.Y), r.width * scale, r.height * scale);
            if (s.width * s.height > area * 0.4f)
            {
                // a page dims the whole view: the world's labels would read through it, among the page's own texts
                if (g.color.a >= DimmingAlpha && s.width * s.height >= area * 0.9f) viewDimmed = true;
                continue;
            }
            obstacles.Add((s, null));
        }
        _graphics.Clear();
    }

    /// <summary>The marked parts of the view (<see cref="LabelObstacle"/>), projected through the camera.</summary>
    public void AddMarked(List<LabelObstacle> marked, Camera camera, int width, int height)
    {
        var right = Vector3.Normalize(camera.transform.right);
        for (int i = 0; i < marked.Count; i++)
        {
            var m = marked[i];
            if (!m.isActiveAndEnabled) continue;
            var bottom = m.transform.position;
            var top = m.top?.position ?? bottom;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            int seen = 0;
            for (int k = 0; k < 4; k++)
            {
                var p = (k < 2 ? bottom : top) + right * (k % 2 == 0 ? -m.halfWidth : m.halfWidth);
                if (!Project(camera, p, width, height, out var s, out _)) continue;
                seen++;
                minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
                minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
            }
            if (seen > 0) obstacles.Add((new Rect(minX, minY, maxX - minX, maxY - minY), m.owner));
        }
    }

    /// <summary>Where a world point lands on a screen of the given size (y down), and its depth along the view.</summary>
    public static bool Project(Camera camera, Vector3 world, int width, int height, out Vector2 screen, out float depth)
    {
        var t = camera.transform;
        var rel = world - t.position;
        depth = Vector3.Dot(rel, Vector3.Normalize(t.forward));
        screen = default;
        if (depth < camera.nearClip) return false;
        float tanY = MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * MathF.PI / 360f);
        float tanX = tanY * width / Math.Max(1, height);
        screen = new Vector2(
            width / 2f * (1 + Vector3.Dot(rel, Vector3.Normalize(t.right)) / (depth * tanX)),
            height / 2f * (1 - Vector3.Dot(rel, Vector3.Normalize(t.up)) / (depth * tanY)));
        return true;
    }

    private static readonly Comparison<LabelSlot> ByPlacingOrder = static (a, b) =>
    {
        int p = b.label.priority.CompareTo(a.label.priority);
        return p != 0 ? p : a.depth.CompareTo(b.depth);
    };

    /// <summary>Places the labels; afterwards <see cref="slots"/> runs in placing order (most important first).</summary>
    public void Solve()
    {
        slots.Sort(ByPlacingOrder);
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            s.shown = false;
            // a passing label goes with its object: it fades over its last half height above the foot of the
            // screen and is not lifted above it (lifted, it hung there cut off from what it named, hopping a step)
            float footRoom = _height - (s.anchor.Y + s.size.Y / 2);
            if (footRoom < s.size.Y / 2) s.alpha *= Math.Clamp(footRoom / (s.size.Y / 2), 0f, 1f);
            if (s.alpha > 0.01f && !viewDimmed)
            {
                float step = s.size.Y / 2;
                for (int k = 0; k <= 2 * MaxShiftSteps; k++)
                {
                    // 0, up 1, down 1, up 2, down 2, ...: labels stand above what they name, so up comes first
                    int n = (k + 1) / 2;
                    float dy = k == 0 ? 0 : (k % 2 == 1 ? -n : n) * step;
                    // slid sideways onto the screen; a label cut by the top or bottom edge is not read
                    float x = Math.Clamp(s.anchor.X - s.size.X / 2, 0, MathF.Max(0, _width - s.size.X));
                    var r = new Rect(x, s.anchor.Y + dy - s.size.Y / 2, s.size.X, s.size.Y);
                    if (r.y >= 0 && r.yMax <= _height && Fits(r, s.label, i))
                    {
                        s.rect = r;
                        s.shown = true;
                        break;
                    }
                }
            }
            slots[i] = s;
        }
    }

    private bool Fits(Rect r, WorldText label, int placedBefore)
    {
        for (int j = 0; j < obstacles.Count; j++)
        {
            var (o, owner) = obstacles[j];
            if (owner != label && Overlap(r, o)) return false;
        }
        for (int j = 0; j < placedBefore; j++)
            if (slots[j].shown && Overlap(r, slots[j].rect)) return false;
        return true;
    }

    /// <summary>True when two rectangles come closer than the margin.</summary>
    public static bool Overlap(Rect a, Rect b) =>
        a.x < b.xMax + Margin && b.x < a.xMax + Margin && a.y < b.yMax + Margin && b.y < a.yMax + Margin;
}
