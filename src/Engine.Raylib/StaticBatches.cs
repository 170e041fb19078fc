using System.Numerics;
using Raylib_cs;
using StorageRunner.Engine;
using EMesh = StorageRunner.Engine.Mesh;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace StorageRunner.Backend;

/// <summary>
/// Pieces that stay put, merged: an opaque one-part piece seen unchanged (placement, mesh, colour, picture) for
/// <see cref="SettleFrames"/> frames joins a merged mesh of its stretch of the world, its vertices placed and
/// coloured there, so a level's standing pieces cost a few draws with nothing sent up per frame. The pieces of a
/// merged mesh are laid near to far along the track, as the camera looks, so the depth test spares what they
/// hide. A piece that moves, changes or leaves its merged mesh goes back to being drawn on its own, and the mesh
/// is built again without it.
/// </summary>
internal sealed class StaticBatches(bool upload) : IDisposable
{
    /// <summary>Frames a piece stays unchanged before it is merged (half a second at 60 fps).</summary>
    public const int SettleFrames = 30;

    /// <summary>Depth of the world's slices along z that merge together: the view culls slice by slice.</summary>
    public const float SliceDepth = 12f;

    // the books are made up front: a level coming into view takes kept entries and slices, no garbage
    private const int KeptEntries = 1536;
    private const int KeptSlices = 96;
    private const int SliceMembers = 384;

    public sealed class Entry
    {
        public MeshRenderer? renderer;
        public Matrix4x4 world;
        public EMesh? mesh;
        public int version;
        public RColor color;
        public Sprite? sprite;
        public bool twoSided;
        public int still;
        public int seen;
        public Vector3 centre;
        public float radius;
        public Slice? slice;
    }

    /// <summary>One merged mesh: the pieces of one slice of the world that share a picture and a face rule.</summary>
    public sealed class Slice
    {
        public readonly List<Entry> members = new(SliceMembers);
        public Sprite? sprite;
        public bool twoSided;
        public int cell;
        public RMesh mesh;
        public bool built, dirty, visible;
        public int vertices, indices;
        public Vector3 centre;
        public float radius;

        /// <summary>Squared distance from the eye to the slice's nearest piece, for the drawing order.</summary>
        public float nearness;
    }

    private readonly Dictionary<MeshRenderer, Entry> _entries = new(KeptEntries * 2, ReferenceEqualityComparer.Instance);
    private readonly Stack<Entry> _spareEntries = MakeEntries();
    private readonly Stack<Slice> _spareSlices = MakeSlices();
    private readonly List<Slice> _slices = new(KeptSlices);
    private readonly List<Entry> _settled = new(KeptEntries);
    private readonly List<Entry> _gone = new(KeptEntries);
    private Slice[] _drawn = new Slice[KeptSlices];
    private float[] _drawnKeys = new float[KeptSlices];
    private int _frame;

    private static readonly Comparison<Entry> AlongTrack = static (a, b) => a.world.Translation.Z.CompareTo(b.world.Translation.Z);

    // each kind of sort and search makes its sorter or comparer at its first use in a process: made with the
    // first batches, not when the first pieces settle or leave a slice in play
    static StaticBatches() => MakeSorters();

    private static void MakeSorters()
    {
        var entries = new List<Entry> { new() { world = Matrix4x4.CreateTranslation(0, 0, 1) }, new() };
        entries.Sort(AlongTrack);
        entries.Remove(entries[1]);
        Span<float> keys = [2f, 1f];
        MemoryExtensions.Sort(keys, new Slice[] { new(), new() }.AsSpan());
    }

    private static Stack<Entry> MakeEntries()
    {
        var s = new Stack<Entry>(KeptEntries);
        for (int i = 0; i < KeptEntries; i++) s.Push(new Entry());
        return s;
    }

    private static Stack<Slice> MakeSlices()
    {
        var s = new Stack<Slice>(KeptSlices);
        for (int i = 0; i < KeptSlices; i++) s.Push(new Slice());
        return s;
    }

    /// <summary>Merged meshes drawn this frame, nearest first.</summary>
    public ReadOnlySpan<Slice> drawn => _drawn.AsSpan(0, drawnCount);

    public int drawnCount { get; private set; }

    /// <summary>Merged meshes held.</summary>
    public int sliceCount => _slices.Count;

    /// <summary>Pieces merged.</summary>
    public int mergedPieces
    {
        get
        {
            int n = 0;
            foreach (var s in _slices) n += s.members.Count;
            return n;
        }
    }

    /// <summary>Culls the merged meshes with this frame's view, before the pieces are looked at.</summary>
    public void BeginFrame(in DrawList.Culling cull)
    {
        _frame++;
        foreach (var s in _slices) s.visible = s.built && cull.Sees(s.centre, s.radius);
    }

    /// <summary>
    /// A merged piece still as it was: true, and whether it is in view (for the count of what is drawn). A piece
    /// that changed leaves its merged mesh (false: the caller draws it on its own).
    /// </summary>
    public bool Holds(MeshRenderer r, in Matrix4x4 world, in DrawList.Culling cull, out bool inView)
    {
        inView = false;
        if (!_entries.TryGetValue(r, out var e) || e.slice is null) return false;
        e.seen = _frame;
        if (world != e.world) { Leave(e); return false; }
        // out of view a deformed mesh is not brought up to date: it is looked at again when its slice shows
        if (!e.slice.visible) return true;
        var mesh = r.mesh;
        if (mesh is null || !ReferenceEquals(mesh, e.mesh) || mesh.version != e.version || mesh.released || !SameLook(r, e)) { Leave(e); return false; }
        inView = cull.Sees(e.centre, e.radius);
        return true;
    }

    /// <summary>An opaque one-part piece drawn on its own this frame: counts the frames it stays unchanged.</summary>
    public void Watch(MeshRenderer r, in Matrix4x4 world, EMesh mesh, GpuMesh gpu, RColor color, Sprite? sprite)
    {
        if (!_entries.TryGetValue(r, out var e))
        {
            if (_spareEntries.Count == 0 || !Mergeable(mesh, world)) return;
            e = _spareEntries.Pop();
            e.renderer = r;
            _entries[r] = e;
            Stamp(e, world, mesh, gpu, color, sprite);
            return;
        }
        e.seen = _frame;
        if (e.slice is not null) return;
        if (world != e.world || !ReferenceEquals(mesh, e.mesh) || mesh.version != e.version || !Same(color, e.color) || !ReferenceEquals(sprite, e.sprite))
        {
            Stamp(e, world, mesh, gpu, color, sprite);
            return;
        }
        if (++e.still == SettleFrames) _settled.Add(e);
    }

    private void Stamp(Entry e, in Matrix4x4 world, EMesh mesh, GpuMesh gpu, RColor color, Sprite? sprite)
    {
        e.world = world;
        e.mesh = mesh;
        e.version = mesh.version;
        e.color = color;
        e.sprite = sprite;
        e.twoSided = gpu.twoSided;
        e.centre = Vector3.Transform(gpu.centre, world);
        e.radius = gpu.radius * DrawList.MaxScale(world);
        e.still = 0;
        e.seen = _frame;
    }

    // a mesh of one part with its normals, whose placement can be undone (the normals go through its inverse)
    private static bool Mergeable(EMesh mesh, in Matrix4x4 world)
    {
        if (mesh.subMeshes.Length > 1) return false;
        if (mesh.vertices.Length > 0 && mesh.normals.Length != mesh.vertices.Length) return false;
        return Matrix4x4.Invert(world, out _);
    }

    private static bool SameLook(MeshRenderer r, Entry e)
    {
        if (r.sharedMaterials.Length == 0 || r.sharedMaterials[0] is null) return false;
        var m = r.GetDrawnMaterial(0);
        return m.color.a >= 0.999f && Same(Colors.ToRaylib(m.color), e.color) && ReferenceEquals(m.texture, e.sprite);
    }

    // the library's colour has no typed equality: its own would box both sides
    private static bool Same(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private void Leave(Entry e)
    {
        var s = e.slice!;
        s.members.Remove(e);
        s.dirty = true;
        e.slice = null;
        e.still = 0;
    }

    /// <summary>
    /// Takes out what was not seen this frame (gone from the scene or switched off), merges the pieces that
    /// settled, builds the changed merged meshes again and orders those in view nearest first.
    /// </summary>
    public void EndFrame(MeshCache meshes, Vector3 eye)
    {
        for (int i = _slices.Count - 1; i >= 0; i--)
        {
            var s = _slices[i];
            for (int k = s.members.Count - 1; k >= 0; k--)
            {
                var e = s.members[k];
                if (e.seen == _frame) continue;
                s.members.RemoveAt(k);
                e.slice = null;
                // back in the scene it stands a while again before it merges
                e.still = 0;
                s.dirty = true;
            }
        }
        // entries of pieces not seen for a while go back to the shelf
        if (_frame % 60 == 0)
        {
            _gone.Clear();
            foreach (var (r, e) in _entries) if (e.slice is null && _frame - e.seen > 60) _gone.Add(e);
            foreach (var e in _gone)
            {
                _entries.Remove(e.renderer!);
                e.renderer = null;
                e.mesh = null;
                e.sprite = null;
                _spareEntries.Push(e);
            }
            _gone.Clear();
        }
        foreach (var e in _settled)
            if (e.slice is null && e.still >= SettleFrames && e.renderer is not null) Join(e, meshes);
        _settled.Clear();

        for (int i = _slices.Count - 1; i >= 0; i--)
        {
            var s = _slices[i];
            if (!s.dirty) continue;
            s.dirty = false;
            Unload(s);
            if (s.members.Count == 0)
            {
                _slices.RemoveAt(i);
                s.sprite = null;
                _spareSlices.Push(s);
                continue;
            }
            Build(s, meshes);
        }

        drawnCount = 0;
        foreach (var s in _slices)
        {
            if (!s.visible || !s.built) continue;
            float near = float.MaxValue;
            foreach (var e in s.members) near = MathF.Min(near, Vector3.DistanceSquared(e.centre, eye));
            s.nearness = near;
            if (drawnCount == _drawn.Length)
            {
                Array.Resize(ref _drawn, drawnCount * 2);
                Array.Resize(ref _drawnKeys, drawnCount * 2);
            }
            _drawnKeys[drawnCount] = near;
            _drawn[drawnCount++] = s;
        }
        MemoryExtensions.Sort(_drawnKeys.AsSpan(0, drawnCount), _drawn.AsSpan(0, drawnCount));
    }

    private void Join(Entry e, MeshCache meshes)
    {
        int cell = (int)MathF.Floor(e.world.Translation.Z / SliceDepth);
        var gpu = meshes.Get(e.mesh!);
        if (gpu is null || gpu.data.Length == 0) return;
        int vertices = gpu.data[0].positions.Count, indices = gpu.data[0].indices.Count;
        Slice? into = null;
        foreach (var s in _slices)
            if (s.cell == cell && s.twoSided == e.twoSided && ReferenceEquals(s.sprite, e.sprite)
                && s.members.Count < SliceMembers && s.vertices + vertices <= ushort.MaxValue) { into = s; break; }
        if (into is null)
        {
            if (_spareSlices.Count == 0) return;
            into = _spareSlices.Pop();
            into.cell = cell;
            into.twoSided = e.twoSided;
            into.sprite = e.sprite;
            into.vertices = into.indices = 0;
            _slices.Add(into);
        }
        // indices are 16-bit: a merged mesh holds at most 65 535 vertices
        into.members.Add(e);
        into.vertices += vertices;
        into.indices += indices;
        into.dirty = true;
        e.slice = into;
    }

    /// <summary>Places and colours every member's vertices into one mesh, members near to far along the track.</summary>
    private void Build(Slice s, MeshCache meshes)
    {
        s.members.Sort(AlongTrack);
        int vertexCount = 0, indexCount = 0;
        for (int k = s.members.Count - 1; k >= 0; k--)
        {
            var gpu = meshes.Get(s.members[k].mesh!);
            if (gpu is null || gpu.data.Length == 0 || vertexCount + gpu.data[0].positions.Count > ushort.MaxValue)
            {
                s.members[k].slice = null;
                s.members[k].still = 0;
                s.members.RemoveAt(k);
                continue;
            }
            vertexCount += gpu.data[0].positions.Count;
            indexCount += gpu.data[0].indices.Count;
        }
        s.vertices = vertexCount;
        s.indices = indexCount;
        if (s.members.Count == 0 || indexCount == 0) return;

        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        var m = new RMesh(vertexCount, indexCount / 3);
        if (upload)
        {
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocTangents();
            m.AllocIndices();
        }
        int v = 0, x = 0;
        foreach (var e in s.members)
        {
            var d = meshes.Get(e.mesh!)!.data[0];
            Matrix4x4.Invert(e.world, out var inverse);
            var toNormal = Matrix4x4.Transpose(inverse);
            var c = e.color;
            // the colour as the lit shader's uniform has it: each channel over 255
            var colour = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            min = Vector3.Min(min, e.centre - new Vector3(e.radius));
            max = Vector3.Max(max, e.centre + new Vector3(e.radius));
            if (upload)
            {
                var pos = m.VerticesAs<Vector3>();
                var nrm = m.NormalsAs<Vector3>();
                var uv = m.TexCoordsAs<Vector2>();
                var tint = m.TangentsAs<Vector4>();
                var idx = m.IndicesAs<ushort>();
                for (int i = 0; i < d.positions.Count; i++)
                {
                    pos[v + i] = Vector3.Transform(d.positions[i], e.world);
                    var n = Vector3.TransformNormal(d.normals[i], toNormal);
                    float len = n.Length();
                    nrm[v + i] = len > 0 ? n / len : n;
                    uv[v + i] = d.uvs[i];
                    tint[v + i] = colour;
                }
                for (int i = 0; i < d.indices.Count; i++) idx[x + i] = (ushort)(v + d.indices[i]);
            }
            v += d.positions.Count;
            x += d.indices.Count;
        }
        s.centre = (min + max) / 2;
        s.radius = Vector3.Distance(max, min) / 2;
        if (upload) Raylib.UploadMesh(ref m, false);
        s.mesh = m;
        s.built = true;
        // its members were drawn on their own this frame: it shows from the next
        s.visible = false;
    }

    private void Unload(Slice s)
    {
        if (s.built && upload) Raylib.UnloadMesh(s.mesh);
        s.mesh = default;
        s.built = false;
    }

    public void Dispose()
    {
        foreach (var s in _slices) Unload(s);
        _slices.Clear();
    }
}
