using System.Numerics;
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

    /// <summary>Small and unique while the mesh is held: orders draws so that equal meshes sit together.</summary>
    public int id;

    /// <summary>The frame it was last asked for; a mesh nobody draws for long is let go.</summary>
    public int lastUsed;

    /// <summary>The game's own meshes may be wound either way: drawn from both sides.</summary>
    public bool twoSided;
}
