using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>
/// One step of a mesh deformation, kept by <see cref="Deformable"/> hosts. A modifier lives on a scene
/// object of its own choosing (its transform is its frame of reference) and may serve several hosts.
/// </summary>
public abstract class MeshModifier : Behaviour
{
    /// <summary>When set, hosts re-read this modifier's placement every frame (its centre or frame may move).</summary>
    public bool updateEveryFrame = true;

    /// <summary>Bumped whenever a setting changes, so hosts know to deform again.</summary>
    public int Version { get; private set; }

    /// <summary>When set, the host rebuilds normals from the triangles once all modifiers ran.</summary>
    protected internal virtual bool ReshapesFaces => false;

    /// <summary>True while the settings leave every mesh as it is; an idle modifier costs nothing per frame.</summary>
    protected internal abstract bool IsIdle { get; }

    protected void Changed() => Version++;

    /// <summary>Deforms the vertices (and normals) in place; both are in the local space of <paramref name="meshTransform"/>.</summary>
    public abstract void Apply(Transform meshTransform, Span<Vector3> vertices, Span<Vector3> normals);

    /// <summary>The matrix taking the mesh's local space into this modifier's; exact when this one is an ancestor.</summary>
    protected Matrix4x4 MeshToModifier(Transform meshTransform)
    {
        var own = transform;
        var m = Matrix4x4.Identity;
        for (var t = meshTransform; t is not null; t = t.parent)
        {
            if (t == own) return m;
            m *= t.localMatrix;
        }
        // Not in our subtree: go through the world, which rounds a little as the objects travel.
        return meshTransform.localToWorldMatrix * own.worldToLocalMatrix;
    }
}
