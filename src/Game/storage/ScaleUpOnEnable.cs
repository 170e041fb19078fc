using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>The segment's larger pulse (to 1.7 and back): each time it is shown, and when it empties.</summary>
public sealed class ScaleUpOnEnable : Behaviour
{
    public const float Peak = 1.7f;

    public float scaleSpeed = 6f;
    public Routine? coro;

    private readonly WaitForEndOfFrame _wait = new();
    private readonly Pulse _pulse;
    private readonly Routine _run = new();

    public ScaleUpOnEnable() => _pulse = new Pulse(Peak, _wait);

    // the handle is kept, so disabling stops the pulse it started; a new pulse reuses it and the pulse itself
    protected override void OnEnable() => Scale();

    protected override void OnDisable() => StopRoutine(coro);

    public void Scale() => coro = StartRoutine(_run, _pulse.Restart(transform, scaleSpeed));
}
