using System.Numerics;
using StorageRunner.Engine;
using ECamera = StorageRunner.Engine.Camera;
using RColor = Raylib_cs.Color;

namespace StorageRunner.Backend;

/// <summary>
/// What a frame of the 3D view draws, decided without touching the GPU: the renderers in play, culled by the
/// view and the fog's end, opaque pieces ordered so that equal mesh, picture and colour sit together (one
/// instanced draw each), see-through pieces far to near. Counts its draw calls and state changes.
/// </summary>
internal sealed class DrawList(MeshCache meshes)
{
    /// <summary>Standing pieces merged into few meshes (see <see cref="StaticBatches"/>).</summary>
    public readonly StaticBatches merged = new(meshes.uploads);

    /// <summary>Off when the drawer has no shader for merged meshes: every piece is drawn as before.</summary>
    public bool merging = true;

    /// <summary>The view's test for a bounding sphere: in front of the eye, inside the fog's end and the frustum's sides.</summary>
    public readonly struct Culling(Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, float far, float tanX, float tanY, float secX, float secY)
    {
        public bool Sees(Vector3 centre, float radius)
        {
            var rel = centre - eye;
            float z = Vector3.Dot(rel, forward);
            if (z < -radius || z - radius > far) return false;
            if (MathF.Abs(Vector3.Dot(rel, right)) - radius * secX > z * tanX) return false;
            return MathF.Abs(Vector3.Dot(rel, up)) - radius * secY <= z * tanY;
        }
    }

    /// <summary>Below this many equal pieces a group is drawn one by one (an instanced draw has its own set-up cost).</summary>
    public const int MinInstances = 4;

    public struct Item
    {
        public GpuMesh mesh;
        public int part;
        public Sprite? sprite;
        public RColor color;
        public Matrix4x4 world;

        /// <summary>Squared distance from the eye.</summary>
        public float distance;
    }

    /// <summary>A run of opaque items drawn with one call when <see cref="instanced"/>; runs are drawn nearest first.</summary>
    public struct Batch
    {
        public int start, count;
        public bool instanced;
    }

    // room for the busiest view of a level from the first frame: a session's first level grows none of these in
    // play (the opaque draws of its busiest views passed 512; the lists grew at their first pieces, effects and labels)
    private const int MostOpaque = 2048, MostSeeThrough = 128, MostBatches = 256, MostRenderers = 1024, MostOthers = 64;
    private readonly List<MeshRenderer> _renderers = new(MostRenderers);
    private readonly Dictionary<Sprite, int> _spriteIds = new(MostSprites + 1, ReferenceEqualityComparer.Instance);
    private const int MostSprites = 1024; // then the book starts again
    private Item[] _opaque = new Item[MostOpaque];
    private ulong[] _opaqueKeys = new ulong[MostOpaque];
    private Item[] _seeThrough = new Item[MostSeeThrough];
    private float[] _seeThroughKeys = new float[MostSeeThrough];
    private Batch[] _batches = new Batch[MostBatches];
    private float[] _nearness = new float[MostOpaque];
    private float[] _batchNearness = new float[MostBatches];

    public readonly List<ParticleEffect> worldParticles = new(MostOthers);

    /// <summary>Particle effects that live on a canvas.</summary>
    public readonly List<ParticleEffect> canvasParticles = new(MostOthers);

    /// <summary>World labels in play.</summary>
    public readonly List<WorldText> worldTexts = new(MostOthers);

    /// <summary>Parts of the view that world labels keep off.</summary>
    public readonly List<LabelObstacle> labelObstacles = new(MostOthers);

    public int opaqueCount { get; private set; }
    public int seeThroughCount { get; private set; }
    public int batchCount { get; private set; }
    public Span<Item> opaque => _opaque.AsSpan(0, opaqueCount);
    public Span<Item> seeThrough => _seeThrough.AsSpan(0, seeThroughCount);
    public Span<Batch> batches => _batches.AsSpan(0, batchCount);

    /// <summary>Renderers in play, before culling.</summary>
    public int renderersInPlay => _renderers.Count;

    /// <summary>Renderers that passed the culling.</summary>
    public int drawnRenderers { get; private set; }

    /// <summary>Mesh draw calls the plan takes (an instanced group is one).</summary>
    public int drawCalls { get; private set; }

    /// <summary>Changes of shader, picture or face culling between one mesh draw and the next.</summary>
    public int stateChanges { get; private set; }

    // ---- gathering -----------------------------------------------------------------------

    public void Collect(Scene scene)
    {
        _renderers.Clear();
        worldParticles.Clear();
        canvasParticles.Clear();
        worldTexts.Clear();
        labelObstacles.Clear();
        var roots = scene.roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
    }

    private void Walk(SceneObject o)
    {
        if (!o.activeSelf) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is MeshRenderer r) { if (r.isActiveAndEnabled && r.meshWithoutDeforming is not null && r.sharedMaterials.Length > 0) _renderers.Add(r); }
            else if (c is WorldText w) { if (w.isActiveAndEnabled) worldTexts.Add(w); }
            else if (c is LabelObstacle lo) { if (lo.isActiveAndEnabled) labelObstacles.Add(lo); }
            else if (c is ParticleEffect p && p.isActiveAndEnabled && p.count > 0) (p.onCanvas ? canvasParticles : worldParticles).Add(p);
        }
        var kids = o.transform.children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].sceneObject);
    }

    // ---- planning ------------------------------------------------------------------------

    /// <summary>Culls, asks the visible renderers for their (deformed) meshes, orders and groups the draws.</summary>
    /// <summary>The camera as the last plan saw it: where it stands, its axes and its lens.</summary>
    public readonly record struct View(Vector3 eye, Vector3 forward, Vector3 up, Vector3 right, float fovY, float aspect);

    /// <summary>The view the last <see cref="Prepare"/> culled with; the drawing uses the same one.</summary>
    public View view { get; private set; }

    public void Prepare(Scene scene, ECamera camera, int width, int height)
    {
        var t = camera.transform;
        view = new View(t.position, Vector3.Normalize(t.forward), Vector3.Normalize(t.up), Vector3.Normalize(t.right),
            Math.Clamp(camera.fieldOfView, 1f, 179f) * MathF.PI / 180f, width / (float)Math.Max(1, height));
        var (eye, forward, up, right, fovY, aspect) = view;
        var settings = scene.renderSettings;
        float far = camera.farClip;
        // past the fog's end everything is fog colour: nothing there needs drawing
        if (settings.fog) far = MathF.Min(far, settings.fogEndDistance);
        float tanY = MathF.Tan(fovY / 2), tanX = tanY * aspect;
        float secY = 1f / MathF.Cos(fovY / 2), secX = MathF.Sqrt(1 + tanX * tanX);
        var cull = new Culling(eye, forward, right, up, far, tanX, tanY, secX, secY);

        opaqueCount = 0;
        seeThroughCount = 0;
        int drawn = 0;
        if (merging) merged.BeginFrame(cull);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            var stored = r.meshWithoutDeforming!;
            var world = r.transform.localToWorldMatrix;
            if (merging && merged.Holds(r, world, cull, out bool inView))
            {
                if (inView) drawn++;
                continue;
            }
            var gpu = meshes.Get(stored);
            if (gpu is null) continue;
            var centre = Vector3.Transform(gpu.centre, world);
            float radius = gpu.radius * MaxScale(world);
            if (!cull.Sees(centre, radius)) continue;
            var rel = centre - eye;
            // seen: only now is a deformed mesh brought up to date
            var mesh = r.mesh;
            if (mesh is null) continue;
            if (!ReferenceEquals(mesh, stored) || gpu.version != mesh.version) gpu = meshes.Get(mesh);
            if (gpu is null) continue;
            drawn++;
            bool seeThrough = IsSeeThrough(r);
            for (int p = 0; p < gpu.parts.Length; p++)
            {
                int slot = Math.Min(p, r.sharedMaterials.Length - 1);
                if (r.sharedMaterials[slot] is null) continue;
                var m = r.GetDrawnMaterial(slot);
                var item = new Item { mesh = gpu, part = p, sprite = m.texture, color = Colors.ToRaylib(m.color), world = world, distance = rel.LengthSquared() };
                if (seeThrough) AddSeeThrough(item, -rel.LengthSquared());
                else
                {
                    AddOpaque(item);
                    if (merging && gpu.parts.Length == 1) merged.Watch(r, world, mesh, gpu, item.color, item.sprite);
                }
            }
        }
        if (merging) merged.EndFrame(meshes, eye);
        drawnRenderers = drawn;

        MemoryExtensions.Sort(_opaqueKeys.AsSpan(0, opaqueCount), _opaque.AsSpan(0, opaqueCount));
        // far to near; equal distances keep no particular order
        MemoryExtensions.Sort(_seeThroughKeys.AsSpan(0, seeThroughCount), _seeThrough.AsSpan(0, seeThroughCount));
        Group();
        Count();
        if (_spriteIds.Count > MostSprites) _spriteIds.Clear();
    }

    private void AddOpaque(in Item item)
    {
        if (opaqueCount == _opaque.Length)
        {
            Array.Resize(ref _opaque, opaqueCount * 2);
            Array.Resize(ref _opaqueKeys, opaqueCount * 2);
        }
        _opaqueKeys[opaqueCount] = Key(item);
        _opaque[opaqueCount++] = item;
    }

    private void AddSeeThrough(in Item item, float key)
    {
        if (seeThroughCount == _seeThrough.Length)
        {
            Array.Resize(ref _seeThrough, seeThroughCount * 2);
            Array.Resize(ref _seeThroughKeys, seeThroughCount * 2);
        }
        _seeThroughKeys[seeThroughCount] = key;
        _seeThrough[seeThroughCount++] = item;
    }

    /// <summary>Mesh, part, picture, colour: equal pieces sort next to each other.</summary>
    private ulong Key(in Item item)
    {
        int sprite = 0;
        if (item.sprite is { } s && !_spriteIds.TryGetValue(s, out sprite)) _spriteIds[s] = sprite = _spriteIds.Count + 1;
        var c = item.color;
        uint colour = (uint)c.R << 24 | (uint)c.G << 16 | (uint)c.B << 8 | c.A;
        return (ulong)(ushort)item.mesh.id << 48 | (ulong)(item.part & 0xF) << 44 | (ulong)(sprite & 0xFFF) << 32 | colour;
    }

    private static bool SameLook(in Item a, in Item b) =>
        ReferenceEquals(a.mesh, b.mesh) && a.part == b.part && ReferenceEquals(a.sprite, b.sprite)
        && a.color.R == b.color.R && a.color.G == b.color.G && a.color.B == b.color.B && a.color.A == b.color.A;

    private void Group()
    {
        batchCount = 0;
        for (int i = 0; i < opaqueCount;)
        {
            int j = i + 1;
            while (j < opaqueCount && SameLook(_opaque[i], _opaque[j])) j++;
            int n = j - i;
            if (n >= MinInstances)
            {
                // near pieces first: the depth test then spares the shading of what they hide
                if (_nearness.Length < opaqueCount) Array.Resize(ref _nearness, _opaque.Length);
                for (int k = i; k < j; k++) _nearness[k] = _opaque[k].distance;
                MemoryExtensions.Sort(_nearness.AsSpan(i, n), _opaque.AsSpan(i, n));
                AddBatch(i, n, true);
            }
            else for (int k = i; k < j; k++) AddBatch(k, 1, false);
            i = j;
        }
        // and the groups by their nearest piece, for the same reason
        if (_batchNearness.Length < batchCount) Array.Resize(ref _batchNearness, _batches.Length);
        for (int b = 0; b < batchCount; b++) _batchNearness[b] = _opaque[_batches[b].start].distance;
        MemoryExtensions.Sort(_batchNearness.AsSpan(0, batchCount), _batches.AsSpan(0, batchCount));
    }

    private void AddBatch(int start, int count, bool instanced)
    {
        if (batchCount == _batches.Length) Array.Resize(ref _batches, batchCount * 2);
        _batches[batchCount++] = new Batch { start = start, count = count, instanced = instanced };
    }

    /// <summary>Walks the plan in drawing order, as the drawer will: merged meshes, opaque groups, see-through pieces.</summary>
    private void Count()
    {
        int calls = 0, changes = 0;
        bool first = true, twoSided = false;
        int shader = 0;
        Sprite? sprite = null;
        void Draw(int kind, Sprite? s, bool two)
        {
            if (!first)
            {
                if (kind != shader) changes++;
                if (!ReferenceEquals(s, sprite)) changes++;
                if (two != twoSided) changes++;
            }
            first = false;
            shader = kind;
            sprite = s;
            twoSided = two;
            calls++;
        }
        if (merging) foreach (var slice in merged.drawn) Draw(2, slice.sprite, slice.twoSided);
        for (int b = 0; b < batchCount; b++)
        {
            ref readonly var item = ref _opaque[_batches[b].start];
            Draw(_batches[b].instanced ? 1 : 0, item.sprite, item.mesh.twoSided);
        }
        for (int i = 0; i < seeThroughCount; i++) Draw(0, _seeThrough[i].sprite, _seeThrough[i].mesh.twoSided);
        drawCalls = calls;
        stateChanges = changes;
    }

    public static float MaxScale(in Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        return MathF.Max(sx, MathF.Max(sy, sz));
    }

    private static bool IsSeeThrough(MeshRenderer r)
    {
        for (int s = 0; s < r.sharedMaterials.Length; s++)
            if (r.sharedMaterials[s] is not null && r.GetDrawnMaterial(s).color.a < 0.999f) return true;
        return false;
    }
}
