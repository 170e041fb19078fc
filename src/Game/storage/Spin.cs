using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Level-data glue: turns a pickup about its upright axis, so it reads as something to take.</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 120f;

    // a frame's turn, kept while the speed and the frame time stay the same, as they do frame after frame
    private float _angle = float.NaN;
    private Quaternion _turn;

    protected override void Update()
    {
        float angle = degreesPerSecond * GameMath.Deg2Rad * Time.deltaTime;
        if (angle != _angle)
        {
            _angle = angle;
            _turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
        }
        transform.localRotation *= _turn;
    }
}
