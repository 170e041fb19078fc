using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>One simulated particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color color;
    public float size;
    public float age;
    public float lifetime;
}
