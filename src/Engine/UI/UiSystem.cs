using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>The scene's canvases: draw order, the interface ray cast (topmost first) and pointer events.</summary>
public sealed class UiSystem(Scene scene)
{
    // room for every page and its pictures from the first: a page first shown, or a first tap, grows none in play
    private readonly List<Canvas> _canvases = new(MostCanvases);
    private readonly List<Graphic> _drawList = new(MostGraphics);
    private readonly List<Graphic> _hits = new(MostGraphics);
    internal const int MostCanvases = 32, MostGraphics = 512;
    private readonly PointerEvent _event = new();
    private Component? _pressed;
    private Button? _pressedButton;

    public IReadOnlyList<Canvas> canvases => _canvases;

    /// <summary>
    /// Whether the primary pointer's press in progress landed on a control (a button or a pointer handler);
    /// it holds through the frame of the release, so what reads the pointer in the world can leave that press alone.
    /// </summary>
    public bool pressTaken { get; private set; }

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Every drawn graphic, back to front: canvases by sorting order, then hierarchy order.</summary>
    public void BuildDrawList(List<Graphic> results)
    {
        results.Clear();
        _sorted.Clear();
        _sorted.AddRange(_canvases);
        // insertion sort: stable, and canvases are few
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].sortingOrder > c.sortingOrder) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
        foreach (var c in _sorted)
            if (c.isActiveAndEnabled && !IsNested(c)) Collect(c.sceneObject, results);
    }

    private readonly List<Canvas> _sorted = new(MostCanvases);

    // a canvas inside another canvas is drawn with its parent's tree
    private static bool IsNested(Canvas c) => c.transform.parent?.sceneObject.GetComponentInParent<Canvas>() is not null;

    private static void Collect(SceneObject o, List<Graphic> results)
    {
        if (!o.activeInHierarchy) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.isActiveAndEnabled) results.Add(g);
        var kids = o.transform.children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i].sceneObject, results);
    }

    /// <summary>All ray-cast targets under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        results.Clear();
        BuildDrawList(_drawList);
        var screen = scene.services.screen;
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var g = _drawList[i];
            if (!g.raycastTarget) continue;
            var canvas = g.rectTransform.FindCanvas();
            if (canvas is null) continue;
            var p = canvas.ScreenToCanvas(screenPoint, screen);
            if (g.rectTransform.CanvasRect().Contains(p)) results.Add(g);
        }
    }

    /// <summary>The topmost ray-cast target under a screen point, or null.</summary>
    public Graphic? RaycastTop(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, _hits);
        return _hits.Count > 0 ? _hits[0] : null;
    }

    /// <summary>Presses, drags and releases of the primary pointer; a button clicks when released over the one it was pressed on.</summary>
    internal void ProcessPointer()
    {
        var input = scene.services.input;
        var pos = input.mousePosition;
        if (input.GetMouseButtonDown(0))
        {
            _event.position = _event.pressPosition = pos;
            _event.delta = Vector2.Zero;
            var top = RaycastTop(pos);
            _pressed = null;
            _pressedButton = null;
            for (var t = top?.transform; t is not null; t = t.parent)
            {
                var o = t.sceneObject;
                _pressedButton ??= o.GetComponent<Button>();
                if (_pressed is null && o.GetComponent<IPointerDownHandler>() is { } down)
                {
                    _pressed = (Component)down;
                    down.OnPointerDown(_event);
                }
                if (_pressedButton is not null || _pressed is not null) break;
            }
            if (_pressed is null && top is not null && top.GetComponentInParent<IDragHandler>() is Component drag) _pressed = drag;
            pressTaken = _pressed is not null || _pressedButton is not null;
        }
        else if (input.GetMouseButton(0))
        {
            // a handler whose object was hidden meanwhile hears nothing more of this press
            if (_pressed is IDragHandler drag && IsLive(_pressed))
            {
                _event.delta = pos - _event.position;
                _event.position = pos;
                if (_event.delta != Vector2.Zero) drag.OnDrag(_event);
            }
        }
        else if (input.GetMouseButtonUp(0))
        {
            _event.delta = pos - _event.position;
            _event.position = pos;
            if (_pressed is IPointerUpHandler up && IsLive(_pressed)) up.OnPointerUp(_event);
            if (_pressedButton is { isAlive: true } b)
            {
                var top = RaycastTop(pos);
                if (top is not null && top.GetComponentInParent<Button>() == b) b.Click();
            }
            _pressed = null;
            _pressedButton = null;
        }
        else pressTaken = false;
    }

    private static bool IsLive(Component c) => c.isAlive && (c is not Behaviour b || b.isActiveAndEnabled);
}
