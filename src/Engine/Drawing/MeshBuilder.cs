using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>Meshes with real vertices, for the pieces a deformer bends or draws in (primitives have none here).</summary>
public static class MeshBuilder
{
    /// <summary>A box of the given size centred on <paramref name="centre"/>: 24 vertices, flat faces, outward normals.</summary>
    public static Mesh Box(string name, Vector3 size, Vector3 centre = default)
    {
        var h = size / 2;
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var uv = new Vector2[24];
        var triangles = new int[36];
        ReadOnlySpan<Vector3> faceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (int f = 0; f < 6; f++)
        {
            var n = faceNormals[f];
            // two axes across the face, chosen so that (u × v) points along the normal
            var u = MathF.Abs(n.Y) > 0.5f ? new Vector3(n.Y, 0, 0) : new Vector3(-n.Z, 0, n.X);
            var v = Vector3.Cross(n, u);
            for (int k = 0; k < 4; k++)
            {
                float su = k is 1 or 2 ? 1 : -1;
                float sv = k >= 2 ? 1 : -1;
                int i = f * 4 + k;
                vertices[i] = centre + (n + u * su + v * sv) * h;
                normals[i] = n;
                uv[i] = new Vector2((su + 1) / 2, (sv + 1) / 2);
            }
            int t = f * 6, b = f * 4;
            // counter-clockwise seen from outside
            triangles[t] = b; triangles[t + 1] = b + 1; triangles[t + 2] = b + 2;
            triangles[t + 3] = b; triangles[t + 4] = b + 2; triangles[t + 5] = b + 3;
        }
        return new Mesh(name) { vertices = vertices, normals = normals, uv = uv, triangles = triangles };
    }
}
