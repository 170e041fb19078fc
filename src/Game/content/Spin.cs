using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Level-data glue: turns a pickup about its upright axis, so it reads as something to take.</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 120f;

    protected override void Update() =>
        transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * GameMath.Deg2Rad * Time.deltaTime);
}
