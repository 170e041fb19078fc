/*
 * Places WorldText labels through a LabelLayout and checks where each ends up, how faded it is and
 * whether it shows. A test gets a scene and a begun layout from Fresh, adds labels, obstacles or
 * the scene's interface, calls Solve and then reads the slots; the interface test reads the
 * obstacles without solving. Anchors, sizes and rects are in screen pixels with y growing
 * downwards, and a rect is given by its top left corner.
 */
namespace StorageRunner.Tests;

public sealed class LabelLayoutTests
{
    /// <summary>
    /// Half of the 1080 by 1920 canvas used below, so interface sizes come out halved in pixels.
    /// </summary>
    private const int W = 540, H = 960;

    /// <summary>
    /// Infinite fade distances switch off fading by depth, so a test sees only the rule it is
    /// about. The caller owns the scene and disposes it.
    /// </summary>
    private static (Scene scene, LabelLayout layout) Fresh(float fadeStart = float.PositiveInfinity, float fadeEnd = float.PositiveInfinity)
    {
        var scene = new Scene();
        scene.renderSettings.labelFadeStart = fadeStart;
        scene.renderSettings.labelFadeEnd = fadeEnd;
        var layout = new LabelLayout();
        layout.Begin(scene, W, H);
        return (scene, layout);
    }

    /// <summary>
    /// The text also names the scene object. It does not set the label's size here, since each test
    /// passes a size to AddLabel.
    /// </summary>
    private static WorldText Label(Scene scene, string text, int priority = 0)
    {
        var t = scene.CreateObject(text).AddComponent<WorldText>();
        t.text = text;
        t.priority = priority;
        return t;
    }

    /// <summary>
    /// Single throws unless the label has exactly one slot, so a label left out must still have a
    /// slot, with shown false.
    /// </summary>
    private static LabelSlot Slot(LabelLayout layout, WorldText label) => layout.slots.Single(s => s.label == label);

    /// <summary>
    /// Checks each pair of shown labels once, and each shown label against the obstacles. An
    /// obstacle owned by the label itself is skipped, because a label may cover its own area.
    /// </summary>
    private static void AssertApart(LabelLayout layout)
    {
        var shown = layout.slots.Where(s => s.shown).ToList();
        for (int i = 0; i < shown.Count; i++)
        {
            for (int j = i + 1; j < shown.Count; j++) Assert.False(LabelLayout.Overlap(shown[i].rect, shown[j].rect), $"{shown[i].label.text} on {shown[j].label.text}");
            foreach (var (o, owner) in layout.obstacles)
                if (owner != shown[i].label) Assert.False(LabelLayout.Overlap(shown[i].rect, o), $"{shown[i].label.text} on a kept-clear area");
        }
    }

    [Fact]
    public void A_label_alone_keeps_its_place()
    {
        var (scene, layout) = Fresh();
        using var _ = scene;
        var a = Label(scene, "4GB");
        layout.AddLabel(a, new Vector2(200, 300), new Vector2(60, 30), 10, 1);
        layout.Solve();
        var s = Slot(layout, a);
        Assert.True(s.shown);
        // The rect is centred on the anchor: 200 - 60 / 2 = 170 and 300 - 30 / 2 = 285.
        Assert.Equal(new Rect(170, 285, 60, 30), s.rect);
    }

    [Theory]
    // two labels on the same spot: the nearer stays, the farther moves up by half-heights until clear
    [InlineData(10f, 20f, 0, 0, "near")]
    [InlineData(20f, 10f, 0, 0, "far")]
    // the stick's label keeps its place over a nearer label
    [InlineData(20f, 10f, 5, 0, "near")]
    public void Of_two_labels_that_would_overlap_the_first_placed_keeps_its_place_and_the_other_moves_clear(float nearDepth, float farDepth, int nearPriority, int farPriority, string keeps)
    {
        var (scene, layout) = Fresh();
        using var _ = scene;
        // The names do not decide who is nearer; the depths do. In the second row the label called
        // "far" has depth 10 and is placed first.
        var near = Label(scene, "near", nearPriority);
        var far = Label(scene, "far", farPriority);
        layout.AddLabel(near, new Vector2(270, 400), new Vector2(80, 30), nearDepth, 1);
        layout.AddLabel(far, new Vector2(280, 410), new Vector2(80, 30), farDepth, 1);
        layout.Solve();
        var kept = Slot(layout, keeps == "near" ? near : far);
        var moved = Slot(layout, keeps == "near" ? far : near);
        Assert.True(kept.shown && moved.shown);
        Assert.Equal(kept.anchor.Y - 15, kept.rect.y);
        // the nearest clear shift, in half-heights, up before down at the same distance
        float dy = moved.rect.y - (moved.anchor.Y - 15);
        // The shift is measured from the label's own anchor, not from the other label. In the
        // first row "far" starts at 395 and the kept label covers 385 to 415, so shifts of -15, 15
        // and -30 still overlap it, and 30 does not.
        Assert.NotEqual(0f, dy);
        Assert.Equal(0f, dy % 15f, 3);
        // Each shorter shift, up and down, must still collide with the kept label; otherwise the
        // label moved farther than it had to.
        for (float smaller = 15; smaller < MathF.Abs(dy); smaller += 15)
            foreach (float tryDy in new[] { -smaller, smaller })
                Assert.True(LabelLayout.Overlap(new Rect(moved.rect.x, moved.anchor.Y - 15 + tryDy, 80, 30), kept.rect));
        AssertApart(layout);
    }

    [Fact]
    public void Labels_keep_off_the_interface_and_marked_areas_but_a_label_may_sit_on_its_own()
    {
        var (scene, layout) = Fresh();
        using var _ = scene;
        var stick = Label(scene, "6GB free", 10);
        var other = Label(scene, "30");
        layout.AddObstacle(new Rect(200, 380, 140, 60)); // a bar across both
        layout.AddObstacle(new Rect(240, 420, 60, 200), stick); // the column under the stick's label
        // Its own place spans 390 to 430, inside the bar and over the top of its own column. It
        // has to leave the bar but may stay on the column.
        layout.AddLabel(stick, new Vector2(270, 410), new Vector2(90, 40), 8, 1);
        // This label's place lies wholly inside the column, which it does not own. It may move off
        // or be left out, and the check below accepts either.
        layout.AddLabel(other, new Vector2(270, 470), new Vector2(40, 30), 9, 1);
        layout.Solve();
        Assert.True(Slot(layout, stick).shown);
        var o = Slot(layout, other);
        Assert.True(!o.shown || !LabelLayout.Overlap(o.rect, new Rect(240, 420, 60, 200)));
        AssertApart(layout);
    }

    [Fact]
    public void A_label_with_no_clear_place_near_is_left_out_and_one_past_the_top_is_not_shown_cut()
    {
        var (scene, layout) = Fresh();
        using var _ = scene;
        var boxed = Label(scene, "boxed");
        var top = Label(scene, "top");
        layout.AddObstacle(new Rect(0, 200, W, 300));
        // The obstacle spans the full width from 200 to 500. Getting clear of it takes a shift of
        // 165 up or down, which is eleven half-heights, and the search has to give up before that.
        layout.AddLabel(boxed, new Vector2(270, 350), new Vector2(60, 30), 10, 1);
        // Centred at 4 with a height of 30, the label would start at -11, above the screen.
        layout.AddLabel(top, new Vector2(270, 4), new Vector2(60, 30), 10, 1);
        layout.Solve();
        Assert.False(Slot(layout, boxed).shown);
        var t = Slot(layout, top);
        Assert.True(t.shown);
        Assert.True(t.rect.y >= 0); // moved down onto the screen
    }

    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(24f, 1f)]
    [InlineData(29f, 0.5f)]
    [InlineData(34f, 0f)]
    [InlineData(50f, 0f)]
    public void Far_labels_fade_between_the_two_distances_and_a_faded_one_takes_no_room(float depth, float alpha)
    {
        // The fade is linear from 24 to 34, so depth 29 gives (34 - 29) / 10 = 0.5.
        var (scene, layout) = Fresh(24, 34);
        using var _ = scene;
        var far = Label(scene, "far");
        var near = Label(scene, "near");
        layout.AddLabel(far, new Vector2(270, 400), new Vector2(60, 30), depth, 1);
        layout.AddLabel(near, new Vector2(270, 400), new Vector2(60, 30), 60, 1); // placed after: farther still
        layout.Solve();
        var s = Slot(layout, far);
        Assert.Equal(alpha, s.alpha, 3);
        Assert.Equal(alpha > 0.01f, s.shown);
    }

    [Fact]
    public void Visible_interface_elements_are_kept_clear_and_screen_wide_catchers_and_clear_ones_are_not()
    {
        var (scene, layout) = Fresh();
        using var _ = scene;
        // The scene's screen must match the size given to Begin, or the interface rects would be
        // in a different scale from the labels.
        scene.services.screen.width = W;
        scene.services.screen.height = H;
        var root = scene.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        var rootRect = root.AddComponent<RectTransform>();
        rootRect.sizeDelta = new Vector2(1080, 1920);
        SceneObject Element(string name, Vector2 size, Color color)
        {
            var o = root.CreateChild(name);
            var r = o.AddComponent<RectTransform>();
            // Anchored to the middle of the top edge, 220 units down, which puts the centre at
            // pixel (270, 110).
            r.anchorMin = r.anchorMax = new Vector2(0.5f, 1f);
            r.anchoredPosition = new Vector2(0, -220);
            r.sizeDelta = size;
            o.AddComponent<Image>().color = color;
            return o;
        }
        Element("Bar", new Vector2(560, 44), Color.White);
        Element("Catcher", new Vector2(1080, 1920), Color.White);
        Element("Clear", new Vector2(300, 300), Color.Clear);
        layout.AddInterface(scene, scene.services.screen);
        // Single also proves that the canvas-sized catcher and the fully transparent image added
        // no obstacle.
        var bar = Assert.Single(layout.obstacles);
        // 560 by 44 units become 280 by 22 pixels around (270, 110), so the corner is at 270 - 140
        // = 130 and 110 - 11 = 99.
        Assert.Equal(new Rect(130, 99, 280, 22), bar.rect);
    }
    [Theory]
    // a page's dim over the whole view: the world's labels would read through it, so none shows
    [InlineData(1080, 1920, 0.6f, false)]
    [InlineData(1080, 1920, 1f, false)]
    // a clear catcher over the whole screen, or a faint veil, leaves them be
    [InlineData(1080, 1920, 0f, true)]
    [InlineData(1080, 1920, 0.2f, true)]
    // a panel over half the screen is not a page: the label keeps to the other half
    [InlineData(1080, 960, 1f, true)]
    public void A_page_that_dims_the_whole_view_hides_the_worlds_labels(float width, float height, float alpha, bool shown)
    {
        var (scene, layout) = Fresh();
        using var _ = scene;
        scene.services.screen.width = W;
        scene.services.screen.height = H;
        var root = scene.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>().sizeDelta = new Vector2(1080, 1920);
        var page = root.CreateChild("Dim");
        var r = page.AddComponent<RectTransform>();
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 1f);
        // Half the height down puts the page's upper edge at the top of the screen. The 960 unit
        // panel then covers pixels 0 to 480, well clear of the label around 800.
        r.anchoredPosition = new Vector2(0, -height / 2);
        r.sizeDelta = new Vector2(width, height);
        page.AddComponent<Image>().color = Color.Black.WithAlpha(alpha);
        var a = Label(scene, "4GB");
        layout.AddLabel(a, new Vector2(270, 800), new Vector2(60, 30), 10, 1);
        // The label is already in the layout when the interface is added, so the dimming has to
        // reach labels added earlier.
        layout.AddInterface(scene, scene.services.screen);
        layout.Solve();
        Assert.Equal(shown, Slot(layout, a).shown);
        Assert.Equal(!shown, layout.viewDimmed);
    }
    [Theory]
    // a label whose place is well on the screen shows there
    [InlineData(900f, 1f)]
    // within half its height of the foot it fades, and one that would reach past the foot is not lifted onto it
    [InlineData(937.5f, 0.5f)]
    [InlineData(945f, 0f)]
    [InlineData(950f, 0f)]
    [InlineData(1000f, 0f)]
    public void A_passing_label_fades_at_the_foot_of_the_screen_and_is_not_lifted_above_it(float y, float alpha)
    {
        var (scene, layout) = Fresh();
        using var _ = scene;
        var a = Label(scene, "x4");
        layout.AddLabel(a, new Vector2(270, y), new Vector2(60, 30), 10, 1);
        layout.Solve();
        var s = Slot(layout, a);
        // Alpha is the room left under the label divided by half its height, at most 1. At 937.5
        // the label ends at 952.5, which leaves 7.5 of 15, so 0.5; at 945 it touches the foot and
        // is gone.
        Assert.Equal(alpha, s.alpha, 3);
        Assert.Equal(alpha > 0.01f, s.shown);
        // A label that still shows stays exactly at its own place, unlike one cut by the top edge,
        // which is moved onto the screen.
        if (s.shown) Assert.Equal(y - 15, s.rect.y);
    }
}
