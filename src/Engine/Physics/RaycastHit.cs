/*
 * Carries a ray query's result; body and transform are read through the collider on each access.
 */
using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    /// <summary>
    /// Null on a default hit, whose collider is null.
    /// </summary>
    public readonly RigidBody? rigidbody => collider?.attachedRigidbody;
    public readonly Transform? transform => collider?.transform;
}
