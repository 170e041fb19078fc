using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>
/// Blend shapes on a mesh: each shape is a second set of vertex positions, mixed in by a weight from 0 to 100.
/// It sits beside a <see cref="MeshRenderer"/> and hands it a morphed copy of <see cref="baseMesh"/>, rebuilt when a weight changes.
/// </summary>
public sealed class SkinnedMesh : Behaviour
{
    public Mesh? baseMesh;

    /// <summary>Per shape, the vertex positions at weight 100 (as many as the base mesh has).</summary>
    public List<Vector3[]> blendShapes = new();

    private float[] _weights = [];
    private Mesh? _morphed;

    public int blendShapeCount => blendShapes.Count;

    /// <summary>The copy the renderer draws; null until the first weight is set.</summary>
    public Mesh? morphedMesh => _morphed;

    public float GetBlendShapeWeight(int index) => index >= 0 && index < _weights.Length ? _weights[index] : 0f;

    /// <summary>Sets one shape's weight (not clamped, as a charge may overshoot a little) and redraws the morph.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if (index < 0 || index >= blendShapes.Count || !float.IsFinite(weight)) return;
        if (_weights.Length != blendShapes.Count) Array.Resize(ref _weights, blendShapes.Count);
        if (_weights[index] == weight && _morphed is not null) return;
        _weights[index] = weight;
        Morph();
    }

    private void Morph()
    {
        var source = baseMesh;
        if (source is null) return;
        int n = source.vertices.Length;
        if (_morphed is null || _morphed.vertices.Length != n)
        {
            _morphed = new Mesh(source.name + " (morphed)")
            {
                vertices = new Vector3[n],
                normals = (Vector3[])source.normals.Clone(),
                uv = source.uv,
                triangles = source.triangles,
                subMeshes = source.subMeshes,
            };
        }
        var v = _morphed.vertices;
        source.vertices.AsSpan().CopyTo(v);
        for (int s = 0; s < blendShapes.Count && s < _weights.Length; s++)
        {
            var target = blendShapes[s];
            float w = _weights[s] / 100f;
            if (w == 0f || target.Length != n) continue;
            for (int i = 0; i < n; i++) v[i] += (target[i] - source.vertices[i]) * w;
        }
        _morphed.MarkChanged();
        if (GetComponent<MeshRenderer>() is { } r) r.mesh = _morphed;
    }
}
