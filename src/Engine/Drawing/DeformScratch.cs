using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>
/// The working arrays a deformation runs in, one set per scene: deformations run one at a time on the scene's
/// thread, so every deformer shares them and keeps only its own copy. Sized while a level is built, for the
/// largest mesh a deformer took. And the copies of deformers that went (a level's pieces), by the mesh they
/// copy: the next level's pieces of that mesh take them instead of making new ones.
/// </summary>
internal sealed class DeformScratch
{
    public Vector3[] work = [], normals = [], sum = [];

    // more than a few levels' pieces: odd meshes do not pile up
    private const int MostShelved = 2048;
    private readonly Dictionary<Mesh, Stack<Mesh>> _copies = new(ReferenceEqualityComparer.Instance);
    private int _shelved;

    // a level's pieces of one mesh, with room to spare; the shelf for a mesh is made when a copy of it is made
    // (while a level is built), so a piece that goes in play (one taken onto the stick) shelves without allocating
    private const int PerMesh = 256;

    /// <summary>Keeps a gone deformer's copy of source for the next; false when there is no room (release it then).</summary>
    public bool Shelve(Mesh source, Mesh copy)
    {
        if (_shelved >= MostShelved || copy.released) return false;
        if (!_copies.TryGetValue(source, out var kept) || kept.Count >= PerMesh) return false;
        kept.Push(copy);
        _shelved++;
        return true;
    }

    /// <summary>A copy of source a gone deformer left, of its size; null when there is none (the shelf for it is made then).</summary>
    public Mesh? TakeCopy(Mesh source)
    {
        if (!_copies.TryGetValue(source, out var kept))
        {
            _copies[source] = new Stack<Mesh>(PerMesh);
            return null;
        }
        while (kept.TryPop(out var copy))
        {
            _shelved--;
            if (copy.vertices.Length == source.vertices.Length && !copy.released) return copy;
            copy.Release();
        }
        return null;
    }

    public void Ensure(int count)
    {
        if (work.Length >= count) return;
        work = new Vector3[count];
        normals = new Vector3[count];
        sum = new Vector3[count];
    }
}
