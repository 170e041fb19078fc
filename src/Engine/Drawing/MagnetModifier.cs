using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>
/// Draws a mesh toward a point, as a piece is sucked into the column or a data source toward the stick:
/// each vertex moves <see cref="Factor"/> world units straight toward the centre and stops there. A factor
/// of 0 leaves the mesh as it is; a factor at least the distance to the farthest vertex gathers it all at
/// the centre, so growing the factor up to the distance to a target lands the piece on it.
/// </summary>
public sealed class MagnetModifier : MeshModifier
{
    [Serialized] private float _factor;
    [Serialized] private Transform? _center;

    /// <summary>How far, in world units, every vertex is drawn toward the centre (negative counts as 0).</summary>
    public float Factor
    {
        get => _factor;
        set { if (_factor != value) { _factor = value; Changed(); } }
    }

    /// <summary>The point the mesh is drawn to: this modifier's own transform unless another is set.</summary>
    public Transform Center
    {
        get => _center ?? transform;
        set { if (_center != value) { _center = value; Changed(); } }
    }

    protected internal override bool ReshapesFaces => true;

    protected internal override bool IsIdle => !(_factor > 0f);

    public override void Apply(Transform meshTransform, Span<Vector3> vertices, Span<Vector3> normals)
    {
        float f = _factor;
        if (!(f > 0f)) return;
        var toWorld = meshTransform.localToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return;
        var centre = Vector3.Transform(Center.position, toLocal);
        for (int i = 0; i < vertices.Length; i++)
        {
            var d = centre - vertices[i];
            float worldDistance = Vector3.TransformNormal(d, toWorld).Length();
            vertices[i] = worldDistance <= f ? centre : vertices[i] + d * (f / worldDistance);
        }
    }
}
