using System.Numerics;
using System.Text;
using Raylib_cs;
using StorageRunner.Engine;
using ECamera = StorageRunner.Engine.Camera;

namespace StorageRunner.Backend;

/// <summary>Draws world labels as screen-space text at their projected positions, sized by distance and faded by fog.</summary>
internal sealed class WorldTextDrawer(FontSet fonts)
{
    // widths are measured once at this size; vector text scales linearly with its size
    private const float MeasureSize = 64f;

    private static readonly Vector2[] Rim = Circle(8);

    private sealed class LabelLines
    {
        public string? source;
        public bool bold;
        public readonly List<byte[]> bytes = new();
        public readonly List<float> widths = new();
    }

    private readonly Dictionary<WorldText, LabelLines> _lines = new();
    private readonly List<WorldText> _dead = new();
    private int _frames;

    /// <summary>Labels whose lines are kept.</summary>
    public int liveLabels => _lines.Count;

    private static Vector2[] Circle(int n)
    {
        var v = new Vector2[n];
        for (int k = 0; k < n; k++) v[k] = new Vector2(MathF.Cos(k * MathF.Tau / n), MathF.Sin(k * MathF.Tau / n));
        return v;
    }

    /// <summary>The label's lines as UTF-8 with their widths; rebuilt only when its text or face changes.</summary>
    private LabelLines Lines(WorldText label, Font font)
    {
        if (!_lines.TryGetValue(label, out var lines)) _lines[label] = lines = new LabelLines();
        if (ReferenceEquals(lines.source, label.text) && lines.bold == label.bold) return lines;
        lines.source = label.text;
        lines.bold = label.bold;
        lines.bytes.Clear();
        lines.widths.Clear();
        foreach (var line in label.text.Split('\n'))
        {
            var bytes = new byte[Encoding.UTF8.GetByteCount(line) + 1];
            Encoding.UTF8.GetBytes(line, bytes);
            lines.bytes.Add(bytes);
            lines.widths.Add(Raylib.MeasureTextEx(font, line, MeasureSize, 0).X);
        }
        return lines;
    }

    private void Prune()
    {
        _dead.Clear();
        foreach (var t in _lines.Keys) if (!t.isAlive) _dead.Add(t);
        foreach (var t in _dead) _lines.Remove(t);
    }

    /// <summary>Where the last frame's labels went, and what they kept clear of.</summary>
    public LabelLayout layout { get; } = new();

    public unsafe void Draw(Scene scene, ECamera camera, List<WorldText> labels, List<LabelObstacle> obstacles, int width, int height)
    {
        var layout = this.layout;
        layout.Begin(scene, width, height);
        if (labels.Count == 0) return;
        float tanY = MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * MathF.PI / 360f);
        var fog = scene.renderSettings;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (label.text.Length == 0) continue;
            if (!LabelLayout.Project(camera, label.transform.position, width, height, out var at, out float z)) continue;
            float px = label.size * label.transform.lossyScale.Y / (z * tanY) * height / 2f;
            if (px < 4 || at.X < -width || at.X > 2 * width || at.Y < -height || at.Y > 2 * height) continue;
            float fade = 1f;
            if (fog.fog && fog.fogEndDistance > fog.fogStartDistance)
                fade = 1 - Math.Clamp((z - fog.fogStartDistance) / (fog.fogEndDistance - fog.fogStartDistance), 0f, 1f);
            if (fade * label.color.a <= 0.01f) continue;
            var lines = Lines(label, label.bold ? fonts.bold : fonts.regular);
            float w = 0;
            for (int l = 0; l < lines.widths.Count; l++) w = MathF.Max(w, lines.widths[l] * px / MeasureSize);
            layout.AddLabel(label, at, new Vector2(w, px * 1.05f * lines.bytes.Count), z, fade);
        }
        layout.AddInterface(scene, scene.services.screen);
        layout.AddMarked(obstacles, camera, width, height);
        layout.Solve();

        // most important last, so it is drawn on top of anything a shift could not clear
        for (int i = layout.slots.Count - 1; i >= 0; i--)
        {
            var slot = layout.slots[i];
            if (!slot.shown) continue;
            var label = slot.label;
            var font = label.bold ? fonts.bold : fonts.regular;
            var lines = Lines(label, font);
            float lineHeight = slot.size.Y / lines.bytes.Count;
            float px = lineHeight / 1.05f;
            float r = MathF.Max(1f, px * 0.06f);
            float cx = slot.rect.x + slot.rect.width / 2;
            for (int l = 0; l < lines.bytes.Count; l++)
            {
                var at = new Vector2(cx - lines.widths[l] * px / MeasureSize / 2, slot.rect.y + l * lineHeight);
                fixed (byte* b = lines.bytes[l])
                {
                    var str = (sbyte*)b;
                    if (label.outline is { } o)
                    {
                        var oc = Colors.ToRaylib(o, slot.alpha * label.color.a);
                        for (int k = 0; k < Rim.Length; k++) Raylib.DrawTextEx(font, str, at + Rim[k] * r, px, 0, oc);
                    }
                    Raylib.DrawTextEx(font, str, at, px, 0, Colors.ToRaylib(label.color, slot.alpha));
                }
            }
        }
        // labels of objects that are gone let go of their lines every second
        if (++_frames % 60 == 0) Prune();
    }
}
