using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>
/// An on-screen joystick: a ring (background) with a handle inside, driven by press, drag and release on
/// the joystick's own area. Values run from −1 to 1 on each axis; a release returns them to zero.
/// </summary>
public class Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public float handleRange = 1f;
    public float deadZone;
    public AxisOptions axisOptions = AxisOptions.Both;
    public RectTransform background = null!;
    public RectTransform handle = null!;

    private Vector2 _input;

    public float Horizontal => axisOptions == AxisOptions.Vertical ? 0 : _input.X;
    public float Vertical => axisOptions == AxisOptions.Horizontal ? 0 : _input.Y;
    public Vector2 Direction => new(Horizontal, Vertical);

    /// <summary>True between a press on the area and its release.</summary>
    public bool pressed { get; private set; }

    protected RectTransform area => sceneObject.GetComponent<RectTransform>()!;

    protected internal override void Start()
    {
        handleRange = MathF.Abs(handleRange);
        deadZone = MathF.Abs(deadZone);
        CenterHandle();
        Started();
    }

    /// <summary>
    /// A kind of joystick's own first-frame work, after the joystick's. (An override of Start in another
    /// assembly that calls this class's Start allocates when the runtime first compiles it: in play, at the tap.)
    /// </summary>
    protected virtual void Started() { }

    public virtual void OnPointerDown(PointerEvent e)
    {
        pressed = true;
        OnDrag(e);
    }

    public void OnDrag(PointerEvent e)
    {
        var canvas = area.FindCanvas();
        if (canvas is null) return;
        var point = canvas.ScreenToCanvas(e.position, scene.services.screen);
        var rect = background.CanvasRect();
        var radius = new Vector2(rect.width, rect.height) / 2;
        if (radius.X <= 0 || radius.Y <= 0) return;
        var v = (point - rect.center) / radius;
        if (axisOptions == AxisOptions.Horizontal) v.Y = 0;
        if (axisOptions == AxisOptions.Vertical) v.X = 0;
        float m = v.Length();
        if (m < deadZone) v = Vector2.Zero;
        else if (m > 1) v /= m;
        _input = v;
        // the handle sits in the ring's own units, which the ring's scale does not change
        var ringSize = background.LocalRect();
        handle.anchoredPosition = _input * new Vector2(ringSize.width, ringSize.height) / 2 * handleRange;
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        pressed = false;
        _input = Vector2.Zero;
        CenterHandle();
    }

    private void CenterHandle()
    {
        if (handle is not null) handle.anchoredPosition = Vector2.Zero;
    }

    /// <summary>A screen point as an anchored position inside the joystick's area (anchors at the area's lower left).</summary>
    protected Vector2 ScreenPointToAnchoredPosition(Vector2 screenPosition)
    {
        var canvas = area.FindCanvas();
        if (canvas is null) return Vector2.Zero;
        var point = canvas.ScreenToCanvas(screenPosition, scene.services.screen);
        var r = area.CanvasRect();
        return point - new Vector2(r.x, r.y);
    }
}
