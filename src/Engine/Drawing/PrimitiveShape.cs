namespace StorageRunner.Engine;

/// <summary>The shapes a mesh is built as; Custom is one made from its own vertices.</summary>
public enum PrimitiveShape { Cube, Sphere, Cylinder, Capsule, Plane, Quad, Custom }
