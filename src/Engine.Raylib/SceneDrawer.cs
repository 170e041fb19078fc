/*
 * Draws the scene's 3D view in two steps: Collect gathers the frame into the draw list, then Draw
 * plans it against the camera and issues the calls. The caller reads the list's world texts
 * between the two, so Collect has to come first. Draw goes through merged slices, opaque batches,
 * see-through items and particles, in that order, under one projection and view. Culling state is
 * shared by all of them, so each step that switches it off switches it on again.
 */
using System.Numerics;
using Raylib_cs;
using StorageRunner.Engine;
using ECamera = StorageRunner.Engine.Camera;

namespace StorageRunner.Backend;

/// <summary>
/// Draws the 3D view that a <see cref="DrawList"/> planned: opaque groups instanced under the lit shader, single
/// pieces one by one, then the see-through ones far to near, then world particles.
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    private readonly TextureCache _textures;
    private readonly LitShader _lit = new();
    private readonly LitShader _instanced = new(instanced: true);
    private readonly LitShader _merged = new(merged: true);
    private readonly Texture2D _white;
    /// <summary>
    /// Scratch space for one instanced batch, kept between frames so that drawing allocates only
    /// when a batch outgrows it.
    /// </summary>
    private Matrix4x4[] _placements = new Matrix4x4[64];

    public SceneDrawer(TextureCache textures, MeshCache meshes)
    {
        _textures = textures;
        list = new DrawList(meshes);
        // Without a working merged shader nothing may be merged, since Draw skips the merged
        // slices in that case and their pieces would vanish.
        list.merging = _merged.valid;
        // Wraps the library's own default texture by its id, so Dispose leaves it alone.
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public DrawList list { get; }

    /// <summary>Renderers drawn in the last frame (after skipping what lies beyond the view).</summary>
    public int drawnRenderers => list.drawnRenderers;

    public void Collect(Scene scene) => list.Collect(scene);

    // ---- drawing -------------------------------------------------------------------------

    public unsafe void Draw(Scene scene, ECamera camera, int width, int height)
    {
        // Fills the view, the batches and the see-through order that the rest of this method
        // reads.
        list.Prepare(scene, camera, width, height);
        var (eye, forward, up, right, fovY, aspect) = list.view;
        var settings = scene.renderSettings;

        Raylib.BeginMode3D(new Camera3D(eye, eye + forward, up, camera.fieldOfView, CameraProjection.Perspective));
        // Replaces the projection BeginMode3D has just set, using the planned view and the
        // camera's own clip distances. The near plane stays at 0.01 or more: a nearClip of 0 gives
        // 0.01, with the far plane at least at 0.1.
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(fovY, aspect, MathF.Max(0.01f, camera.nearClip), MathF.Max(camera.nearClip + 0.1f, camera.farClip)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(View(eye, right, up, forward)));
        // the engine's space is left-handed: seen through this view its outward faces turn clockwise
        Rlgl.SetCullFace(0);

        // A direction too short to normalize (about 0.0001 or less) would give unusable numbers,
        // so the light then points straight down.
        var light = settings.lightDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(settings.lightDirection) : -Vector3.UnitY;
        _lit.SetFrame(light, Rgb(settings.lightColor), Rgb(settings.ambientLight), eye,
            settings.fog, settings.fogStartDistance, settings.fogEndDistance, Rgb(settings.fogColor));
        if (_instanced.valid)
            _instanced.SetFrame(light, Rgb(settings.lightColor), Rgb(settings.ambientLight), eye,
                settings.fog, settings.fogStartDistance, settings.fogEndDistance, Rgb(settings.fogColor));

        if (_merged.valid)
        {
            _merged.SetFrame(light, Rgb(settings.lightColor), Rgb(settings.ambientLight), eye,
                settings.fog, settings.fogStartDistance, settings.fogEndDistance, Rgb(settings.fogColor));
            foreach (var slice in list.merged.drawn)
            {
                if (slice.twoSided) Rlgl.DisableBackfaceCulling();
                // White and the identity matrix, because a slice's vertices already carry their
                // pieces' colours and world positions.
                _merged.SetSurface(Raylib_cs.Color.White, Texture(slice.sprite));
                Raylib.DrawMesh(slice.mesh, _merged.material, Matrix4x4.Identity);
                if (slice.twoSided) Rlgl.EnableBackfaceCulling();
            }
        }

        var opaque = list.opaque;
        foreach (ref readonly var batch in list.batches)
        {
            ref readonly var first = ref opaque[batch.start];
            if (batch.instanced && _instanced.valid)
            {
                // Grows to at least double: from 64, a batch of 100 gives 128 and one of 300 gives
                // 300.
                if (_placements.Length < batch.count) _placements = new Matrix4x4[Math.Max(batch.count, _placements.Length * 2)];
                // System.Numerics keeps translation in the last row, while raylib expects it in
                // the last column, hence the transpose here and in DrawItem.
                for (int i = 0; i < batch.count; i++) _placements[i] = Matrix4x4.Transpose(opaque[batch.start + i].world);
                if (first.mesh.twoSided) Rlgl.DisableBackfaceCulling();
                _instanced.SetSurface(first.color, Texture(first.sprite));
                // One mesh part and one surface, the first item's, serve the whole batch. Entries
                // past the batch's count are leftovers and are not read.
                fixed (Matrix4x4* p = _placements) Raylib.DrawMeshInstanced(first.mesh.parts[first.part], _instanced.material, p, batch.count);
                if (first.mesh.twoSided) Rlgl.EnableBackfaceCulling();
            }
            else for (int i = 0; i < batch.count; i++) DrawItem(opaque[batch.start + i]);
        }
        foreach (ref readonly var item in list.seeThrough) DrawItem(item);

        if (list.worldParticles.Count > 0) DrawParticles(right, up);
        // Sends queued geometry while this view's culling still applies; only then is the usual
        // back-face rule restored.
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

    private Texture2D Texture(Sprite? sprite) => sprite is null ? _white : _textures.Get(sprite);

    private void DrawItem(in DrawList.Item item)
    {
        if (item.mesh.twoSided) Rlgl.DisableBackfaceCulling();
        _lit.SetSurface(item.color, Texture(item.sprite));
        Raylib.DrawMesh(item.mesh.parts[item.part], _lit.material, Matrix4x4.Transpose(item.world));
        if (item.mesh.twoSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Each particle is a small square facing the camera, fading over the last third of its life.</summary>
    private void DrawParticles(Vector3 right, Vector3 up)
    {
        // Flushes what is queued before culling changes, as the batch is drawn with the state in
        // force when it is sent.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        var particles = list.worldParticles;
        for (int e = 0; e < particles.Count; e++)
        {
            var fx = particles[e];
            for (int i = 0; i < fx.count; i++)
            {
                ref var p = ref fx.particles[i];
                float left = p.lifetime - p.age;
                // With a lifetime of 3 and an age of 2.5, 0.5 is left over 0.99, so the fade is
                // about 0.51. A lifetime of 0 or less skips the division and stays at full
                // strength.
                float fade = p.lifetime > 0 ? Math.Clamp(left / (p.lifetime * 0.33f), 0f, 1f) : 1f;
                var c = Colors.ToRaylib(p.color, fade);
                var a = right * (p.size / 2);
                var b = up * (p.size / 2);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                // The corners go round the square's edge, as a quad needs; another order would
                // fold it.
                Corner(p.position - a - b);
                Corner(p.position + a - b);
                Corner(p.position + a + b);
                Corner(p.position - a + b);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quads must be sent before culling returns.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Corner(Vector3 v)
    {
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private static Vector3 Rgb(StorageRunner.Engine.Color c) => new(c.r, c.g, c.b);

    /// <summary>
    /// Frees the shaders and merged meshes only; the texture and mesh caches belong to the caller,
    /// which disposes them after this.
    /// </summary>
    public void Dispose()
    {
        _lit.Dispose();
        _instanced.Dispose();
        _merged.Dispose();
        list.merged.Dispose();
    }
}
