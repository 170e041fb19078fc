using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using StorageRunner.Engine;
using EMesh = StorageRunner.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace StorageRunner.Backend;

/// <summary>
/// Builds each primitive once and each of the game's meshes once, re-uploading only changed vertices. A mesh
/// released by its owner is freed at the end of the frame, and one not drawn for <see cref="UnusedFrames"/>
/// frames too (it is built again if it comes back), so a long session holds what is on screen, not all it saw.
/// Without a GPU (<c>upload: false</c>) it keeps the same books and uploads nothing.
/// </summary>
internal sealed class MeshCache(bool upload = true) : IDisposable
{
    /// <summary>Ten seconds at 60 fps.</summary>
    public const int UnusedFrames = 600;

    private readonly GpuMesh?[] _primitives = new GpuMesh?[Enum.GetValues<PrimitiveShape>().Length];
    // room for a level's game meshes (mostly the deformed copies of its pieces), made with the cache: a mesh
    // coming into view for the first time takes a kept shell
    private const int KeptMeshes = 128;

    private readonly Dictionary<EMesh, GpuMesh> _meshes = new(KeptMeshes, ReferenceEqualityComparer.Instance);
    private readonly List<EMesh> _dead = new(KeptMeshes);
    private readonly Stack<int> _freeIds = new(KeptMeshes);
    private readonly Stack<GpuMesh> _spare = MakeSpare();
    private int _nextId = 1;
    private int _frame;

    private static Stack<GpuMesh> MakeSpare()
    {
        var spare = new Stack<GpuMesh>(KeptMeshes);
        // a piece's box has 24 corners and 36 indices
        for (int i = 0; i < KeptMeshes; i++) spare.Push(new GpuMesh { parts = new RMesh[1], data = [new MeshData(32, 48)] });
        return spare;
    }

    /// <summary>False without a GPU: the books are kept, nothing is uploaded.</summary>
    public bool uploads => upload;

    /// <summary>Meshes held (primitives included).</summary>
    public int liveMeshes
    {
        get
        {
            int n = _meshes.Count;
            foreach (var p in _primitives) if (p is not null) n++;
            return n;
        }
    }

    /// <summary>GPU meshes held: one per sub-mesh.</summary>
    public int liveParts
    {
        get
        {
            int n = 0;
            foreach (var p in _primitives) if (p is not null) n += p.parts.Length;
            foreach (var g in _meshes.Values) n += g.parts.Length;
            return n;
        }
    }

    public GpuMesh? Get(EMesh mesh)
    {
        if (mesh.vertices.Length == 0)
        {
            if (mesh.shape == PrimitiveShape.Custom) return null;
            var p = _primitives[(int)mesh.shape] ??= Build(mesh.shape);
            p.lastUsed = _frame;
            return p;
        }
        // a released mesh is on its way out: nothing is built for it again
        if (mesh.released) return null;
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.version != mesh.version) Refresh(mesh, gpu);
            gpu.lastUsed = _frame;
            return gpu;
        }
        gpu = BuildCustom(mesh);
        gpu.id = _freeIds.Count > 0 ? _freeIds.Pop() : _nextId++;
        gpu.lastUsed = _frame;
        _meshes[mesh] = gpu;
        return gpu;
    }

    /// <summary>Frees what was released this frame, and now and then what has not been drawn for long.</summary>
    public void EndFrame()
    {
        _frame++;
        bool sweepUnused = _frame % 60 == 0;
        _dead.Clear();
        foreach (var (mesh, gpu) in _meshes)
            if (mesh.released || (sweepUnused && _frame - gpu.lastUsed > UnusedFrames)) _dead.Add(mesh);
        for (int i = 0; i < _dead.Count; i++)
        {
            var gpu = _meshes[_dead[i]];
            Unload(gpu);
            _freeIds.Push(gpu.id);
            _meshes.Remove(_dead[i]);
            _spare.Push(gpu);
        }
        _dead.Clear();
    }

    private GpuMesh Build(PrimitiveShape shape)
    {
        var d = MeshData.Primitive(shape);
        var (c, r) = d.Bounds();
        // primitives take the ids below the game's meshes
        return new GpuMesh { parts = [Upload(d, false)], data = [d], centre = c, radius = r, vertexCount = d.positions.Count, id = -1 - (int)shape };
    }

    /// <summary>
    /// Builds a game mesh into a shell let go of earlier when there is one: its lists and arrays are kept, so a
    /// mesh seen for the first time (a piece's deformed copy coming into view) costs an upload and no garbage.
    /// </summary>
    private GpuMesh BuildCustom(EMesh mesh, GpuMesh? into = null)
    {
        int parts = mesh.subMeshes.Length > 0 ? mesh.subMeshes.Length : 1;
        var gpu = into ?? (_spare.Count > 0 ? _spare.Pop() : new GpuMesh());
        if (gpu.parts.Length != parts) gpu.parts = new RMesh[parts];
        if (gpu.data.Length != parts)
        {
            var old = gpu.data;
            gpu.data = new MeshData[parts];
            Array.Copy(old, gpu.data, Math.Min(old.Length, parts));
        }
        gpu.twoSided = true;
        for (int i = 0; i < parts; i++)
        {
            var (start, count) = mesh.subMeshes.Length > 0 ? mesh.subMeshes[i] : (0, mesh.triangles.Length);
            var d = gpu.data[i] ??= new MeshData();
            d.Fill(mesh, start, count);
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
            BuildCustom(mesh, gpu);
            return;
        }
        bool hasNormals = mesh.normals.Length == mesh.vertices.Length;
        for (int p = 0; p < gpu.parts.Length; p++)
        {
            var d = gpu.data[p];
            for (int i = 0; i < mesh.vertices.Length; i++) d.positions[i] = mesh.vertices[i];
            if (hasNormals) for (int i = 0; i < mesh.normals.Length; i++) d.normals[i] = mesh.normals[i];
            else d.ComputeNormals();
            if (!upload) continue;
            var pos = CollectionsMarshal.AsSpan(d.positions);
            var nrm = CollectionsMarshal.AsSpan(d.normals);
            fixed (Vector3* pp = pos) Raylib.UpdateMeshBuffer(gpu.parts[p], 0, pp, pos.Length * sizeof(Vector3), 0);
            fixed (Vector3* np = nrm) Raylib.UpdateMeshBuffer(gpu.parts[p], 2, np, nrm.Length * sizeof(Vector3), 0);
        }
    }

    private RMesh Upload(MeshData d, bool dynamic)
    {
        bool indexed = d.positions.Count <= ushort.MaxValue;
        int vertexCount = indexed ? d.positions.Count : d.indices.Count;
        var m = new RMesh(vertexCount, d.indices.Count / 3);
        if (!upload) return m;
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

    /// <summary>Frees the GPU side; the arrays stay with the shell for the next mesh built into it.</summary>
    private void Unload(GpuMesh gpu)
    {
        if (upload) foreach (var p in gpu.parts) Raylib.UnloadMesh(p);
        Array.Clear(gpu.parts);
    }

    public void Dispose()
    {
        for (int i = 0; i < _primitives.Length; i++)
        {
            if (_primitives[i] is { } p) Unload(p);
            _primitives[i] = null;
        }
        foreach (var g in _meshes.Values) Unload(g);
        _meshes.Clear();
    }
}
