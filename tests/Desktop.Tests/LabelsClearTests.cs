using System.Numerics;
using StorageRunner.Desktop;
using StorageRunner.Engine;
using StorageRunner.Game;
using EImage = StorageRunner.Engine.Image;

namespace StorageRunner.Tests;

/// <summary>
/// The numbers a player decides on and the interface keep apart, in real frames of the scripted levels played by
/// the bot headless: the world's labels are projected through the game's camera as the window does (their width
/// estimated from their characters), the interface's texts by their characters inside their boxes.
/// </summary>
[Collection(InProcessGame.Name)]
public sealed class LabelsClearTests
{
    /// <summary>
    /// A line's width in units of the size it is drawn at, a little over what the game's bold face takes (its regular
    /// one is narrower): the face's advances in ems, and an em is about 0.8 of the drawn size (measured on the window's
    /// "Level complete!" and the score).
    /// </summary>
    internal static float Ems(string line, bool bold)
    {
        float w = 0;
        foreach (char c in line)
            w += c switch
            {
                ' ' => 0.36f,
                'm' or 'w' => 1.08f,
                'M' or 'W' => 1.0f,
                'i' or 'j' or 'l' or 't' or 'f' or 'r' => 0.5f,
                'I' or '!' or '.' or ',' or '·' or ':' => 0.46f,
                '+' => 0.87f,
                >= '0' and <= '9' => 0.72f,
                >= 'A' and <= 'Z' => 0.8f,
                >= 'a' and <= 'z' => 0.7f,
                _ => 0.85f,
            };
        return w * 0.84f * (bold ? 1f : 0.92f);
    }

    internal sealed record Box(string what, Rect rect, Graphic? graphic);

    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>Where a text's letters are inside its box (y down), as the interface drawer lines them up.</summary>
    private static Rect Ink(Text t, Rect box, float scale)
    {
        // letters are not held in by their box: only a line with spaces wraps at its width
        float size = t.fontSize * scale, w = 0;
        int count = 0;
        foreach (var line in t.text.Split('\n'))
        {
            float lw = Ems(line, t.bold) * size;
            int wrapped = line.Contains(' ', StringComparison.Ordinal) && lw > box.width ? (int)MathF.Ceiling(lw / box.width) : 1;
            w = MathF.Max(w, wrapped > 1 ? box.width : lw);
            count += wrapped;
        }
        float h = size * (1 + (count - 1) * 1.15f);
        int column = (int)t.alignment % 3, row = (int)t.alignment / 3;
        float x = column switch { 0 => box.x, 1 => box.x + (box.width - w) / 2, _ => box.xMax - w };
        float y = row switch { 0 => box.y, 1 => box.y + (box.height - h) / 2, _ => box.yMax - h };
        return new Rect(x, y, w, h);
    }

    /// <summary>What the interface shows this frame, in screen pixels (y down): texts by their letters, the rest by their rectangles.</summary>
    internal static List<Box> Interface(Scene scene)
    {
        var screen = scene.services.screen;
        var drawn = new List<Graphic>();
        scene.ui.BuildDrawList(drawn);
        var boxes = new List<Box>();
        float area = screen.width * (float)screen.height;
        foreach (var g in drawn)
        {
            if (g.color.a < 0.05f) continue;
            if (g is Text t && t.text.Length == 0) continue;
            if (g is EImage { type: ImageType.Filled, fillAmount: <= 0 }) continue;
            if (g.sceneObject.GetComponent<AnimateToCorner>() is not null) continue; // the win page's diamonds fly over it all
            var canvas = g.rectTransform.FindCanvas();
            if (canvas is null) continue;
            var (scale, offset) = canvas.ScreenFit(screen);
            var r = g.rectTransform.CanvasRect();
            var s = new Rect(r.x * scale + offset.X, screen.height - ((r.y + r.height) * scale + offset.Y), r.width * scale, r.height * scale);
            if (s.width * s.height > area * 0.4f) continue; // a dim or a catcher over the whole screen
            boxes.Add(g is Text text ? new Box($"\"{text.text}\"", Ink(text, s, scale), g) : new Box(g.sceneObject.name, s, g));
        }
        return boxes;
    }

    // one widget: a button's caption, shine and face are drawn together
    private static bool Related(Graphic a, Graphic b)
    {
        if (a.GetComponentInParent<Button>() is { } button && button == b.GetComponentInParent<Button>()) return true;
        for (var t = a.transform; t is not null; t = t.parent) if (t == b.transform) return true;
        for (var t = b.transform; t is not null; t = t.parent) if (t == a.transform) return true;
        return false;
    }

    /// <summary>Interface pieces that run into each other: a text into anything but its own panel, a button into anything.</summary>
    internal static IEnumerable<string> InterfaceClashes(List<Box> boxes)
    {
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                bool watched = a.graphic is Text || b.graphic is Text || IsButton(a.graphic!) || IsButton(b.graphic!);
                if (!watched || Related(a.graphic!, b.graphic!) || OneStream(a.graphic!, b.graphic!) || !Overlap(a.rect, b.rect)) continue;
                yield return $"{a.what} runs into {b.what}";
            }
    }

    // rising texts of one kind come one after another from the same place, the newest over the older ones
    private static bool OneStream(Graphic a, Graphic b) =>
        a.sceneObject.GetComponent<RisingText>() is { } ra && b.sceneObject.GetComponent<RisingText>() is { } rb && ra.words == rb.words;

    private static bool IsButton(Graphic g) => g.sceneObject.GetComponent<Button>() is not null;

    internal sealed record Label(WorldText label, Rect rect, float depth);

    /// <summary>The world labels as the window projects them, at their own places (before any shift), and their size.</summary>
    internal static List<Label> WorldLabels(Scene scene)
    {
        var camera = scene.mainCamera!;
        var screen = scene.services.screen;
        var all = new List<WorldText>();
        scene.FindObjectsOfType(all);
        float tanY = MathF.Tan(camera.fieldOfView * MathF.PI / 360f);
        var labels = new List<Label>();
        foreach (var w in all)
        {
            if (!w.isActiveAndEnabled || w.text.Length == 0) continue;
            if (!LabelLayout.Project(camera, w.transform.position, screen.width, screen.height, out var at, out float z)) continue;
            float px = w.size * w.transform.lossyScale.Y / (z * tanY) * screen.height / 2f;
            if (px < 4) continue;
            var lines = w.text.Split('\n');
            var size = new Vector2(lines.Max(l => Ems(l.Trim(), w.bold)) * px, px * 1.05f * lines.Length);
            labels.Add(new Label(w, new Rect(at.X - size.X / 2, at.Y - size.Y / 2, size.X, size.Y), z));
        }
        return labels;
    }

    private static void Prepare(string folder, int level) =>
        File.WriteAllText(Path.Combine(folder, "prefs.json"), $"{{\"level\": {{\"int\": {level}}}}}");

    /// <summary>
    /// The bot plays the level from its menu to its end page (or, untouched after the tap, loses it), the settings
    /// open in the menu's last second; every frame is laid out as the window lays it out, and what runs into what is
    /// counted.
    /// </summary>
    private static SortedDictionary<string, int> Faults(int level, bool untouched)
    {
        using var data = new TempFolder();
        Prepare(data.path, level);
        var options = ShellOptions.Parse(["--headless", "--autoplay", "--frames", "1", "--seed", "1", "--data-dir", data.path], out var error);
        Assert.Null(error);
        using var host = new GameHost(options);
        var bot = new Autoplay(host.objects);
        var scene = host.scene;
        var gm = host.objects.manager;
        var faults = new SortedDictionary<string, int>(StringComparer.Ordinal);
        void Note(string s) => faults[s] = faults.GetValueOrDefault(s) + 1;
        float fadeStart = scene.renderSettings.labelFadeStart;
        var stick = host.objects.run.stick.transform;
        var layout = new LabelLayout();
        var marked = new List<LabelObstacle>();
        int endFrames = 0, menuFrames = 0;
        for (int frame = 0; frame < 60 * 200 && endFrames < 90; frame++)
        {
            if (gm.pageState == PageState.MainMenu && ++menuFrames == 60) gm.configBtn!.OpenConfig();
            if (gm.pageState == PageState.MainMenu && menuFrames > 120) gm.configBtn!.CloseConfig();
            if (menuFrames > 150 && !(untouched && gm.pageState == PageState.Play)) bot.BeforeFrame(scene, frame);
            scene.Tick(Headless.FrameSeconds);
            if (bot.finished) endFrames++;

            var ui = Interface(scene);
            foreach (var c in InterfaceClashes(ui)) Note($"{gm.pageState}: {c}");
            var labels = WorldLabels(scene);
            layout.Begin(scene, scene.services.screen.width, scene.services.screen.height);
            foreach (var l in labels) layout.AddLabel(l.label, l.rect.center, new Vector2(l.rect.width, l.rect.height), l.depth, 1f);
            layout.AddInterface(scene, scene.services.screen);
            scene.FindObjectsOfType(marked);
            layout.AddMarked(marked, scene.mainCamera!, scene.services.screen.width, scene.services.screen.height);
            layout.Solve();
            if (layout.viewDimmed) continue;
            // a label passing out at the foot goes with its object, not lifted onto the screen without it
            foreach (var x in layout.slots)
                if (x.shown && x.anchor.Y + x.size.Y / 2 > scene.services.screen.height) Note($"{gm.pageState}: \"{x.label.text.Replace('\n', ' ')}\" lifted above the foot");
            if (bot.finished) Note($"{gm.pageState}: the world's labels show through the page");
            if (gm.pageState == PageState.Play && !layout.slots.Any(x => x.shown && x.label.transform.IsChildOf(stick)))
                Note("Play: the stick's own label left out");
            foreach (var l in labels)
            {
                // the labels a player reads and decides on: the near ones, of what is still ahead of the stick
                if (l.depth > fadeStart || l.label.transform.position.Z < stick.position.Z + 1.5f) continue;
                string text = l.label.text.Replace('\n', ' ');
                foreach (var b in ui)
                    if (Overlap(l.rect, b.rect)) Note($"{gm.pageState}: {b.what} covers \"{text}\"");
                // one in the stick's own lane behind its column is hidden by the column itself, label or not
                var slot = layout.slots.First(x => x.label == l.label);
                bool behindColumn = layout.obstacles.Any(o => o.owner is not null && o.owner != l.label && LabelLayout.Overlap(o.rect, l.rect));
                if (!slot.shown && !behindColumn)
                {
                    string why = layout.obstacles.Where(o => LabelLayout.Overlap(o.rect, l.rect)).Select(o => o.owner?.text ?? (o.rect.y > 400 ? "column" : "ui")).FirstOrDefault()
                        ?? layout.slots.Where(x => x.shown && LabelLayout.Overlap(x.rect, l.rect)).Select(x => x.label.text).FirstOrDefault() ?? "?";
                    Note($"{gm.pageState}: \"{text}\" left out by {why.Replace('\n', ' ')} at y {(int)(l.rect.y / 100) * 100} d {(int)(l.depth / 5) * 5}");
                }
            }
        }
        return faults;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(1, true)]
    public void The_interface_keeps_off_the_labels_a_player_decides_on_and_off_itself_from_the_menu_to_the_end_page(int level, bool untouched)
    {
        var faults = Faults(level, untouched);
        Assert.True(faults.Count == 0, $"level {level}: frames with\n" + string.Join("\n", faults.Select(kv => $"{kv.Value,5} × {kv.Key}")));
    }
}
