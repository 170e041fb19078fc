using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>
/// Bends a column sideways from its base, like a swaying stack. In this modifier's own frame the base is
/// at height 0 and the column stands along local y; it curves toward +x for a positive <see cref="Factor"/>
/// (toward −x for a negative one) on an arc of constant curvature up to <see cref="Top"/>, keeping lengths
/// along the column. Above the top limit the column goes on straight along the arc's last direction; below
/// the base nothing moves.
/// </summary>
public sealed class BendModifier : MeshModifier
{
    [Serialized] private float _factor;
    [Serialized] private float _top = 2f;

    /// <summary>The bend: the column's turn in radians reached at the top limit.</summary>
    public float Factor
    {
        get => _factor;
        set { if (_factor != value) { _factor = value; Changed(); } }
    }

    /// <summary>The top limit: the height, in this modifier's frame, where the bending stops.</summary>
    public float Top
    {
        get => _top;
        set { if (_top != value) { _top = value; Changed(); } }
    }

    protected internal override bool IsIdle => _factor == 0f;

    public override void Apply(Transform meshTransform, Span<Vector3> vertices, Span<Vector3> normals)
    {
        if (_factor == 0f || !float.IsFinite(_factor)) return;
        float top = MathF.Max(_top, 1e-3f);
        float k = _factor / top; // curvature
        var toBend = MeshToModifier(meshTransform);
        bool same = toBend.IsIdentity;
        if (!Matrix4x4.Invert(toBend, out var toMesh)) return;
        // Normals go through the inverse transposes of the point matrices.
        var normalToBend = Matrix4x4.Transpose(toMesh);
        var normalToMesh = Matrix4x4.Transpose(toBend);
        bool bendNormals = normals.Length == vertices.Length;

        for (int i = 0; i < vertices.Length; i++)
        {
            var q = same ? vertices[i] : Vector3.Transform(vertices[i], toBend);
            float yc = Math.Clamp(q.Y, 0f, top);
            float theta = k * yc;
            var (s, c) = MathF.SinCos(theta);
            float ax, ay; // the bent axis point at height yc
            if (MathF.Abs(theta) < 1e-5f) { ax = 0.5f * k * yc * yc; ay = yc; }
            else
            {
                float h = MathF.Sin(0.5f * theta);
                ax = 2f * h * h / k;
                ay = s / k;
            }
            float above = q.Y - yc; // beyond the top (or below the base): straight on
            var bent = new Vector3(ax + q.X * c + above * s, ay - q.X * s + above * c, q.Z);
            vertices[i] = same ? bent : Vector3.Transform(bent, toMesh);

            if (!bendNormals) continue;
            var n = same ? normals[i] : Vector3.TransformNormal(normals[i], normalToBend);
            n = new Vector3(n.X * c + n.Y * s, n.Y * c - n.X * s, n.Z);
            if (!same)
            {
                n = Vector3.TransformNormal(n, normalToMesh);
                float len = n.Length();
                if (len > 0f) n /= len;
            }
            normals[i] = n;
        }
    }
}
