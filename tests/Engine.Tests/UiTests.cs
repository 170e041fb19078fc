/*
 * Checks the UI from layout to input: how a canvas is fitted to a screen, where anchored elements
 * land, which graphic a point hits, and what a press does to buttons and pointer handlers. The
 * helpers build on each other: Canvas makes a scene with one canvas, Element puts a placed
 * rectangle under a parent, and AddImage gives that rectangle a graphic to hit. Layout is expected
 * in units of a 1080 × 1920 canvas, while pointer positions are screen pixels, worth two units
 * each on the 540 × 960 screen. Input tests set the pointer and then tick the scene so that it is
 * handled.
 */
namespace StorageRunner.Tests;

/// <summary>
/// Records the pointer calls it receives in order, so a test can compare the whole sequence and
/// notice extra calls as well as missing ones.
/// </summary>
public sealed class Pad : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public readonly List<string> log = new();
    public void OnPointerDown(PointerEvent e) => log.Add($"down{e.position}");
    public void OnDrag(PointerEvent e) => log.Add($"drag{e.delta}");
    public void OnPointerUp(PointerEvent e) => log.Add($"up{e.position}");
}

public class UiTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(1080, 1080, 0.5625f, 236.25f, 0f)]
    [InlineData(2160, 1920, 1f, 540f, 0f)]
    [InlineData(1080, 3840, 1f, 0f, 960f)]
    public void CanvasFitsThePortraitResolutionIntoAnyScreen(int w, int h, float scale, float offX, float offY)
    {
        using var s = new Scene();
        var canvas = s.CreateObject("Canvas").AddComponent<Canvas>();
        var screen = new Screen(w, h);
        // The smaller of the two ratios wins and the spare room is split evenly. At 1080 × 1080
        // the ratios are 1 and 0.5625, so the canvas is 607.5 pixels wide with 236.25 left on each
        // side.
        var (sc, off) = canvas.ScreenFit(screen);
        Assert.Equal(scale, sc, 5);
        Kit.Near(new Vector2(offX, offY), off);
        // The middle of the screen is the middle of the canvas whichever way the bars fall.
        Kit.Near(new Vector2(540, 960), canvas.ScreenToCanvas(new Vector2(w / 2f, h / 2f), screen));
        Kit.Near(new Vector2(offX, offY), canvas.CanvasToScreen(Vector2.Zero, screen));
        // The far corner lands one offset short of the screen's edge, which shows the bars are
        // equal on both sides.
        Kit.Near(new Vector2(w - offX, h - offY), canvas.CanvasToScreen(new Vector2(1080, 1920), screen));
    }

    private static (Scene s, SceneObject canvas) Canvas(int sortingOrder = 0)
    {
        var s = new Scene();
        return (s, AddCanvas(s, sortingOrder));
    }

    private static SceneObject AddCanvas(Scene s, int sortingOrder)
    {
        var o = s.CreateObject("Canvas" + sortingOrder);
        o.AddComponent<RectTransform>();
        o.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return o;
    }

    /// <summary>
    /// The rectangle is added before the placement runs, since the placement works on that
    /// component.
    /// </summary>
    private static RectTransform Element(SceneObject parent, string name, Action<RectTransform> place)
    {
        var rt = parent.CreateChild(name).AddComponent<RectTransform>();
        place(rt);
        return rt;
    }

    /// <summary>
    /// Kept by name because a theory's data carries the name, and the test looks the action up
    /// here.
    /// </summary>
    private static readonly Dictionary<string, Action<RectTransform>> Placements = new()
    {
        ["stretched with margins"] = r => r.Stretch(left: 10, bottom: 20, right: 30, top: 40),
        ["top right corner"] = r => r.Place(new Vector2(1, 1), new Vector2(-50, -50), new Vector2(100, 100)),
        ["bottom left, centred pivot"] = r => r.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 100)),
        ["centre, corner pivot"] = r => { r.pivot = Vector2.Zero; r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)); },
        ["horizontal band"] = r => { r.anchorMin = new Vector2(0, 0.5f); r.anchorMax = new Vector2(1, 0.5f); r.sizeDelta = new Vector2(-100, 80); },
    };

    /// <summary>
    /// Margins come off the canvas size: 1080 − 10 − 30 = 1040 and 1920 − 20 − 40 = 1860. For the
    /// top right corner the pivot is at (1030, 1870), and half of 100 less on each axis gives (980,
    /// 1820). The band's negative width is taken from the anchored span: 1080 − 100 = 980, centred
    /// from x = 50.
    /// </summary>
    public static TheoryData<string, float, float, float, float> PlacementCases => new()
    {
        { "stretched with margins", 10, 20, 1040, 1860 },
        { "top right corner", 980, 1820, 100, 100 },
        { "bottom left, centred pivot", -100, -50, 200, 100 },
        { "centre, corner pivot", 540, 960, 100, 100 },
        { "horizontal band", 50, 920, 980, 80 },
    };

    [Theory]
    [MemberData(nameof(PlacementCases))]
    public void AnchorsPlaceElementsInTheCanvas(string placement, float x, float y, float w, float h)
    {
        var (s, canvas) = Canvas();
        using var _ = s;
        var rt = Element(canvas, "E", Placements[placement]);
        Assert.Equal(new Rect(x, y, w, h), rt.CanvasRect());
        // a stretched child fills its parent exactly
        var fill = Element(rt.sceneObject, "Fill", r => r.Stretch());
        Assert.Equal(new Rect(x, y, w, h), fill.CanvasRect());
    }

    [Fact]
    public void ScaleAppliesAboutThePivotToEverythingInside()
    {
        var (s, canvas) = Canvas();
        using var _ = s;
        var panel = Element(canvas, "Panel", r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400)));
        // Set before the inner element exists; its rectangle must still come out scaled.
        panel.transform.localScale = new Vector3(2, 2, 1);
        var inner = Element(panel.sceneObject, "Inner", r => r.Place(new Vector2(1, 1), new Vector2(-25, -25), new Vector2(50, 50)));
        // 400 doubled is 800 about the centre (540, 960), so the corner is at (140, 560).
        Assert.Equal(new Rect(140, 560, 800, 800), panel.CanvasRect());
        // Unscaled, the inner square starts 150 from the panel's centre on both axes. Doubled,
        // that is 300, giving (840, 1260), and its side grows from 50 to 100.
        Assert.Equal(new Rect(840, 1260, 100, 100), inner.CanvasRect());
    }

    private static Image AddImage(SceneObject parent, string name, Action<RectTransform> place, bool target = true)
    {
        var rt = Element(parent, name, place);
        var img = rt.sceneObject.AddComponent<Image>();
        img.raycastTarget = target;
        return img;
    }

    /// <summary>
    /// Covers 440 to 640 by 860 to 1060 in canvas units, which is 220 to 320 by 430 to 530 in
    /// pixels on the 540 × 960 screen.
    /// </summary>
    private static readonly Action<RectTransform> Centre200 = r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));

    [Fact]
    public void RayCastFindsTheTopmostFirstAndSkipsNonTargets()
    {
        var (s, canvas) = Canvas();
        using var _ = s;
        var back = AddImage(canvas, "Back", r => r.Stretch());
        var front = AddImage(canvas, "Front", Centre200);
        AddImage(canvas, "Glass", r => r.Stretch(), target: false);
        // Lies over both images, yet is expected in none of the hits below.
        canvas.CreateChild("Label").AddComponent<Text>().rectTransform.Stretch();
        var hidden = AddImage(canvas, "Hidden", r => r.Stretch());
        hidden.sceneObject.SetActive(false);

        var hits = new List<Graphic>();
        s.ui.RaycastAll(new Vector2(270, 480), hits); // the screen's centre (540 × 960 at half scale)
        // Later siblings are drawn over earlier ones, so Front comes before Back.
        Assert.Equal([front, back], hits);
        // The same list goes in again, and the lone Back expected shows that the earlier hits are
        // dropped.
        s.ui.RaycastAll(new Vector2(5, 5), hits);
        Assert.Equal([back], hits);
        // x = 600 is past the right edge of the 540-pixel screen, so even the stretched image is
        // not hit.
        Assert.Null(s.ui.RaycastTop(new Vector2(600, 480)));

        // a canvas sorted higher is on top even when made earlier
        var over = AddCanvas(s, 5);
        over.transform.SetAsFirstSibling();
        var top = AddImage(over, "Top", Centre200);
        Assert.Same(top, s.ui.RaycastTop(new Vector2(270, 480)));
        // Switching off the canvas component alone takes its graphics out of the search.
        over.GetComponent<Canvas>()!.enabled = false;
        Assert.Same(front, s.ui.RaycastTop(new Vector2(270, 480)));
    }

    private static readonly Vector2 OnButton = new(270, 480);
    private static readonly Vector2 OffButton = new(10, 10);

    public static TheoryData<string, int> ClickCases => new()
    {
        { "press and release on it", 1 },
        { "release elsewhere", 0 },
        { "press elsewhere", 0 },
        { "wander off and back", 1 },
        { "not interactable", 0 },
        { "covered by a target", 0 },
        { "covered by glass", 1 },
        { "pressed on its child picture", 1 },
        { "tapped within one frame", 1 },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void ButtonsClickWhenPressedAndReleasedOverThem(string how, int expectedClicks)
    {
        var (s, canvas) = Canvas();
        using var _ = s;
        var rt = Element(canvas, "Button", Centre200);
        // Here the button has no graphic of its own, so the press lands on the child and must find
        // its way up to the button.
        if (how == "pressed on its child picture") AddImage(rt.sceneObject, "Picture", r => r.Stretch());
        else rt.sceneObject.AddComponent<Image>();
        var button = rt.sceneObject.AddComponent<Button>();
        int heard = 0;
        button.onClick.AddListener(() => heard++);
        if (how == "not interactable") button.interactable = false;
        // Added after the button and so above it; this one takes the press, while the glass below
        // lets it through.
        if (how == "covered by a target") AddImage(canvas, "Cover", r => r.Stretch());
        if (how == "covered by glass") AddImage(canvas, "Glass", r => r.Stretch(), target: false);

        // The pointer is held at each point but the last, where it is released.
        Vector2[] path = how switch
        {
            "release elsewhere" => [OnButton, OffButton],
            "press elsewhere" => [OffButton, OnButton],
            "wander off and back" => [OnButton, OffButton, OnButton],
            _ => [OnButton, OnButton],
        };
        for (int i = 0; i < path.Length; i++)
        {
            s.input.SetPointer(path[i], held: i < path.Length - 1);
            // For the tap, press and release are both set before the only tick of the loop, and
            // the click must not be lost.
            if (how != "tapped within one frame" || i == path.Length - 1) s.Tick(0.02f);
        }
        // One more frame with nothing new, in which a click must not be counted again.
        s.Tick(0.02f);
        Assert.Equal(expectedClicks, button.clicks);
        Assert.Equal(expectedClicks, heard);
    }

    [Fact]
    public void PressDragAndReleaseGoToTheElementThatTookThePress()
    {
        var (s, canvas) = Canvas();
        using var _ = s;
        var img = AddImage(canvas, "Pad", Centre200);
        var pad = img.sceneObject.AddComponent<Pad>();
        // The repeated 280 is a frame without movement and must give no drag. The release at 500
        // is outside the pad, yet the pad hears it because it took the press.
        foreach (var (x, held) in new[] { (270f, true), (280f, true), (280f, true), (500f, false) })
        {
            s.input.SetPointer(new Vector2(x, 480), held);
            s.Tick(0.02f);
        }
        // The drag is 10, not 20: handlers are given screen pixels, not canvas units.
        Assert.Equal(["down<270, 480>", "drag<10, 0>", "up<500, 480>"], pad.log);
    }

    [Fact]
    public void AnElementHiddenDuringItsPressHearsNoMoreOfIt()
    {
        var (s, canvas) = Canvas();
        using var _ = s;
        var img = AddImage(canvas, "Pad", Centre200);
        var pad = img.sceneObject.AddComponent<Pad>();
        s.input.SetPointer(new Vector2(270, 480), true);
        s.Tick(0.02f);
        // Hidden while the pointer is still held, so the later drags and the release have an owner
        // that is no longer in play.
        img.sceneObject.SetActive(false);
        foreach (var (x, held) in new[] { (290f, true), (300f, true), (300f, false) })
        {
            s.input.SetPointer(new Vector2(x, 480), held);
            s.Tick(0.02f);
        }
        Assert.Equal(["down<270, 480>"], pad.log);
    }
}
