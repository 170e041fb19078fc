/*
 * Covers small engine helpers that share no state: a back-and-forth value, a sleeper and a
 * debugger break that keep counts, and mesh morphing by weight. The tests call a helper directly
 * and compare its numbers; only the morphing test needs a scene.
 */
namespace StorageRunner.Tests;

public class MotionHelperTests
{
    /// <summary>
    /// The value repeats after twice the length. With length 1, 2.75 falls at 0.75 on the way up,
    /// and -0.5 falls at 1.5, on the way back, giving 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.25f, 1f, 0.25f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1.5f, 1f, 0.5f)]
    [InlineData(2f, 1f, 0f)]
    [InlineData(2.75f, 1f, 0.75f)]
    [InlineData(7f, 2f, 1f)]     // 7 = 4 + 3: on the way back from 2
    [InlineData(-0.5f, 1f, 0.5f)]
    [InlineData(3f, 0f, 0f)]     // no length: stays at 0
    public void Ping_pong_runs_up_to_the_length_and_back(float t, float length, float expected) =>
        Assert.Equal(expected, GameMath.PingPong(t, length), 1e-5f);

    [Fact]
    public void The_headless_sleeper_records_waits_and_ignores_nothing_to_wait()
    {
        var s = new Sleeper();
        s.Sleep(23);
        // Zero and negative waits change neither the count nor the total, which is 23 + 7 = 30.
        s.Sleep(0);
        s.Sleep(-4);
        s.Sleep(7);
        Assert.Equal(2, s.count);
        Assert.Equal(7, s.lastMilliseconds);
        Assert.Equal(30, s.totalMilliseconds);
    }

    [Fact]
    public void A_debugger_break_without_a_debugger_only_counts()
    {
        var b = new DebugBreaker();
        Assert.False(b.Break());
        Assert.False(b.Break());
        Assert.Equal(2, b.requests);
    }

    [Fact]
    public void Blend_shape_zero_morphs_the_drawn_mesh_between_the_two_shapes()
    {
        using var scene = new Scene();
        var o = scene.CreateObject("Cannon");
        var r = o.AddComponent<MeshRenderer>();
        var box = MeshBuilder.Box("Barrel", Vector3.One);
        r.mesh = box;
        var skin = o.AddComponent<SkinnedMesh>();
        skin.baseMesh = box;
        // A shape holds one target position per vertex of the base mesh, in the same order.
        var stretched = new Vector3[box.vertices.Length];
        for (int i = 0; i < stretched.Length; i++) stretched[i] = box.vertices[i] * new Vector3(1, 1, 3);
        skin.blendShapes.Add(stretched);

        // Depth is 1 + 2 * weight / 100, so 50 gives 2. The weight is not clamped at zero: -1
        // gives 0.98.
        foreach (var (weight, depth) in new[] { (0f, 1f), (50f, 2f), (100f, 3f), (-1f, 0.98f) })
        {
            // No morphed mesh may exist before the first weight is set, so -1 stands for its
            // version. The version must differ after every change, and the renderer must then draw
            // the morphed mesh.
            int before = skin.morphedMesh?.version ?? -1;
            skin.SetBlendShapeWeight(0, weight);
            Assert.Same(skin.morphedMesh, r.mesh);
            var (min, max) = r.mesh!.Bounds();
            Assert.Equal(depth, max.Z - min.Z, 1e-4f);
            Assert.Equal(1f, max.X - min.X, 1e-4f);
            Assert.NotEqual(before, skin.morphedMesh!.version);
            Assert.Equal(weight, skin.GetBlendShapeWeight(0));
        }
        // the base shape itself is never touched
        var (bmin, bmax) = box.Bounds();
        Assert.Equal(1f, bmax.Z - bmin.Z, 1e-5f);
        // an unknown shape is ignored
        skin.SetBlendShapeWeight(3, 10);
        // Reading a shape that does not exist gives 0 and does not throw.
        Assert.Equal(0f, skin.GetBlendShapeWeight(3));
    }
}
