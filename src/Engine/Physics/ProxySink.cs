using Jitter2.Collision;
using Jitter2.DataStructures;

namespace StorageRunner.Engine;

/// <summary>Collects what a tree query finds into a list the caller keeps and reuses.</summary>
internal readonly struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
{
    public void Add(in IDynamicTreeProxy item) => list.Add(item);
}
