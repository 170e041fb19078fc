using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>
/// The per-mesh deformer host: sits beside a <see cref="MeshRenderer"/>, keeps its original mesh and hands
/// the renderer a deformed copy. When the renderer's mesh is read (the backend drawing it, or anyone else) it runs
/// <see cref="modifiers"/> in list order over the original vertices, but only when a modifier changed, the list
/// changed, or an enabled modifier asks for it every frame while it is not idle (then at most once a frame);
/// nothing is deformed that nobody draws or reads. The copy's version moves only when its vertices or normals
/// really changed; when this host goes, its copy is kept for the next host of the same mesh (or released). The copy and the books are made when the host is
/// enabled (while its level is built), so the first frame that draws the piece bent makes no garbage.
/// </summary>
public sealed class Deformable : Behaviour
{
    /// <summary>The modifiers, applied in order; disabled or destroyed ones are skipped.</summary>
    public List<MeshModifier> modifiers = new();

    private MeshRenderer? _renderer;
    private Mesh? _source;
    private Mesh? _deformed;
    private Mesh? _copyOf; // the mesh the copy was made for, maybe ahead of its first deformation
    private bool _copyFilled;
    private int _sourceVersion;
    // the vertices of the mesh the copy is for; the working arrays are the scene's, shared by every deformer
    private int _count = -1;

    // What the last deformation was made from, to see changes without allocating.
    private MeshModifier?[] _seen = [];
    private int[] _seenVersion = [];
    private bool[] _seenOn = [];
    private int _seenCount = -1;
    private int _refreshedFrame = -1;

    /// <summary>The renderer's own mesh, as it was before deforming.</summary>
    public Mesh? OriginalMesh => _source;

    /// <summary>The copy the renderer draws; null until the first deformation.</summary>
    public Mesh? DeformedMesh
    {
        get
        {
            if (_renderer?.deformer == this) Refresh();
            return _copyFilled ? _deformed : null;
        }
    }

    protected internal override void OnEnable() => Link();

    // a renderer added after this host was enabled is found before the first frame
    protected internal override void Start() => Link();

    protected internal override void OnDisable()
    {
        if (_renderer is not null && _renderer.deformer == this) _renderer.deformer = null;
    }

    protected internal override void OnDestroy()
    {
        if (_renderer is not null && _deformed is not null && _renderer.storedMesh == _deformed) _renderer.storedMesh = _source;
        // the copy was this host's alone: the next host of the same mesh takes it (the next level's piece), or
        // its backend mesh can go
        if (_deformed is not null && (_copyOf is null || !sceneObject.scene.deformScratch.Shelve(_copyOf, _deformed))) _deformed.Release();
        _deformed = null;
    }

    /// <summary>
    /// Makes the copy and the books for the renderer's mesh while this host is still hidden (never enabled), so
    /// the frame that first shows it makes no garbage; nothing is bent or drawn differently.
    /// </summary>
    public void PrepareHidden()
    {
        _renderer ??= GetComponent<MeshRenderer>();
        if (_renderer is not null) Prepare(_renderer.storedMesh);
    }

    private void Link()
    {
        _renderer ??= GetComponent<MeshRenderer>();
        if (_renderer is null || !enabled) return;
        _renderer.deformer = this;
        Prepare(_renderer.storedMesh);
    }

    // Makes the copy and the books ahead, without deforming: nothing is bent until the mesh is read.
    private void Prepare(Mesh? shown)
    {
        SizeSeen(modifiers.Count);
        if (shown is null || shown == _deformed) return;
        if (_copyOf != shown || _deformed is null || _count != shown.vertices.Length) TakeSource(shown);
    }

    /// <summary>Deforms now if anything changed; true when the drawn vertices or normals changed.</summary>
    public bool Refresh()
    {
        _renderer ??= GetComponent<MeshRenderer>();
        var shown = _renderer?.storedMesh;
        if (shown is null) return false;

        bool dirty = false;
        if (shown != _deformed && shown != _source)
        {
            // A new mesh given to the renderer becomes the original.
            _source = shown;
            // a copy made ahead for this very mesh is kept
            if (_copyOf != shown)
            {
                _deformed?.Release();
                _deformed = null;
            }
            dirty = true;
        }
        var source = _source!;
        dirty |= SeeModifiers(out bool everyFrame, out bool active);
        // while every modifier leaves it as it is, the shared original is shown: it draws together with its likes
        if (!active && source.normals.Length == source.vertices.Length)
        {
            _renderer!.storedMesh = source;
            return shown != source;
        }
        if (_deformed is null || source.version != _sourceVersion || _count != source.vertices.Length)
        {
            TakeSource(source);
            dirty = true;
        }
        if (shown != _deformed)
        {
            _renderer!.storedMesh = _deformed;
            dirty = true;
        }
        // a modifier that follows its frame is re-read once a frame, however often the mesh is read
        int frame = sceneObject.scene.time.frameCount;
        if (!dirty && !(everyFrame && frame != _refreshedFrame)) return false;
        _refreshedFrame = frame;

        int n = _count;
        var scratch = sceneObject.scene.deformScratch;
        scratch.Ensure(n);
        var work = scratch.work.AsSpan(0, n);
        var workNormals = scratch.normals.AsSpan(0, n);
        source.vertices.AsSpan().CopyTo(work);
        bool hasNormals = source.normals.Length == n;
        if (hasNormals) source.normals.AsSpan().CopyTo(workNormals);
        else workNormals.Clear();

        bool reshape = !hasNormals;
        for (int i = 0; i < modifiers.Count; i++)
        {
            var m = modifiers[i];
            if (!IsOn(m)) continue;
            m.Apply(transform, work, workNormals);
            reshape |= m.ReshapesFaces && !m.IsIdle;
        }
        if (reshape) RebuildNormals(source.triangles, work, workNormals, scratch.sum.AsSpan(0, n));

        var mesh = _deformed!;
        _copyFilled = true;
        bool changed = Store(work, mesh.vertices) | Store(workNormals, mesh.normals);
        if (changed) mesh.MarkChanged();
        return changed;
    }

    private static bool IsOn(MeshModifier? m) => m is not null && m.enabled && !m.destroyed;

    private void TakeSource(Mesh source)
    {
        int n = source.vertices.Length;
        _count = n;
        sceneObject.scene.deformScratch.Ensure(n);
        if (_deformed is null || _deformed.vertices.Length != n || _copyOf != source)
        {
            _deformed?.Release();
            _deformed = sceneObject.scene.deformScratch.TakeCopy(source)
                ?? new Mesh(source.name + " (deformed)") { vertices = new Vector3[n], normals = new Vector3[n] };
            _copyFilled = false;
        }
        _copyOf = source;
        _deformed.uv = source.uv;
        _deformed.triangles = source.triangles;
        _deformed.subMeshes = source.subMeshes;
        _deformed.MarkChanged();
        _sourceVersion = source.version;
    }

    /// <summary>Compares the modifier list with the last deformation's; true when it must run again.</summary>
    private bool SeeModifiers(out bool everyFrame, out bool active)
    {
        everyFrame = false;
        active = false;
        int count = modifiers.Count;
        bool dirty = count != _seenCount;
        SizeSeen(count);
        _seenCount = count;
        for (int i = 0; i < count; i++)
        {
            var m = modifiers[i];
            bool on = IsOn(m);
            int version = m?.Version ?? 0;
            if (_seen[i] != m || _seenVersion[i] != version || _seenOn[i] != on)
            {
                _seen[i] = m;
                _seenVersion[i] = version;
                _seenOn[i] = on;
                dirty = true;
            }
            if (on && !m!.IsIdle)
            {
                active = true;
                if (m.updateEveryFrame) everyFrame = true;
            }
        }
        return dirty;
    }

    private void SizeSeen(int count)
    {
        if (_seen.Length >= count && _seen.Length > 0) return;
        int size = Math.Max(4, count * 2);
        Array.Resize(ref _seen, size);
        Array.Resize(ref _seenVersion, size);
        Array.Resize(ref _seenOn, size);
    }

    /// <summary>Area-weighted face normals per vertex; a vertex whose faces collapsed keeps the normal it had.</summary>
    private static void RebuildNormals(int[] triangles, Span<Vector3> work, Span<Vector3> workNormals, Span<Vector3> sum)
    {
        sum.Clear();
        int n = work.Length;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            var face = Vector3.Cross(work[b] - work[a], work[c] - work[a]);
            sum[a] += face; sum[b] += face; sum[c] += face;
        }
        for (int i = 0; i < n; i++)
        {
            var s = sum[i];
            float len = s.Length();
            if (!(len > 1e-12f)) continue;
            s /= len;
            // Keep the side the mesh's own normals face, whatever its winding.
            workNormals[i] = Vector3.Dot(s, workNormals[i]) < 0f ? -s : s;
        }
    }

    private static bool Store(Span<Vector3> from, Vector3[] to)
    {
        if (from.SequenceEqual(to)) return false;
        from.CopyTo(to);
        return true;
    }
}
