using Jitter2.Collision;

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
}
