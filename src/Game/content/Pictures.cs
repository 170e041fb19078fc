using System.Globalization;
using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// The interface pictures, drawn in code from simple shapes with soft (anti-aliased) edges; each is drawn once
/// per process and shared by every scene that shows it (nobody paints on them).
/// </summary>
public static class Pictures
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sprite> Drawn = new(StringComparer.Ordinal);

    private static Sprite Once(string key, string name, int width, int height, Func<int, int, Color> pixel) =>
        Drawn.GetOrAdd(key, _ => Sprite.Generate(name, width, height, pixel));

    private static string Key(string name, float a, float b = 0) => string.Create(CultureInfo.InvariantCulture, $"{name}/{a}/{b}");

    // coverage of a signed distance (negative inside) over about one pixel
    private static float Cover(float d) => GameMath.Clamp01(0.5f - d);

    private static Color Over(Color under, Color top, float coverage)
    {
        float a = top.a * coverage;
        float outA = a + under.a * (1 - a);
        if (outA <= 0) return Color.Clear;
        return new Color(
            (top.r * a + under.r * under.a * (1 - a)) / outA,
            (top.g * a + under.g * under.a * (1 - a)) / outA,
            (top.b * a + under.b * under.a * (1 - a)) / outA,
            outA);
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>The diagonal stroke across a switch's picture when it is off.</summary>
    private static float Slash(Vector2 p)
    {
        var q = p - new Vector2(0.5f);
        float slash = MathF.Abs(q.X + q.Y) / 1.4142f - 0.035f;
        return MathF.Max(slash, q.Length() - 0.42f);
    }

    private static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    private static Vector2 P(int x, int y) => new(x + 0.5f, y + 0.5f);

    /// <summary>A plain white disc, tinted by the image colour.</summary>
    public static Sprite Disc(int size = 64) =>
        Once(Key("disc", size), "disc", size, size, (x, y) => Color.White.WithAlpha(Cover(Circle(P(x, y), new Vector2(size / 2f), size / 2f - 1))));

    /// <summary>A white ring (a step mark's outline), tinted by the image colour.</summary>
    public static Sprite Ring(int size = 64, float width = 6) =>
        Once(Key("ring", size, width), "ring", size, size, (x, y) =>
        {
            float d = MathF.Abs(Circle(P(x, y), new Vector2(size / 2f), size / 2f - 1 - width / 2)) - width / 2;
            return Color.White.WithAlpha(Cover(d));
        });

    /// <summary>The settings gear: a toothed wheel with a hole.</summary>
    public static Sprite Gear(int size = 96) =>
        Once(Key("gear", size), "gear", size, size, (x, y) =>
        {
            var c = new Vector2(size / 2f);
            var p = P(x, y) - c;
            float r = p.Length();
            float angle = MathF.Atan2(p.Y, p.X);
            // eight teeth: the outline swings between the root and the tip radius
            float tooth = MathF.Cos(angle * 8) > 0.1f ? size * 0.46f : size * 0.36f;
            float d = MathF.Max(r - tooth, size * 0.15f - r);
            return Color.White.WithAlpha(Cover(d));
        });

    /// <summary>A speaker, with sound waves when on and a cross when muted.</summary>
    public static Sprite Speaker(bool on, int size = 96) =>
        Once(Key(on ? "sound-on" : "sound-off", size), on ? "sound-on" : "sound-off", size, size, (x, y) =>
        {
            var p = P(x, y) / size; // 0..1
            float d = Box(p, new Vector2(0.24f, 0.5f), new Vector2(0.08f, 0.12f), 0.02f);
            // the cone: a trapezoid widening to the right
            float t = GameMath.Clamp01((p.X - 0.3f) / 0.22f);
            float half = 0.12f + 0.2f * t;
            float cone = MathF.Max(MathF.Max(0.3f - p.X, p.X - 0.52f), MathF.Abs(p.Y - 0.5f) - half);
            d = MathF.Min(d, cone);
            if (on)
            {
                var q = p - new Vector2(0.5f, 0.5f);
                float r = q.Length();
                bool facing = q.X > 0 && MathF.Abs(q.Y) < q.X * 1.1f;
                if (facing)
                {
                    d = MathF.Min(d, MathF.Abs(r - 0.16f) - 0.03f);
                    d = MathF.Min(d, MathF.Abs(r - 0.3f) - 0.03f);
                }
            }
            else
            {
                var q = p - new Vector2(0.75f, 0.5f);
                float a = MathF.Abs(q.X - q.Y) / 1.4142f, b = MathF.Abs(q.X + q.Y) / 1.4142f;
                float cross = MathF.Max(MathF.Min(a, b) - 0.03f, MathF.Max(MathF.Abs(q.X), MathF.Abs(q.Y)) - 0.14f);
                d = MathF.Min(d, cross);
            }
            return Color.White.WithAlpha(Cover(d * size));
        });

    /// <summary>A phone shaking (the haptics switch), struck through when off.</summary>
    public static Sprite Vibration(bool on, int size = 96) =>
        Once(Key(on ? "haptics-on" : "haptics-off", size), on ? "haptics-on" : "haptics-off", size, size, (x, y) =>
        {
            var p = P(x, y) / size;
            float body = MathF.Abs(Box(p, new Vector2(0.5f), new Vector2(0.17f, 0.3f), 0.05f)) - 0.035f;
            float d = body;
            for (int side = -1; side <= 1; side += 2)
            {
                float wx = 0.5f + side * 0.3f;
                float wave = MathF.Abs(p.X - wx - 0.03f * MathF.Sin(p.Y * 40)) - 0.025f;
                wave = MathF.Max(wave, MathF.Abs(p.Y - 0.5f) - 0.2f);
                d = MathF.Min(d, wave);
            }
            if (!on) d = MathF.Min(d, Slash(p));
            return Color.White.WithAlpha(Cover(d * size));
        });

    /// <summary>Motion on: three speed lines trailing a ball; off (reduced motion): the ball alone, the lines struck through.</summary>
    public static Sprite Motion(bool on, int size = 96) =>
        Once(Key(on ? "motion-on" : "motion-off", size), on ? "motion-on" : "motion-off", size, size, (x, y) =>
        {
            var p = P(x, y) / size;
            float d = (p - new Vector2(0.7f, 0.5f)).Length() - 0.14f;
            for (int i = -1; i <= 1; i++)
            {
                float line = Box(p, new Vector2(0.33f + 0.04f * MathF.Abs(i), 0.5f + i * 0.16f), new Vector2(0.15f - 0.04f * MathF.Abs(i), 0.028f), 0.028f);
                d = MathF.Min(d, line);
            }
            if (!on) d = MathF.Min(d, Slash(p));
            return Color.White.WithAlpha(Cover(d * size));
        });

    /// <summary>A gold coin with a rim.</summary>
    public static Sprite Coin(int size = 96) =>
        Once(Key("coin", size), "coin", size, size, (x, y) =>
        {
            var p = P(x, y);
            var c = new Vector2(size / 2f);
            float outer = Circle(p, c, size / 2f - 1);
            float inner = Circle(p, c, size * 0.36f);
            var col = Over(Color.Clear, Color.FromRgb(214, 150, 20), Cover(outer));
            col = Over(col, Color.FromRgb(255, 206, 58), Cover(inner));
            float bar = Box(p, c, new Vector2(size * 0.06f, size * 0.2f), size * 0.03f);
            return Over(col, Color.FromRgb(232, 168, 24), Cover(bar));
        });

    /// <summary>A cut diamond seen from the front: a light crown over a deeper pavilion that ends in a point.</summary>
    public static Sprite Diamond(int size = 96) =>
        Once(Key("diamond", size), "diamond", size, size, (x, y) =>
        {
            float half = size / 2f;
            // y grows downward in the pixel rows: the flat top is at -0.55, the girdle at -0.2, the point at 0.85
            var p = (P(x, y) - new Vector2(half)) / (half - 1);
            float width = p.Y < -0.2f ? 0.5f + (p.Y + 0.55f) / 0.35f * 0.4f : 0.9f * (0.85f - p.Y) / 1.05f;
            float body = MathF.Max(-0.55f - p.Y, MathF.Abs(p.X) - width) * half;
            var col = Over(Color.Clear, Color.FromRgb(40, 170, 230), Cover(body));
            col = Over(col, Color.FromRgb(150, 235, 255), Cover(MathF.Max(body, (p.Y + 0.2f) * half)));
            float glint = Box(p * half, new Vector2(-0.28f, -0.38f) * half, new Vector2(size * 0.06f, size * 0.035f), size * 0.02f);
            return Over(col, Color.White, Cover(glint));
        });

    /// <summary>The game's icon for windows and menus: the emblem's stick, upright on a rounded square of sky.</summary>
    public static Sprite AppIcon(int size = 128) =>
        Once(Key("app-icon", size), "app-icon", size, size, (x, y) =>
        {
            var p = P(x, y);
            float s = size;
            var col = Over(Color.Clear, Color.FromRgb(111, 183, 232), Cover(Box(p, new Vector2(s / 2), new Vector2(s * 0.48f), s * 0.18f)));
            col = Over(col, Color.FromRgb(205, 212, 222), Cover(Box(p, new Vector2(s / 2, s * 0.2f), new Vector2(s * 0.12f, s * 0.1f), s * 0.02f)));
            col = Over(col, Color.FromRgb(40, 120, 245), Cover(Box(p, new Vector2(s / 2, s * 0.6f), new Vector2(s * 0.22f, s * 0.32f), s * 0.06f)));
            for (int k = 0; k < 3; k++)
            {
                float bar = Box(p, new Vector2(s / 2, s * (0.76f - k * 0.14f)), new Vector2(s * 0.14f, s * 0.04f), s * 0.015f);
                col = Over(col, k < 2 ? Color.FromRgb(255, 206, 58) : Color.FromRgb(170, 200, 250), Cover(bar));
            }
            return col;
        });

    /// <summary>A storage stick: the title's emblem.</summary>
    public static Sprite Stick(int width = 160, int height = 320) =>
        Once(Key("stick", width, height), "stick", width, height, (x, y) =>
        {
            var p = P(x, y);
            // y grows downward in the pixel rows: the plug is at the top
            var col = Color.Clear;
            float plug = Box(p, new Vector2(width / 2f, height * 0.16f), new Vector2(width * 0.26f, height * 0.14f), 4);
            col = Over(col, Color.FromRgb(205, 212, 222), Cover(plug));
            for (int i = -1; i <= 1; i += 2)
            {
                float hole = Box(p, new Vector2(width / 2f + i * width * 0.11f, height * 0.12f), new Vector2(width * 0.06f, height * 0.035f), 2);
                col = Over(col, Color.FromRgb(120, 128, 140), Cover(hole));
            }
            float body = Box(p, new Vector2(width / 2f, height * 0.62f), new Vector2(width * 0.44f, height * 0.36f), width * 0.12f);
            col = Over(col, Color.FromRgb(40, 120, 245), Cover(body));
            // capacity segments, the lower ones full
            for (int s = 0; s < 4; s++)
            {
                float cy = height * (0.44f + s * 0.135f);
                float seg = Box(p, new Vector2(width / 2f, cy), new Vector2(width * 0.3f, height * 0.05f), 6);
                var segColour = s >= 2 ? Color.FromRgb(255, 196, 45) : Color.FromRgb(130, 190, 255);
                col = Over(col, segColour, Cover(seg));
            }
            return col;
        });

    private static readonly (Color sky, Color ground, Color accent)[] Looks =
    [
        (Color.FromRgb(120, 196, 255), Color.FromRgb(88, 190, 110), Color.FromRgb(255, 230, 120)),
        (Color.FromRgb(255, 196, 140), Color.FromRgb(230, 170, 90), Color.FromRgb(255, 120, 70)),
        (Color.FromRgb(160, 140, 255), Color.FromRgb(90, 90, 170), Color.FromRgb(255, 255, 255)),
        (Color.FromRgb(40, 52, 110), Color.FromRgb(60, 70, 120), Color.FromRgb(250, 240, 170)),
    ];

    /// <summary>The picture of a block of four levels: a small landscape in that block's colours.</summary>
    public static Sprite Landscape(int index, int size = 192) =>
        Once(Key("block-" + index.ToString(CultureInfo.InvariantCulture), size), "block-" + index, size, size, (x, y) =>
        {
            var look = Looks[index % Looks.Length];
            var p = P(x, y);
            var c = new Vector2(size / 2f);
            float frame = Circle(p, c, size / 2f - 2);
            float v = p.Y / size;
            var col = Color.Lerp(look.sky, Color.White, v * 0.4f);
            // rolling hills
            float hill = size * (0.62f + 0.07f * MathF.Sin(p.X / size * 9 + index * 1.7f));
            if (p.Y > hill) col = Color.Lerp(look.ground, Color.Black, (p.Y - hill) / size * 0.6f);
            // the sun (or moon)
            col = Over(col, look.accent, Cover(Circle(p, new Vector2(size * 0.68f, size * 0.3f), size * 0.11f)));
            // the track running into the distance
            float roadHalf = (p.Y - hill) / size * size * 0.5f;
            if (p.Y > hill && MathF.Abs(p.X - c.X) < roadHalf)
                col = Color.Lerp(Color.FromRgb(240, 240, 245), Color.FromRgb(200, 200, 215), (p.Y - hill) / size);
            var ring = Over(Color.Clear, Color.White, Cover(frame));
            var inner = Cover(Circle(p, c, size / 2f - 9));
            return Over(ring, col, inner);
        });
    /// <summary>A skin as the player sees the stick from behind: the cap and a few segments of the column over the body's back and its pattern.</summary>
    public static Sprite Skin(StickSkin skin, int width = 160, int height = 240)
    {
        ArgumentNullException.ThrowIfNull(skin);
        return Once("skin-" + skin.name + "/" + Key("", width, height), "skin-" + skin.name, width, height, (x, y) =>
        {
            var p = P(x, y);
            float w = width, h = height;
            var col = Color.Clear;
            // the body's back face (twice as wide as it is tall), at the foot of the picture; y grows downward
            var bodyCentre = new Vector2(w / 2, h * 0.81f);
            var bodyHalf = new Vector2(w * 0.44f, w * 0.22f);
            float body = Box(p, bodyCentre, bodyHalf, 3);
            col = Over(col, skin.body, Cover(body));
            foreach (var (centre, size) in StickSkins.Pieces(skin.pattern))
            {
                // only what reaches the back face shows from behind
                if (centre.Z - size.Z / 2 > -0.5f + 0.001f) continue;
                var c = bodyCentre + new Vector2(centre.X, -centre.Y) * bodyHalf * 2;
                float piece = Box(p, c, new Vector2(size.X, size.Y) * bodyHalf, 0);
                col = Over(col, skin.trim, Cover(MathF.Max(body, piece)));
            }
            // the column's first segments, the lower two full, and the cap on top
            for (int s = 0; s < 3; s++)
            {
                float seg = Box(p, new Vector2(w / 2, h * (0.58f - s * 0.12f)), new Vector2(w * 0.42f, h * 0.045f), 2);
                col = Over(col, s < 2 ? StorageContent.FullSegment : StorageContent.FreeSegment, Cover(seg));
            }
            col = Over(col, skin.cap, Cover(Box(p, new Vector2(w / 2, h * 0.2f), new Vector2(w * 0.42f, h * 0.05f), 3)));
            col = Over(col, RunnerContent.Metal, Cover(Box(p, new Vector2(w / 2, h * 0.15f), new Vector2(w * 0.22f, h * 0.015f), 1)));
            return col;
        });
    }
}
