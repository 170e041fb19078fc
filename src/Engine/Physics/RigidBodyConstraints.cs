/*
 * Holds the frozen axes as bits, with x, y and z adjacent in each group because RigidBody.Mask
 * shifts the x flag left to reach the others.
 */
namespace StorageRunner.Engine;

/// <summary>Axes a body may not move or turn along.</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
