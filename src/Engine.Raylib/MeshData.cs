/*
 * Holds a triangle mesh as parallel vertex lists plus an index list, filled in one of two ways.
 * Built-in shapes come through Primitive, whose builders add corners with Vertex and join them
 * through Quad and Triangle, so the normals settle the winding, not the corner order. The game's
 * meshes come through FromMesh or Fill, which copy the vertices and a range of triangles with
 * their winding as given, then call ComputeNormals when normals are lacking. Vertices must be
 * added before the triangles that name them, because Triangle reads their positions and normals.
 */
using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Backend;

/// <summary>
/// Vertices of a mesh in the engine's space (x right, y up, z forward). Every triangle is wound so that
/// cross(b − a, c − a) points out of the surface, the order the game's own meshes use.
/// </summary>
internal sealed class MeshData
{
    /// <summary>
    /// Entry i here, in normals and in uvs describes the same vertex, so the three lists must stay
    /// the same length.
    /// </summary>
    public readonly List<Vector3> positions;
    public readonly List<Vector3> normals;
    public readonly List<Vector2> uvs;
    /// <summary>
    /// Three entries per triangle, each a position in the vertex lists.
    /// </summary>
    public readonly List<int> indices;

    public MeshData()
        : this(0, 0)
    {
    }

    /// <summary>Data with room for this many vertices and indices before its lists grow.</summary>
    public MeshData(int vertices, int indexCount)
    {
        positions = new(vertices);
        normals = new(vertices);
        uvs = new(vertices);
        indices = new(indexCount);
    }

    /// <summary>The smallest sphere about the bounds' centre holding every vertex.</summary>
    public (Vector3 centre, float radius) Bounds()
    {
        // An empty mesh has no first vertex to start the bounds from.
        if (positions.Count == 0) return (Vector3.Zero, 0f);
        Vector3 min = positions[0], max = positions[0];
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var c = (min + max) / 2;
        float r = 0;
        // Measured over the vertices, not the box corners, so the sphere can be tighter than the
        // box's. For the unit cube the two agree: √0.75, about 0.866. Vertices that no triangle
        // uses count too, so after Fill the sphere covers the whole mesh even when one sub-mesh
        // was taken.
        foreach (var p in positions) r = MathF.Max(r, Vector3.Distance(p, c));
        return (c, r);
    }

    /// <summary>
    /// Adds to all three lists together, which keeps them in step, and returns the new vertex's
    /// index for use in triangles.
    /// </summary>
    private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle, turning it so that it faces along its vertices' normals.</summary>
    private void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        // The cross product's length is twice the triangle's area. Slivers with no usable
        // direction are dropped here, which is how the collapsed half of each quad at a sphere's
        // or capsule's pole disappears.
        if (face.LengthSquared() < 1e-12f) return;
        var n = normals[a] + normals[b] + normals[c];
        // Only the sign matters, so the summed normals need no normalising. Swapping two corners
        // reverses the face.
        if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>
    /// Corners go around the edge in either direction; the quad is split along a–c, and Triangle
    /// turns each half.
    /// </summary>
    private void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    // ---- primitives (unit sizes: cube 1, sphere diameter 1, cylinder and capsule diameter 1 and height 2,
    //      plane 10 × 10 facing up, quad 1 × 1 facing −z) -----------------------------------------

    public static MeshData Primitive(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => Cube(),
        PrimitiveShape.Sphere => Sphere(12, 8),
        PrimitiveShape.Cylinder => Cylinder(10),
        PrimitiveShape.Capsule => Capsule(10, 6),
        PrimitiveShape.Plane => Flat(10f, Vector3.UnitY),
        PrimitiveShape.Quad => Flat(1f, -Vector3.UnitZ),
        _ => Cube(),
    };

    /// <summary>
    /// Four vertices per face, 24 in all, because corners shared between faces could not hold each
    /// face's own flat normal.
    /// </summary>
    private static MeshData Cube()
    {
        var m = new MeshData();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // The helper axis must not be parallel to n, or the cross product below would be zero;
            // hence x for the top and bottom faces.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int a = m.Vertex((n - u - v) * 0.5f, n, new(0, 0));
            int b = m.Vertex((n + u - v) * 0.5f, n, new(1, 0));
            int c = m.Vertex((n + u + v) * 0.5f, n, new(1, 1));
            int d = m.Vertex((n - u + v) * 0.5f, n, new(0, 1));
            m.Quad(a, b, c, d);
        }
        return m;
    }

    /// <summary>
    /// Handles normals along y or z only, as u is fixed to x. For +y, x × z gives −y, so Triangle
    /// swaps both halves to face up.
    /// </summary>
    private static MeshData Flat(float size, Vector3 normal)
    {
        var m = new MeshData();
        var u = Vector3.UnitX;
        var v = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
        float h = size / 2;
        int a = m.Vertex((-u - v) * h, normal, new(0, 1));
        int b = m.Vertex((u - v) * h, normal, new(1, 1));
        int c = m.Vertex((u + v) * h, normal, new(1, 0));
        int d = m.Vertex((-u + v) * h, normal, new(0, 0));
        m.Quad(a, b, c, d);
        return m;
    }

    private static MeshData Sphere(int segments, int rings)
    {
        var m = new MeshData();
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI * r / rings;
            // One column more than there are segments: the last repeats the first one's positions
            // but has u = 1 instead of 0, so the texture does not run backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                float lon = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(lat) * MathF.Cos(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon));
                m.Vertex(n * 0.5f, n, new((float)s / segments, (float)r / rings));
            }
        }
        Grid(m, 0, rings, segments);
        return m;
    }

    /// <summary>
    /// capRings must be even, since each half takes capRings / 2 of them. With 6, the halves use
    /// rings 0–3 and 3–6: the equator, ring 3, appears at y = 0.5 and again at −0.5.
    /// </summary>
    private static MeshData Capsule(int segments, int capRings)
    {
        var m = new MeshData();
        // the upper cap's rings shifted up, then the lower cap's shifted down; the band between the two equators is the wall
        int rows = 0;
        for (int half = 0; half < 2; half++)
            for (int r = 0; r <= capRings / 2; r++)
            {
                int ring = half == 0 ? r : r + capRings / 2;
                float lat = MathF.PI * ring / capRings;
                float shift = half == 0 ? 0.5f : -0.5f;
                for (int s = 0; s <= segments; s++)
                {
                    float lon = MathF.Tau * s / segments;
                    var n = new Vector3(MathF.Sin(lat) * MathF.Cos(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon));
                    m.Vertex(n * 0.5f + new Vector3(0, shift, 0), n, new((float)s / segments, (float)rows / (capRings + 1)));
                }
                rows++;
            }
        // Grid counts bands between rows, not rows: 8 rows of vertices make 7 bands.
        Grid(m, 0, rows - 1, segments);
        return m;
    }

    /// <summary>
    /// Expects vertices row by row from first, segments + 1 in each row. With 12 segments, r = 1
    /// and s = 0 give corners 13, 14, 27 and 26.
    /// </summary>
    private static void Grid(MeshData m, int first, int rows, int segments)
    {
        int stride = segments + 1;
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = first + r * stride + s;
                int b = a + 1;
                int c = a + stride + 1;
                int d = a + stride;
                m.Quad(a, b, c, d);
            }
    }

    private static MeshData Cylinder(int sides)
    {
        var m = new MeshData();
        for (int s = 0; s <= sides; s++)
        {
            float a = MathF.Tau * s / sides;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            m.Vertex(n * 0.5f + Vector3.UnitY, n, new((float)s / sides, 0));
            m.Vertex(n * 0.5f - Vector3.UnitY, n, new((float)s / sides, 1));
        }
        // Top vertices have even indices and bottom ones odd, as the loop above adds them in
        // pairs.
        for (int s = 0; s < sides; s++) m.Quad(2 * s, 2 * s + 2, 2 * s + 3, 2 * s + 1);
        for (int cap = 0; cap < 2; cap++)
        {
            var n = cap == 0 ? Vector3.UnitY : -Vector3.UnitY;
            // The half height is 1, so n serves as both position and normal. The caps have
            // vertices of their own because the wall's normals point sideways.
            int centre = m.Vertex(n, n, new(0.5f, 0.5f));
            int ring = m.positions.Count;
            for (int s = 0; s < sides; s++)
            {
                float a = MathF.Tau * s / sides;
                m.Vertex(new Vector3(MathF.Cos(a) * 0.5f, n.Y, MathF.Sin(a) * 0.5f), n, new(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
            }
            // The remainder joins the last rim vertex to the first; the rim needs no seam copy
            // because its texture coordinates come from the position.
            for (int s = 0; s < sides; s++) m.Triangle(centre, ring + s, ring + (s + 1) % sides);
        }
        return m;
    }

    // ---- the game's own meshes ------------------------------------------------------------

    /// <summary>The vertices of a mesh and one sub-mesh's triangles; normals are computed when the mesh has none.</summary>
    public static MeshData FromMesh(Engine.Mesh mesh, int start, int count)
    {
        var m = new MeshData();
        m.Fill(mesh, start, count);
        return m;
    }

    /// <summary>Refills this data from a mesh, as <see cref="FromMesh"/> would build it, in the lists it already has.</summary>
    public void Fill(Engine.Mesh mesh, int start, int count)
    {
        var m = this;
        m.positions.Clear();
        m.normals.Clear();
        m.uvs.Clear();
        m.indices.Clear();
        var v = mesh.vertices;
        // Normals or texture coordinates are used only when there is one per vertex; otherwise
        // zeros stand in until ComputeNormals runs, or stay for the uvs.
        bool hasNormals = mesh.normals.Length == v.Length;
        bool hasUv = mesh.uv.Length == v.Length;
        for (int i = 0; i < v.Length; i++)
            m.Vertex(v[i], hasNormals ? mesh.normals[i] : Vector3.Zero, hasUv ? mesh.uv[i] : Vector2.Zero);
        var t = mesh.triangles;
        int end = Math.Min(t.Length, start + count);
        // A trailing partial triangle is ignored: a count of 7 from 0 gives the triangles at 0 and
        // 3.
        for (int i = start; i + 2 < end; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            // The cast turns a negative index into a huge one, so one comparison rejects both ends
            // of the range.
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            m.indices.Add(a); m.indices.Add(b); m.indices.Add(c);
        }
        // Must follow the index loop, since normals are built from the triangles kept there.
        if (!hasNormals) m.ComputeNormals();
    }

    /// <summary>
    /// Replaces all normals with smooth ones. Summing unnormalised cross products weights each face
    /// by its area, so a large triangle tilts a shared vertex more than a small one.
    /// </summary>
    public void ComputeNormals()
    {
        for (int i = 0; i < normals.Count; i++) normals[i] = Vector3.Zero;
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += face; normals[b] += face; normals[c] += face;
        }
        for (int i = 0; i < normals.Count; i++)
            normals[i] = normals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
    }
}
