using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using StorageRunner.Engine;
using EMesh = StorageRunner.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace StorageRunner.Backend;

/// <summary>A mesh on the GPU: one raylib mesh per sub-mesh, and a bounding sphere for skipping what cannot be seen.</summary>
internal sealed class GpuMesh
{
    public RMesh[] parts = [];
    public MeshData[] data = [];
    public Vector3 centre;
    public float radius;
    public int version;
    public int vertexCount;

    /// <summary>The game's own meshes may be wound either way: drawn from both sides.</summary>
    public bool twoSided;
}

/// <summary>Builds each primitive once and each of the game's meshes once, re-uploading only changed vertices.</summary>
internal sealed class MeshCache : IDisposable
{
    private readonly GpuMesh?[] _primitives = new GpuMesh?[Enum.GetValues<PrimitiveShape>().Length];
    private readonly Dictionary<EMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);

    public GpuMesh? Get(EMesh mesh)
    {
        if (mesh.vertices.Length == 0)
        {
            if (mesh.shape == PrimitiveShape.Custom) return null;
            return _primitives[(int)mesh.shape] ??= Build(mesh.shape);
        }
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.version != mesh.version) Refresh(mesh, gpu);
            return gpu;
        }
        gpu = BuildCustom(mesh);
        _meshes[mesh] = gpu;
        return gpu;
    }

    private static GpuMesh Build(PrimitiveShape shape)
    {
        var d = MeshData.Primitive(shape);
        var (c, r) = d.Bounds();
        return new GpuMesh { parts = [Upload(d, false)], data = [d], centre = c, radius = r, vertexCount = d.positions.Count };
    }

    private static GpuMesh BuildCustom(EMesh mesh)
    {
        var ranges = mesh.subMeshes.Length > 0 ? mesh.subMeshes : [(0, mesh.triangles.Length)];
        var gpu = new GpuMesh { parts = new RMesh[ranges.Length], data = new MeshData[ranges.Length], twoSided = true };
        for (int i = 0; i < ranges.Length; i++)
        {
            var d = MeshData.FromMesh(mesh, ranges[i].start, ranges[i].count);
            gpu.data[i] = d;
            gpu.parts[i] = Upload(d, true);
        }
        (gpu.centre, gpu.radius) = gpu.data[0].Bounds();
        gpu.version = mesh.version;
        gpu.vertexCount = mesh.vertices.Length;
        return gpu;
    }

    /// <summary>A deformed mesh: the same vertices moved, so only positions and normals go up again.</summary>
    private unsafe void Refresh(EMesh mesh, GpuMesh gpu)
    {
        gpu.version = mesh.version;
        if (mesh.vertices.Length != gpu.vertexCount || gpu.data.Length == 0 || gpu.data[0].positions.Count != mesh.vertices.Length || mesh.vertices.Length > ushort.MaxValue)
        {
            Unload(gpu);
            var fresh = BuildCustom(mesh);
            gpu.parts = fresh.parts; gpu.data = fresh.data; gpu.centre = fresh.centre; gpu.radius = fresh.radius;
            gpu.vertexCount = fresh.vertexCount;
            return;
        }
        bool hasNormals = mesh.normals.Length == mesh.vertices.Length;
        for (int p = 0; p < gpu.parts.Length; p++)
        {
            var d = gpu.data[p];
            for (int i = 0; i < mesh.vertices.Length; i++) d.positions[i] = mesh.vertices[i];
            if (hasNormals) for (int i = 0; i < mesh.normals.Length; i++) d.normals[i] = mesh.normals[i];
            else d.ComputeNormals();
            var pos = CollectionsMarshal.AsSpan(d.positions);
            var nrm = CollectionsMarshal.AsSpan(d.normals);
            fixed (Vector3* pp = pos) Raylib.UpdateMeshBuffer(gpu.parts[p], 0, pp, pos.Length * sizeof(Vector3), 0);
            fixed (Vector3* np = nrm) Raylib.UpdateMeshBuffer(gpu.parts[p], 2, np, nrm.Length * sizeof(Vector3), 0);
        }
    }

    private static RMesh Upload(MeshData d, bool dynamic)
    {
        bool indexed = d.positions.Count <= ushort.MaxValue;
        int vertexCount = indexed ? d.positions.Count : d.indices.Count;
        var m = new RMesh(vertexCount, d.indices.Count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        var v = m.VerticesAs<Vector3>();
        var n = m.NormalsAs<Vector3>();
        var t = m.TexCoordsAs<Vector2>();
        if (indexed)
        {
            m.AllocIndices();
            var idx = m.IndicesAs<ushort>();
            for (int i = 0; i < d.positions.Count; i++) { v[i] = d.positions[i]; n[i] = d.normals[i]; t[i] = d.uvs[i]; }
            for (int i = 0; i < d.indices.Count; i++) idx[i] = (ushort)d.indices[i];
        }
        else
        {
            for (int i = 0; i < d.indices.Count; i++)
            {
                int k = d.indices[i];
                v[i] = d.positions[k]; n[i] = d.normals[k]; t[i] = d.uvs[k];
            }
        }
        Raylib.UploadMesh(ref m, dynamic);
        return m;
    }

    private static void Unload(GpuMesh gpu)
    {
        foreach (var p in gpu.parts) Raylib.UnloadMesh(p);
        gpu.parts = [];
    }

    public void Dispose()
    {
        foreach (var p in _primitives) if (p is not null) Unload(p);
        foreach (var g in _meshes.Values) Unload(g);
        _meshes.Clear();
    }
}
