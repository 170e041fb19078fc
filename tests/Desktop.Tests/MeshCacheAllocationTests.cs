using System.Numerics;
using StorageRunner.Backend;
using StorageRunner.Engine;

namespace StorageRunner.Tests;

/// <summary>
/// The backend's mesh books in the window's frames: a game mesh seen for the first time (a piece's deformed copy
/// coming into view) and one built where a released mesh was take kept shells, so those frames allocate nothing.
/// </summary>
[Collection(AloneAllocationCollection.Name)]
public sealed class MeshCacheAllocationTests
{
    private static Mesh Box(int i)
    {
        var cube = Corners();
        var m = new Mesh($"piece {i} (deformed)")
        {
            vertices = new Vector3[cube.Length],
            normals = new Vector3[cube.Length],
            uv = new Vector2[cube.Length],
            triangles = new int[36],
        };
        for (int v = 0; v < cube.Length; v++) { m.vertices[v] = cube[v] * (1 + i * 0.01f); m.normals[v] = Vector3.Normalize(cube[v]); }
        for (int f = 0; f < 6; f++)
        {
            int[] quad = [0, 1, 2, 0, 2, 3];
            for (int k = 0; k < 6; k++) m.triangles[f * 6 + k] = f * 4 + quad[k];
        }
        return m;
    }

    // four corners per face, as a piece's box has
    private static Vector3[] Corners()
    {
        var c = new Vector3[24];
        for (int i = 0; i < 24; i++) c[i] = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) % 2) - 0.5f);
        return c;
    }

    public static TheoryData<string, int, int> Rounds => new()
    {
        // a level's pieces seen for the first time, all at once and then some more
        { "first sight", 1, 60 },
        // levels one after another: each one's pieces are released before the next one's come into view
        { "level after level", 6, 50 },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void Frames_that_build_game_meshes_for_the_first_time_allocate_nothing(string what, int rounds, int perRound)
    {
        var cache = new MeshCache(upload: false);
        var meshes = new Mesh[rounds * perRound];
        for (int i = 0; i < meshes.Length; i++) meshes[i] = Box(i);
        var warm = Box(-1);
        cache.Get(warm);
        warm.Release();
        cache.EndFrame();

        long bytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < perRound; i++) Assert.NotNull(cache.Get(meshes[r * perRound + i]));
            cache.EndFrame();
            // the round's pieces go with their level
            for (int i = 0; i < perRound; i++) meshes[r * perRound + i].Release();
            cache.EndFrame();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(bytes == 0, $"{what}: {bytes} B allocated building {meshes.Length} meshes in {rounds} rounds");
        Assert.Equal(0, cache.liveMeshes); // released meshes were let go
    }
}
