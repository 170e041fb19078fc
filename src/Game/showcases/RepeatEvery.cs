using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Runs a bound action every few seconds of game time, so a one-shot piece of a showcase plays again.</summary>
internal sealed class RepeatEvery : Behaviour
{
    public float period = 4f;
    public Action? action;
    private float _next;

    protected override void Start() => _next = Time.time + period;

    protected override void Update()
    {
        if (Time.time < _next) return;
        _next += period;
        action?.Invoke();
    }
}
