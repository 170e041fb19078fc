using System.Numerics;
using System.Text;
using Raylib_cs;
using StorageRunner.Engine;
using ECamera = StorageRunner.Engine.Camera;

namespace StorageRunner.Backend;

/// <summary>
/// Draws world labels as screen-space text at their projected positions, sized by distance and faded by fog.
/// An outlined label is drawn once, rim and all, into a picture of its own whenever its text or colours change;
/// each frame shows that picture (one quad instead of nine passes over its text).
/// </summary>
internal sealed class WorldTextDrawer(FontSet fonts) : IDisposable
{
    // widths are measured once at this size; vector text scales linearly with its size
    private const float MeasureSize = 64f;

    // outlined labels are drawn into their pictures at the fonts' own size, so that showing them smaller only averages
    private const float PictureSize = 96f;

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private static readonly Vector2[] Rim = Circle(8);

    private sealed class LabelLines
    {
        public string? source;
        public bool bold;
        // UTF-8 lines, zero-ended; the arrays are kept for the next text, so a label that counts allocates nothing
        public readonly List<byte[]> bytes = new();
        public readonly List<float> widths = new();
        public int count;

        // the outlined picture, its margin around the text and what it was drawn with
        public RenderTexture2D picture;
        public float margin, widest;
        public bool drawn;
        public StorageRunner.Engine.Color fill, rim;
    }

    // room for a busy level's labels, made with the drawer: a label seen for the first time takes a kept entry
    private const int KeptLabels = 256;

    // a kept line's buffer: room for the longest labels the track shows ("Data Migration", a multiplier's row)
    private const int LineBytes = 128;

    private readonly Dictionary<WorldText, LabelLines> _lines = new(KeptLabels);
    private readonly List<WorldText> _dead = new(KeptLabels);
    private readonly Stack<LabelLines> _spare = MakeSpare();
    private int _frames;

    /// <summary>Labels whose lines are kept.</summary>
    public int liveLabels => _lines.Count;

    private static Stack<LabelLines> MakeSpare()
    {
        var spare = new Stack<LabelLines>(KeptLabels);
        for (int i = 0; i < KeptLabels; i++)
        {
            var lines = new LabelLines();
            lines.bytes.Add(new byte[LineBytes]);
            lines.widths.Capacity = 4;
            spare.Push(lines);
        }
        return spare;
    }

    private static Vector2[] Circle(int n)
    {
        var v = new Vector2[n];
        for (int k = 0; k < n; k++) v[k] = new Vector2(MathF.Cos(k * MathF.Tau / n), MathF.Sin(k * MathF.Tau / n));
        return v;
    }

    /// <summary>The label's lines as UTF-8 with their widths; rebuilt only when its text or face changes.</summary>
    private unsafe LabelLines Lines(WorldText label, Font font)
    {
        if (!_lines.TryGetValue(label, out var lines)) _lines[label] = lines = _spare.Count > 0 ? _spare.Pop() : new LabelLines();
        if (ReferenceEquals(lines.source, label.text) && lines.bold == label.bold) return lines;
        lines.source = label.text;
        lines.bold = label.bold;
        lines.drawn = false;
        lines.count = 0;
        lines.widths.Clear();
        var rest = label.text.AsSpan();
        while (true)
        {
            int end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            int need = Encoding.UTF8.GetByteCount(line) + 1;
            if (lines.count == lines.bytes.Count) lines.bytes.Add(new byte[Math.Max(need, LineBytes)]);
            else if (lines.bytes[lines.count].Length < need) lines.bytes[lines.count] = new byte[need * 2];
            var bytes = lines.bytes[lines.count];
            bytes[Encoding.UTF8.GetBytes(line, bytes)] = 0;
            fixed (byte* b = bytes) lines.widths.Add(Raylib.MeasureTextEx(font, (sbyte*)b, MeasureSize, 0).X);
            lines.count++;
            if (end < 0) break;
            rest = rest[(end + 1)..];
        }
        return lines;
    }

    private void Prune()
    {
        _dead.Clear();
        // through the pairs: the first look at .Keys makes its collection object, in a frame of play
        foreach (var (t, _) in _lines) if (!t.isAlive) _dead.Add(t);
        foreach (var t in _dead)
        {
            var lines = _lines[t];
            Unload(lines);
            _lines.Remove(t);
            // kept, buffers and all, for the next label
            lines.source = null;
            lines.count = 0;
            lines.widths.Clear();
            _spare.Push(lines);
        }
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
            layout.AddLabel(label, at, new Vector2(w, px * 1.05f * lines.count), z, fade);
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
            float lineHeight = slot.size.Y / lines.count;
            float px = lineHeight / 1.05f;
            float r = MathF.Max(1f, px * 0.06f);
            float cx = slot.rect.x + slot.rect.width / 2;
            if (label.outline is not null)
            {
                ShowPicture(lines, cx, slot.rect.y, px, slot.alpha);
                continue;
            }
            for (int l = 0; l < lines.count; l++)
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
    }

    /// <summary>
    /// Draws the pictures of outlined labels whose text or colours changed; called before the frame's own
    /// drawing starts, since a picture is drawn into a target of its own.
    /// </summary>
    public void PreparePictures(List<WorldText> labels)
    {
        // labels of objects that are gone let go of their lines every second; here, outside the frame's target,
        // since freeing a picture's target binds the window's framebuffer, and what was drawn after that went
        // to the window instead of the frame (the interface vanished from one frame a second)
        if (++_frames % 60 == 0) Prune();
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (label.outline is not { } rim || label.text.Length == 0) continue;
            var font = label.bold ? fonts.bold : fonts.regular;
            var lines = Lines(label, font);
            if (!lines.drawn || lines.fill != label.color || lines.rim != rim) DrawPicture(label, lines, font, rim);
        }
    }

    /// <summary>Shows an outlined label's picture, drawn by <see cref="PreparePictures"/>.</summary>
    private static void ShowPicture(LabelLines lines, float sx, float top, float px, float fade)
    {
        if (!lines.drawn) return;
        var tex = lines.picture.Texture;
        float k = px / PictureSize;
        var dest = new Rectangle(sx - (lines.widest / 2 + lines.margin) * k, top - lines.margin * k, tex.Width * k, tex.Height * k);
        // the picture holds premultiplied colour: the fade scales all four channels
        byte f = (byte)Math.Clamp((int)MathF.Round(fade * 255f), 0, 255);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), dest, Vector2.Zero, 0f, new Raylib_cs.Color(f, f, f, f));
        Raylib.EndBlendMode();
    }

    /// <summary>The rim passes and the text, at <see cref="PictureSize"/>, composited (premultiplied) as they would be on screen.</summary>
    private static unsafe void DrawPicture(WorldText label, LabelLines lines, Font font, StorageRunner.Engine.Color rim)
    {
        float r = MathF.Max(1f, PictureSize * 0.06f);
        float lineHeight = PictureSize * 1.05f;
        float widest = 0;
        for (int l = 0; l < lines.widths.Count; l++) widest = MathF.Max(widest, lines.widths[l] * PictureSize / MeasureSize);
        float margin = MathF.Ceiling(r) + 2;
        int w = (int)MathF.Ceiling(widest + 2 * margin), h = (int)MathF.Ceiling(lineHeight * lines.count + 2 * margin);
        var tex = lines.picture.Texture;
        if (lines.picture.Id == 0 || tex.Width != w || tex.Height != h)
        {
            Unload(lines);
            lines.picture = Raylib.LoadRenderTexture(w, h);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(lines.picture);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // colour blends as on screen; coverage adds up, so the picture keeps its true opacity
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var rc = Colors.ToRaylib(rim, label.color.a);
        var fc = Colors.ToRaylib(label.color);
        for (int l = 0; l < lines.count; l++)
        {
            var at = new Vector2(margin + (widest - lines.widths[l] * PictureSize / MeasureSize) / 2, margin + l * lineHeight);
            fixed (byte* b = lines.bytes[l])
            {
                var str = (sbyte*)b;
                for (int k = 0; k < Rim.Length; k++) Raylib.DrawTextEx(font, str, at + Rim[k] * r, PictureSize, 0, rc);
                Raylib.DrawTextEx(font, str, at, PictureSize, 0, fc);
            }
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        var t = lines.picture.Texture;
        Raylib.GenTextureMipmaps(ref t);
        lines.picture.Texture = t;
        Raylib.SetTextureFilter(lines.picture.Texture, TextureFilter.Trilinear);
        lines.widest = widest;
        lines.margin = margin;
        lines.fill = label.color;
        lines.rim = rim;
        lines.drawn = true;
    }

    private static void Unload(LabelLines lines)
    {
        if (lines.picture.Id != 0) Raylib.UnloadRenderTexture(lines.picture);
        lines.picture = default;
        lines.drawn = false;
    }

    public void Dispose()
    {
        foreach (var l in _lines.Values) Unload(l);
        _lines.Clear();
    }
}
