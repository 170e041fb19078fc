using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>
/// The working arrays a deformation runs in, one set per scene: deformations run one at a time on the scene's
/// thread, so every deformer shares them and keeps only its own copy. Sized while a level is built, for the
/// largest mesh a deformer took.
/// </summary>
internal sealed class DeformScratch
{
    public Vector3[] work = [], normals = [], sum = [];

    public void Ensure(int count)
    {
        if (work.Length >= count) return;
        work = new Vector3[count];
        normals = new Vector3[count];
        sum = new Vector3[count];
    }
}
