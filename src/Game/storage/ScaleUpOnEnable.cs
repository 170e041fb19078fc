using System.Collections;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>The segment's larger pulse (to 1.7 and back): each time it is shown, and when it empties.</summary>
public sealed class ScaleUpOnEnable : Behaviour
{
    public const float Peak = 1.7f;

    public float scaleSpeed = 6f;
    public Routine? coro;

    private readonly WaitForEndOfFrame _wait = new();

    // the handle is kept, so disabling stops the pulse it started
    protected override void OnEnable() => coro = StartRoutine(ScaleUpDown());

    protected override void OnDisable() => StopRoutine(coro);

    public void Scale() => coro = StartRoutine(ScaleUpDown());

    private IEnumerator ScaleUpDown() => Pulse.Run(transform, Peak, scaleSpeed, _wait);
}
