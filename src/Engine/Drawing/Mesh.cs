using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>Triangle mesh data. Primitives are built once and shared; deformed meshes bump <see cref="version"/>.</summary>
public sealed class Mesh(string name)
{
    public string name { get; } = name;
    public PrimitiveShape shape = PrimitiveShape.Custom;
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    public int[] triangles = [];

    /// <summary>Sub-mesh ranges (start, count) into <see cref="triangles"/>; one material slot each.</summary>
    public (int start, int count)[] subMeshes = [];

    public int version { get; private set; }

    public void MarkChanged() => version++;

    /// <summary>Set once the object that made this mesh is gone: the backend frees its copy at the end of the frame.</summary>
    public bool released { get; private set; }

    public void Release() => released = true;

    public (Vector3 min, Vector3 max) Bounds()
    {
        if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }

    public override string ToString() => name;
}
