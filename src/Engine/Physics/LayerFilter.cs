using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace StorageRunner.Engine;

/// <summary>Keeps a pair only when both are solid and the layer matrix lets their layers touch. Pure: it may run on worker threads.</summary>
internal sealed class LayerFilter(uint[] collides) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = proxyA as ColliderShape;
        var b = proxyB as ColliderShape;
        if (a is null || b is null) return true;
        if (a.collider.isTrigger || b.collider.isTrigger) return false;
        return (collides[a.collider.sceneObject.layer] & (1u << b.collider.sceneObject.layer)) != 0;
    }

    /// <summary>
    /// Which pairs the broad phase keeps at all. A trigger never takes a contact (its overlaps are found by
    /// querying the tree), and two static pieces never touch each other, yet a level's touching tiles and the
    /// volumes over them made hundreds of pairs at each build. Both sides keep their kind while their shape is in
    /// the tree (a collider turning trigger, or a static piece getting a body, goes out of the tree and in
    /// again), so a pair left out here never becomes one the world needs. The layer matrix can change at any
    /// time, so it is left to <see cref="Filter"/>.
    /// </summary>
    public static bool KeepsPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is ColliderShape a && proxyB is ColliderShape b)
        {
            if (a.collider.isTrigger || b.collider.isTrigger) return false;
            if (a.RigidBody.MotionType == MotionType.Static && b.RigidBody.MotionType == MotionType.Static) return false;
        }
        return World.DefaultDynamicTreeFilter(proxyA, proxyB);
    }
}
