/*
 * Each frame, Draw turns the scene's interface into raylib calls: it asks for the graphics in
 * drawing order, converts each canvas rectangle to pixels with y running down, and hands it to the
 * image or the text path. Images become a textured, rounded or plain rectangle, or a triangle fan
 * for a radial fill. Texts go through a cache of wrapped lines, held as zero-terminated UTF-8 so
 * that an unchanged text is neither wrapped nor encoded again. Layouts move between that cache and
 * a spare stack, and pruning at the end of Draw returns those of dead texts.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using StorageRunner.Engine;
using EImage = StorageRunner.Engine.Image;
using ERect = StorageRunner.Engine.Rect;

namespace StorageRunner.Backend;

/// <summary>Draws the canvases onto the logical screen: images (colour, sprite, fill, rounded corners) and texts, back to front.</summary>
internal sealed class InterfaceDrawer(FontSet fonts, TextureCache textures)
{
    /// <summary>
    /// Distance from one line's top to the next, as a multiple of the font size: text of 20 pixels
    /// steps by 23.
    /// </summary>
    private const float LineHeight = 1.15f;

    private readonly List<Graphic> _drawList = new(KeptLayouts);
    /// <summary>
    /// Scratch for Measure alone: it only grows, and its contents last until the next measurement.
    /// </summary>
    private byte[] _measure = new byte[64];
    // room for the pages' texts, made with the drawer: a text shown for the first time takes a kept layout
    private const int KeptLayouts = 256;
    private const int SpareLines = 2, SpareLineBytes = 96;

    /// <summary>
    /// Keyed by the Text object itself, not by its words, so two texts saying the same thing have
    /// separate layouts. An entry stays until PruneLayouts finds its text no longer alive.
    /// </summary>
    private readonly Dictionary<Text, TextLayout> _layouts = new(KeptLayouts, ReferenceEqualityComparer.Instance);
    private readonly List<Text> _dead = new(KeptLayouts);
    /// <summary>
    /// A layout is either here or in _layouts, not in both; when the stack is empty, Layout makes a
    /// new one.
    /// </summary>
    private readonly Stack<TextLayout> _spare = MakeSpare();
    /// <summary>
    /// Rim points of a radial fill, reused by each DrawRadial. At most six are needed: the start,
    /// four corners and the end.
    /// </summary>
    private readonly Vector2[] _fan = new Vector2[8];

    /// <summary>
    /// List order is the only depth there is: what is drawn later covers what came before, so the
    /// particles must follow the whole graphics loop.
    /// </summary>
    public void Draw(Scene scene, List<ParticleEffect> canvasParticles)
    {
        var screen = scene.services.screen;
        scene.ui.BuildDrawList(_drawList);
        for (int i = 0; i < _drawList.Count; i++)
        {
            var g = _drawList[i];
            var canvas = g.rectTransform.FindCanvas();
            if (canvas is null) continue;
            var (scale, offset) = canvas.ScreenFit(screen);
            // Flips y as well as scaling. With scale 2, no offset and a screen 600 high, a
            // rectangle at y 10 with height 30 gets its top at 600 - (40 * 2) = 520.
            var r = ToScreen(g.rectTransform.CanvasRect(), scale, offset, screen.height);
            if (g is EImage image) DrawImage(image, r, scale);
            else if (g is Text text) DrawText(text, r, scale);
        }
        for (int i = 0; i < canvasParticles.Count; i++) DrawParticles(canvasParticles[i], screen);
        // Looking through the layouts for dead texts waits until more than 64 are held, so small
        // interfaces skip that walk.
        if (_layouts.Count > 64) PruneLayouts();
    }

    /// <summary>Interface particles are in canvas units (y up) on the canvas above them, drawn over the pages.</summary>
    private static void DrawParticles(ParticleEffect fx, Screen screen)
    {
        var canvas = fx.GetComponentInParent<Canvas>();
        // Without a canvas above it, an effect's positions count as pixels from the bottom left of
        // the screen.
        var (scale, offset) = canvas is null ? (1f, Vector2.Zero) : canvas.ScreenFit(screen);
        for (int i = 0; i < fx.count; i++)
        {
            ref var p = ref fx.particles[i];
            float left = p.lifetime - p.age;
            // Opaque until the last third of its life, then fading out: with a lifetime of 3 and
            // 0.5 left, 0.5 / 0.99 gives about half. A lifetime of zero stays opaque and avoids
            // the division.
            float fade = p.lifetime > 0 ? Math.Clamp(left / (p.lifetime * 0.33f), 0f, 1f) : 1f;
            float size = MathF.Max(1f, p.size * scale);
            float x = p.position.X * scale + offset.X, y = screen.height - (p.position.Y * scale + offset.Y);
            // The position is the particle's centre, while raylib wants the top left corner, hence
            // the half size taken off.
            Raylib.DrawRectangleRec(new Rectangle(x - size / 2, y - size / 2, size, size), Colors.ToRaylib(p.color, fade));
        }
    }

    /// <summary>Canvas rectangles have y up from the bottom; raylib's y runs down from the top.</summary>
    public static Rectangle ToScreen(ERect r, float scale, Vector2 offset, int screenHeight) =>
        new(r.x * scale + offset.X, screenHeight - ((r.y + r.height) * scale + offset.Y), r.width * scale, r.height * scale);

    // ---- images ---------------------------------------------------------------------------

    private void DrawImage(EImage image, Rectangle r, float scale)
    {
        var color = Colors.ToRaylib(image.color);
        // Leaving here on an empty rectangle also protects the divisions by width and height in
        // FitAspect and Vertex.
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        Texture2D? tex = image.sprite is null ? null : textures.Get(image.sprite);
        // Fitted before the fill is applied, so the fill is a share of the visible picture and not
        // of the space around it.
        if (tex is { } t && image.preserveAspect) r = FitAspect(r, t.Width / (float)t.Height);
        // Only the filled type looks at fillAmount; the others count as full.
        float fill = image.type == ImageType.Filled ? image.fillAmount : 1f;
        if (fill <= 0f) return;

        // A full circle is just the whole rectangle, so it falls through to the ordinary drawing
        // below.
        if (image.type == ImageType.Filled && image.fillMethod == FillMethod.Radial360 && fill < 1f)
        {
            DrawRadial(r, tex, fill, image.fillFromEnd, color);
            return;
        }

        // the part of the rectangle (and of the sprite) that the fill keeps
        var src = new Rectangle(0, 0, 1, 1);
        // The same share is cut from the rectangle and from the sprite, so the picture is cropped
        // and not squeezed. A width of 200 filled to 0.25 from the end becomes 50 wide, moved
        // right by 150, showing the sprite from 0.75 onwards.
        if (fill < 1f && image.type == ImageType.Filled)
        {
            if (image.fillMethod == FillMethod.Horizontal)
            {
                float w = r.Width * fill;
                if (image.fillFromEnd) { r.X += r.Width - w; src.X = 1 - fill; }
                r.Width = w;
                src.Width = fill;
            }
            else
            {
                float h = r.Height * fill;
                // With y running down, the normal start is the bottom edge: a height of 100 filled
                // to 0.3 keeps the lowest 30, so the top moves down by 70.
                if (!image.fillFromEnd) { r.Y += r.Height - h; src.Y = 1 - fill; }
                r.Height = h;
                src.Height = fill;
            }
        }

        if (tex is { } texture)
        {
            // From shares of the sprite to texels, the unit DrawTexturePro expects for its source.
            var s = new Rectangle(src.X * texture.Width, src.Y * texture.Height, src.Width * texture.Width, src.Height * texture.Height);
            Raylib.DrawTexturePro(texture, s, r, Vector2.Zero, 0f, color);
        }
        else if (image.cornerRadius > 0f)
        {
            float radius = image.cornerRadius * scale;
            // raylib takes roundness as a share of half the shorter side: a radius of 10 on 100 by
            // 40 gives 20 / 40 = 0.5. The cap at 1 stops at fully round ends.
            float roundness = MathF.Min(1f, 2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)));
            Raylib.DrawRectangleRounded(r, roundness, 10, color);
        }
        else Raylib.DrawRectangleRec(r, color);
    }

    private static Rectangle FitAspect(Rectangle r, float aspect)
    {
        // Too wide for the picture: the height is kept and the spare width split on both sides. A
        // square sprite in 200 by 100 becomes 100 by 100, moved right by 50.
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rectangle(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rectangle(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    /// <summary>A pie of the rectangle, clockwise from the top (counter-clockwise when filled from the end).</summary>
    private void DrawRadial(Rectangle r, Texture2D? tex, float fill, bool reverse, Raylib_cs.Color color)
    {
        float hw = r.Width / 2, hh = r.Height / 2;
        var c = new Vector2(r.X + hw, r.Y + hh);
        // The angle from straight up to the top right corner, 45 degrees for a square; the other
        // three corners follow by symmetry.
        float corner = MathF.Atan2(hw, hh);
        float end = fill * MathF.Tau;
        int n = 0;
        _fan[n++] = Boundary(0f, hw, hh, reverse);
        for (int k = 0; k < 4; k++)
        {
            // Corners passed by the sweep must be rim points, or a triangle would cut straight
            // across them. They come in rising angle, so the first one beyond the end stops the
            // loop. A square filled to 0.25 gets the top, the top right corner and the middle of
            // the right side: two triangles.
            float a = k switch { 0 => corner, 1 => MathF.PI - corner, 2 => MathF.PI + corner, _ => MathF.Tau - corner };
            if (a >= end) break;
            _fan[n++] = Boundary(a, hw, hh, reverse);
        }
        _fan[n++] = Boundary(end, hw, hh, reverse);

        // Without a sprite, raylib's own white pixel is bound, so the vertex colour comes out
        // unchanged.
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i + 1 < n; i++)
        {
            var a = _fan[i];
            var b = _fan[i + 1];
            // raylib keeps counter-clockwise triangles (y down): swap when the sweep runs the other way
            if (reverse) (a, b) = (b, a);
            Vertex(Vector2.Zero, c, r);
            Vertex(b, c, r);
            Vertex(a, c, r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Texture coordinates come from the place within the rectangle, so the picture stands still
    /// while the sweep uncovers it.
    /// </summary>
    private static void Vertex(Vector2 local, Vector2 centre, Rectangle r)
    {
        var p = centre + local;
        Rlgl.TexCoord2f((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Where a ray from the centre at the angle (from the top, clockwise; y down) leaves the rectangle.</summary>
    private static Vector2 Boundary(float angle, float hw, float hh, bool reverse)
    {
        float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
        if (reverse) dx = -dx;
        // How far the ray travels to reach the left or right side, and below that the top or
        // bottom; the nearer one is where it leaves. A ray nearly parallel to a side gets a huge
        // distance instead of a division by almost zero.
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(dx * t, dy * t);
    }

    // ---- texts ----------------------------------------------------------------------------

    private static Stack<TextLayout> MakeSpare()
    {
        var spare = new Stack<TextLayout>(KeptLayouts);
        for (int i = 0; i < KeptLayouts; i++)
        {
            var layout = new TextLayout();
            layout.lines.Capacity = layout.widths.Capacity = layout.spare.Capacity = 4;
            // two lines of a caption or a hint (one of 32 bytes was outgrown by the first captions shown in play)
            for (int k = 0; k < SpareLines; k++) layout.spare.Add(new byte[SpareLineBytes]);
            spare.Push(layout);
        }
        return spare;
    }

    /// <summary>
    /// One text's wrapped lines along with the inputs they were made from. lines and widths run in
    /// step, index for index; a line's buffer may be longer than its text, which ends at the zero
    /// byte. spare holds buffers waiting for reuse.
    /// </summary>
    private sealed class TextLayout
    {
        public string? source;
        public float size, maxWidth;
        public bool bold;
        public readonly List<byte[]> lines = new();
        public readonly List<float> widths = new();
        public readonly List<byte[]> spare = new();
    }

    private unsafe void DrawText(Text text, Rectangle r, float scale)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        var color = Colors.ToRaylib(text.color);
        if (color.A == 0) return;
        float size = MathF.Max(1f, text.fontSize * scale);
        var font = text.bold ? fonts.bold : fonts.regular;
        float spacing = SpacingFor(font, size);
        var layout = Layout(text, font, size, spacing, r.Width);

        float lineStep = size * LineHeight;
        // The last line adds only its own size, not a full step: three lines of 20 pixels take 20
        // + 2 * 23 = 66.
        float blockHeight = size + (layout.lines.Count - 1) * lineStep;
        // Alignment is read as a three by three grid, row by row: 5 gives column 2 and row 1, the
        // middle right.
        int column = (int)text.alignment % 3; // left, centre, right
        int row = (int)text.alignment / 3;    // upper, middle, lower
        float y = row switch
        {
            0 => r.Y,
            1 => r.Y + (r.Height - blockHeight) / 2,
            _ => r.Y + r.Height - blockHeight,
        };
        float shadowOffset = MathF.Max(1.5f, size * 0.06f);
        // With no bold font loaded, bold is imitated by drawing each line a second time, shifted
        // slightly right.
        bool fakeBold = text.bold && !fonts.hasBold;
        float boldOffset = MathF.Max(1f, size / 28f);
        var shadow = text.shadow is { } sc ? Colors.ToRaylib(sc, text.color.a) : default;

        for (int i = 0; i < layout.lines.Count; i++, y += lineStep)
        {
            float w = layout.widths[i];
            float x = column switch
            {
                0 => r.X,
                1 => r.X + (r.Width - w) / 2,
                _ => r.X + r.Width - w,
            };
            // Whole pixels keep the glyphs sharp. y itself stays unrounded, so rounding errors do
            // not add up from line to line.
            x = MathF.Round(x);
            float yy = MathF.Round(y);
            // Pinned because raylib reads the bytes through a raw pointer, up to the zero byte.
            fixed (byte* p = layout.lines[i])
            {
                var s = (sbyte*)p;
                if (text.shadow is not null)
                {
                    // The shadow goes first so that the text lies over it.
                    Raylib.DrawTextEx(font, s, new Vector2(x + shadowOffset, yy + shadowOffset), size, spacing, shadow);
                    if (fakeBold) Raylib.DrawTextEx(font, s, new Vector2(x + shadowOffset + boldOffset, yy + shadowOffset), size, spacing, shadow);
                }
                Raylib.DrawTextEx(font, s, new Vector2(x, yy), size, spacing, color);
                if (fakeBold) Raylib.DrawTextEx(font, s, new Vector2(x + boldOffset, yy), size, spacing, color);
            }
        }
    }

    // raylib's built-in bitmap font needs air between its glyphs; vector fonts carry their own
    private float SpacingFor(Font font, float size) => font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? size / 10f : 0f;

    /// <summary>Lines of the text, wrapped at spaces to the rectangle's width; rebuilt only when the text, size or width changes.</summary>
    private TextLayout Layout(Text text, Font font, float size, float spacing, float maxWidth)
    {
        if (!_layouts.TryGetValue(text, out var layout))
        {
            layout = _spare.Count > 0 ? _spare.Pop() : new TextLayout();
            _layouts[text] = layout;
        }
        // Comparing the string by reference is cheap; an equal string in a new object merely costs
        // a rebuild. Spacing is not compared, as it follows from the font and the size.
        if (ReferenceEquals(layout.source, text.text) && layout.size == size && layout.maxWidth == maxWidth && layout.bold == text.bold)
            return layout;
        layout.source = text.text;
        layout.size = size;
        layout.maxWidth = maxWidth;
        layout.bold = text.bold;
        // the old lines' buffers are kept for the new ones: a counter ticking over costs nothing
        for (int i = 0; i < layout.lines.Count; i++) layout.spare.Add(layout.lines[i]);
        layout.lines.Clear();
        layout.widths.Clear();
        var all = text.text.AsSpan();
        while (true)
        {
            // Each newline ends a paragraph. An empty paragraph still adds an empty line, so blank
            // lines keep their height.
            int cut = all.IndexOf('\n');
            var paragraph = cut < 0 ? all : all[..cut];
            // a line is the longest run of whole words that fits; a word alone always makes a line
            int lineEnd = -1, at = 0;
            while (true)
            {
                int gap = paragraph[at..].IndexOf(' ');
                int wordEnd = gap < 0 ? paragraph.Length : at + gap;
                // lineEnd is the end of the last word accepted. If "red green" fits but "red green
                // blue" does not, "red green" becomes a line, the space after it is dropped, and
                // wordEnd moves from 14 to 4 to match the shortened paragraph. Half a pixel of
                // slack absorbs rounding.
                if (lineEnd >= 0 && Measure(font, paragraph[..wordEnd], size, spacing) > maxWidth + 0.5f)
                {
                    AddLine(layout, font, paragraph[..lineEnd], size, spacing);
                    paragraph = paragraph[(lineEnd + 1)..];
                    wordEnd -= lineEnd + 1;
                }
                lineEnd = wordEnd;
                if (gap < 0) break;
                at = wordEnd + 1;
            }
            AddLine(layout, font, paragraph, size, spacing);
            if (cut < 0) break;
            all = all[(cut + 1)..];
        }
        return layout;
    }

    private void AddLine(TextLayout layout, Font font, ReadOnlySpan<char> line, float size, float spacing)
    {
        int n = Encoding.UTF8.GetByteCount(line) + 1;
        byte[]? bytes = null;
        // Searched from the end, where the buffers returned last are, taking the first that holds
        // the text and its zero byte.
        for (int i = layout.spare.Count - 1; i >= 0; i--)
        {
            if (layout.spare[i].Length < n) continue;
            bytes = layout.spare[i];
            layout.spare.RemoveAt(i);
            break;
        }
        bytes ??= new byte[Math.Max(n, 32)];
        // GetBytes returns the count written, which is just where the zero byte belongs; older
        // bytes beyond it are not read.
        bytes[Encoding.UTF8.GetBytes(line, bytes)] = 0;
        layout.lines.Add(bytes);
        layout.widths.Add(Measure(font, line, size, spacing));
    }

    /// <summary>The width of a piece of text, measured through a kept buffer instead of a fresh string.</summary>
    private unsafe float Measure(Font font, ReadOnlySpan<char> s, float size, float spacing)
    {
        int n = Encoding.UTF8.GetByteCount(s) + 1;
        if (_measure.Length < n) _measure = new byte[Math.Max(n, _measure.Length * 2)];
        _measure[Encoding.UTF8.GetBytes(s, _measure)] = 0;
        fixed (byte* p = _measure) return Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
    }

    /// <summary>
    /// Dead texts are gathered first and removed afterwards, so the dictionary is not changed while
    /// it is being walked. A living text keeps its layout even when it is not being drawn.
    /// </summary>
    private void PruneLayouts()
    {
        _dead.Clear();
        // through the pairs: the first look at .Keys makes its collection object, in a frame of play
        foreach (var (t, _) in _layouts) if (!t.isAlive) _dead.Add(t);
        foreach (var t in _dead)
        {
            var layout = _layouts[t];
            // Taken out before it goes onto the spare stack, so that no two texts can come to
            // share one layout.
            _layouts.Remove(t);
            // kept, line buffers and all, for the next text
            layout.source = null;
            for (int i = 0; i < layout.lines.Count; i++) layout.spare.Add(layout.lines[i]);
            layout.lines.Clear();
            layout.widths.Clear();
            _spare.Push(layout);
        }
    }
}
