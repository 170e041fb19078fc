using System.Numerics;
using Raylib_cs;
using StorageRunner.Engine;
using ECamera = StorageRunner.Engine.Camera;

namespace StorageRunner.Backend;

/// <summary>Draws the 3D view: every active mesh renderer under the lit shader (opaque, then see-through far to near), then world particles.</summary>
internal sealed class SceneDrawer : IDisposable
{
    private readonly TextureCache _textures;
    private readonly MeshCache _meshes = new();
    private readonly LitShader _lit = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<ParticleEffect> _worldParticles = new();
    private readonly List<Queued> _seeThrough = new();
    private readonly FarToNear _farToNear = new();
    private readonly Texture2D _white;

    public SceneDrawer(TextureCache textures)
    {
        _textures = textures;
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Particle effects that live on a canvas, found by the last <see cref="Collect"/>.</summary>
    public readonly List<ParticleEffect> canvasParticles = new();

    /// <summary>World labels found by the last <see cref="Collect"/>.</summary>
    public readonly List<WorldText> worldTexts = new();
    public readonly List<LabelObstacle> labelObstacles = new();

    /// <summary>Renderers drawn in the last frame (after skipping what lies beyond the view).</summary>
    public int drawnRenderers { get; private set; }

    private record struct Queued(float distance, MeshRenderer renderer, GpuMesh mesh, Matrix4x4 world);

    private sealed class FarToNear : IComparer<Queued>
    {
        public int Compare(Queued x, Queued y) => y.distance.CompareTo(x.distance);
    }

    // ---- gathering -----------------------------------------------------------------------

    public void Collect(Scene scene)
    {
        _renderers.Clear();
        _worldParticles.Clear();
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
            if (c is MeshRenderer r) { if (r.isActiveAndEnabled && r.mesh is not null && r.sharedMaterials.Length > 0) _renderers.Add(r); }
            else if (c is WorldText w) { if (w.isActiveAndEnabled) worldTexts.Add(w); }
            else if (c is LabelObstacle lo) { if (lo.isActiveAndEnabled) labelObstacles.Add(lo); }
            else if (c is ParticleEffect p && p.isActiveAndEnabled && p.count > 0) (p.onCanvas ? canvasParticles : _worldParticles).Add(p);
        }
        var kids = o.transform.children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].sceneObject);
    }

    // ---- drawing -------------------------------------------------------------------------

    public void Draw(Scene scene, ECamera camera, int width, int height)
    {
        var t = camera.transform;
        var eye = t.position;
        var forward = Vector3.Normalize(t.forward);
        var up = Vector3.Normalize(t.up);
        var right = Vector3.Normalize(t.right);
        float fovY = Math.Clamp(camera.fieldOfView, 1f, 179f) * MathF.PI / 180f;
        float aspect = width / (float)Math.Max(1, height);
        var settings = scene.renderSettings;
        float far = camera.farClip;
        if (settings.fog) far = MathF.Min(far, settings.fogEndDistance);

        Raylib.BeginMode3D(new Camera3D(eye, eye + forward, up, camera.fieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(fovY, aspect, MathF.Max(0.01f, camera.nearClip), MathF.Max(camera.nearClip + 0.1f, camera.farClip)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(View(eye, right, up, forward)));
        // the engine's space is left-handed: seen through this view its outward faces turn clockwise
        Rlgl.SetCullFace(0);

        var light = settings.lightDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(settings.lightDirection) : -Vector3.UnitY;
        _lit.SetFrame(light, Rgb(settings.lightColor), Rgb(settings.ambientLight), eye,
            settings.fog, settings.fogStartDistance, settings.fogEndDistance, Rgb(settings.fogColor));

        float tanY = MathF.Tan(fovY / 2), tanX = tanY * aspect;
        float secY = 1f / MathF.Cos(fovY / 2), secX = MathF.Sqrt(1 + tanX * tanX);
        int drawn = 0;
        _seeThrough.Clear();
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            var gpu = _meshes.Get(r.mesh!);
            if (gpu is null) continue;
            var world = r.transform.localToWorldMatrix;
            var centre = Vector3.Transform(gpu.centre, world);
            float radius = gpu.radius * MaxScale(world);
            var rel = centre - eye;
            float z = Vector3.Dot(rel, forward);
            if (z < -radius || z - radius > far) continue;
            if (MathF.Abs(Vector3.Dot(rel, right)) - radius * secX > z * tanX) continue;
            if (MathF.Abs(Vector3.Dot(rel, up)) - radius * secY > z * tanY) continue;
            drawn++;
            if (IsSeeThrough(r)) _seeThrough.Add(new Queued(rel.LengthSquared(), r, gpu, world));
            else DrawRenderer(r, gpu, world);
        }
        if (_seeThrough.Count > 0)
        {
            _seeThrough.Sort(_farToNear);
            for (int i = 0; i < _seeThrough.Count; i++) DrawRenderer(_seeThrough[i].renderer, _seeThrough[i].mesh, _seeThrough[i].world);
        }
        drawnRenderers = drawn;

        if (_worldParticles.Count > 0) DrawParticles(right, up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    /// <summary>World to view: x along the camera's right, y along its up, looking down −z as OpenGL does.</summary>
    private static Matrix4x4 View(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward) => new(
        right.X, up.X, -forward.X, 0,
        right.Y, up.Y, -forward.Y, 0,
        right.Z, up.Z, -forward.Z, 0,
        -Vector3.Dot(right, eye), -Vector3.Dot(up, eye), Vector3.Dot(forward, eye), 1);

    private static float MaxScale(Matrix4x4 m)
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

    private void DrawRenderer(MeshRenderer r, GpuMesh gpu, Matrix4x4 world)
    {
        var transform = Matrix4x4.Transpose(world);
        if (gpu.twoSided) Rlgl.DisableBackfaceCulling();
        for (int p = 0; p < gpu.parts.Length; p++)
        {
            int slot = Math.Min(p, r.sharedMaterials.Length - 1);
            var m = r.sharedMaterials[slot] is null ? null : r.GetDrawnMaterial(slot);
            if (m is null) continue;
            var tex = m.texture is null ? _white : _textures.Get(m.texture);
            _lit.SetSurface(Colors.ToRaylib(m.color), tex);
            Raylib.DrawMesh(gpu.parts[p], _lit.material, transform);
        }
        if (gpu.twoSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Each particle is a small square facing the camera, fading over the last third of its life.</summary>
    private void DrawParticles(Vector3 right, Vector3 up)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        for (int e = 0; e < _worldParticles.Count; e++)
        {
            var fx = _worldParticles[e];
            for (int i = 0; i < fx.count; i++)
            {
                ref var p = ref fx.particles[i];
                float left = p.lifetime - p.age;
                float fade = p.lifetime > 0 ? Math.Clamp(left / (p.lifetime * 0.33f), 0f, 1f) : 1f;
                var c = Colors.ToRaylib(p.color, fade);
                var a = right * (p.size / 2);
                var b = up * (p.size / 2);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Corner(p.position - a - b);
                Corner(p.position + a - b);
                Corner(p.position + a + b);
                Corner(p.position - a + b);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Corner(Vector3 v)
    {
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private static Vector3 Rgb(StorageRunner.Engine.Color c) => new(c.r, c.g, c.b);

    public void Dispose()
    {
        _meshes.Dispose();
        _lit.Dispose();
    }
}
