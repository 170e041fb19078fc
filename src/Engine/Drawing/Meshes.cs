namespace StorageRunner.Engine;

/// <summary>The shared primitive meshes; the backend builds their vertices once (cube 1, sphere and cylinder diameter 1).</summary>
public static class Meshes
{
    public static readonly Mesh Cube = new("Cube") { shape = PrimitiveShape.Cube };
    public static readonly Mesh Sphere = new("Sphere") { shape = PrimitiveShape.Sphere };
    public static readonly Mesh Cylinder = new("Cylinder") { shape = PrimitiveShape.Cylinder };
    public static readonly Mesh Capsule = new("Capsule") { shape = PrimitiveShape.Capsule };
    public static readonly Mesh Plane = new("Plane") { shape = PrimitiveShape.Plane };
    public static readonly Mesh Quad = new("Quad") { shape = PrimitiveShape.Quad };
}
