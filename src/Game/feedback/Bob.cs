using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// Level-data glue: lifts its object a little and lets it down again, over and over, so a pointer over a piece
/// catches the eye; it holds still at its place when the player asked for reduced motion.
/// </summary>
public sealed class Bob : Behaviour
{
    public float height = 0.18f;
    public float cyclesPerSecond = 1.4f;

    private Vector3 _rest;
    private bool _placed;
    private float _time;

    protected override void OnEnable()
    {
        if (!_placed)
        {
            _rest = transform.localPosition;
            _placed = true;
        }
        _time = 0;
        transform.localPosition = _rest;
    }

    protected override void Update()
    {
        if (scene.services.reducedMotion)
        {
            if (transform.localPosition != _rest) transform.localPosition = _rest;
            return;
        }
        _time += Time.deltaTime;
        float lift = height * 0.5f * (1 - MathF.Cos(2 * MathF.PI * cyclesPerSecond * _time));
        transform.localPosition = new Vector3(_rest.X, _rest.Y + lift, _rest.Z);
    }
}
