using System.Collections;
using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// A diamond on the win page: pops up at the centre of its parent, scatters to a random spot, then flies to
/// the coin meter and counts one coin when it gets there, at the latest after its last flight step.
/// Positions are in canvas units, the interface's own space.
/// </summary>
public sealed class AnimateToCorner : Behaviour
{
    public const int FlightSteps = 200;
    public const int ScatterSteps = 25;
    public const float PopScale = 30f;

    public SceneObject meter = null!;
    public readonly WaitForEndOfFrame waitFrame = new();
    public readonly WaitForRealSeconds waitHalfSec = new(0.5f);

    private bool _counted;

    // the flight is made with the diamond and restarted at every win: a win page's diamonds allocate nothing
    private readonly Flight _flight;
    private readonly Routine _run = new();

    public AnimateToCorner() => _flight = new Flight(this);

    protected override void OnEnable()
    {
        transform.localScale = Vector3.Zero;
        transform.localPosition = Vector3.Zero;
        Rect.anchoredPosition = Vector2.Zero;
        StartRoutine(_run, DiamondAnimation());
    }

    private RectTransform Rect => GetComponent<RectTransform>()!;

    /// <summary>Readies the diamond's flight from its start (half a second's wait, the scatter, the flight to the meter).</summary>
    public IEnumerator DiamondAnimation() => _flight.Restart();

    private sealed class Flight(AnimateToCorner d) : IEnumerator
    {
        private int _phase = -1, _step, _speed;
        private Vector2 _target;
        private RectTransform _rect = null!, _meter = null!;

        public object? Current { get; private set; }

        public Flight Restart()
        {
            _phase = 0;
            return this;
        }

        public void Reset() => _phase = 0;

        public bool MoveNext()
        {
            var t = d.transform;
            switch (_phase)
            {
                case 0:
                    d._counted = false;
                    _rect = d.Rect;
                    _phase = 1;
                    Current = d.waitHalfSec;
                    return true;
                case 1:
                    t.localScale = new Vector3(PopScale);
                    _target = new Vector2(d.Random.Range(-400, 400), d.Random.Range(-400, 400));
                    _step = 0;
                    _phase = 2;
                    goto case 2;
                case 2:
                    if (_step < ScatterSteps)
                    {
                        _rect.anchoredPosition = Vector2.Lerp(_rect.anchoredPosition, _target, GameMath.Clamp01(d.Time.deltaTime * 10f));
                        var p = t.localPosition;
                        t.localPosition = new Vector3(p.X, p.Y, 0);
                        _step++;
                        Current = d.waitFrame;
                        return true;
                    }
                    _phase = 3;
                    Current = d.waitHalfSec;
                    return true;
                case 3:
                    _speed = d.Random.Range(3, 10);
                    _meter = d.meter.GetComponent<RectTransform>()!;
                    _step = 0;
                    _phase = 4;
                    goto case 4;
                case 4:
                    if (_step < FlightSteps)
                    {
                        var at = _rect.CanvasRect().center;
                        var goal = _meter.CanvasRect().center;
                        AnimateToCorner.MoveBy(_rect, Vector2.Lerp(at, goal, GameMath.Clamp01(d.Time.deltaTime * _speed)) - at);
                        // only the sideways distance decides: a diamond level with the meter's x has arrived
                        if (MathF.Abs(_rect.CanvasRect().center.X - goal.X) < 0.1f)
                        {
                            _phase = -1;
                            d.Collect();
                            return false;
                        }
                        _step++;
                        Current = d.waitFrame;
                        return true;
                    }
                    _phase = -1;
                    if (d.sceneObject.activeSelf) d.Collect();
                    return false;
                default:
                    return false;
            }
        }
    }

    // a diamond counts its coin once, however its flight ends
    private void Collect()
    {
        if (_counted) return;
        _counted = true;
        sceneObject.SetActive(false);
        GameManager.Instance?.OnCoinCollect(1);
    }

    /// <summary>Moves the element by a step given in canvas units, through the scales of its parents.</summary>
    private static void MoveBy(RectTransform rect, Vector2 canvasStep)
    {
        var scale = Vector2.One;
        for (var t = rect.transform.parent; t is not null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<RectTransform>() is null) break;
            var s = t.localScale;
            scale *= new Vector2(s.X, s.Y);
        }
        if (scale.X == 0 || scale.Y == 0) return;
        rect.anchoredPosition += canvasStep / scale;
    }
}
