using Jitter2.Collision;
using Jitter2.DataStructures;

namespace StorageRunner.Engine;

/// <summary>
/// Collects the colliders' shapes a tree query finds into a list the caller keeps and reuses (the tree holds
/// nothing else of ours; a list of the one sealed type stores without the type check an interface list makes).
/// </summary>
internal readonly struct ProxySink(List<ColliderShape> list) : ISink<IDynamicTreeProxy>
{
    public void Add(in IDynamicTreeProxy item)
    {
        if (item is ColliderShape shape) list.Add(shape);
    }
}
