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

    protected override void OnEnable()
    {
        transform.localScale = Vector3.Zero;
        transform.localPosition = Vector3.Zero;
        Rect.anchoredPosition = Vector2.Zero;
        StartRoutine(DiamondAnimation());
    }

    private RectTransform Rect => GetComponent<RectTransform>()!;

    public IEnumerator DiamondAnimation()
    {
        _counted = false;
        var rect = Rect;
        yield return waitHalfSec;
        transform.localScale = new Vector3(PopScale);
        var target = new Vector2(Random.Range(-400, 400), Random.Range(-400, 400));
        for (int i = 0; i < ScatterSteps; i++)
        {
            rect.anchoredPosition = Vector2.Lerp(rect.anchoredPosition, target, GameMath.Clamp01(Time.deltaTime * 10f));
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X, p.Y, 0);
            yield return waitFrame;
        }
        yield return waitHalfSec;
        int speed = Random.Range(3, 10);
        var meterRect = meter.GetComponent<RectTransform>()!;
        for (int i = 0; i < FlightSteps; i++)
        {
            var at = rect.CanvasRect().center;
            var goal = meterRect.CanvasRect().center;
            MoveBy(rect, Vector2.Lerp(at, goal, GameMath.Clamp01(Time.deltaTime * speed)) - at);
            // only the sideways distance decides: a diamond level with the meter's x has arrived
            if (MathF.Abs(rect.CanvasRect().center.X - goal.X) < 0.1f)
            {
                Collect();
                yield break;
            }
            yield return waitFrame;
        }
        if (sceneObject.activeSelf) Collect();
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
