/*
 * Forwards each call to the PhysicsWorld of whichever scene is current at that moment, holding no
 * state of its own, so the same call can act on another world once Scene.Current changes.
 */
using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>The physics settings and queries of the scene being run (<see cref="Scene.Current"/>); a component reaches its own through <see cref="PhysicsWorld.Of"/>.</summary>
public static class Physics
{
    /// <summary>
    /// Looked up anew on each access, and throws when no scene is current, so the members that go
    /// through it need a running scene.
    /// </summary>
    private static PhysicsWorld World =>
        PhysicsWorld.Of(Scene.Current ?? throw new InvalidOperationException("physics needs the scene being run: call it from a behaviour, or inside scene.MakeCurrent()"));

    /// <summary>The scene's gravity; without a scene, the default (0, −9.81, 0).</summary>
    public static Vector3 gravity
    {
        // Reads around World, whose getter would throw here without a scene.
        get => Scene.Current is { } s ? PhysicsWorld.Of(s).gravity : PhysicsWorld.DefaultGravity;
        // Unlike the read, a write without a scene throws: there is no world to hold the value.
        set => World.gravity = value;
    }

    public static int solverIterations
    {
        get => World.solverIterations;
        set => World.solverIterations = value;
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>
    /// The mask takes bits, not a layer number: layer 3 alone is 1 &lt;&lt; 3 = 8, while passing 3
    /// selects layers 0 and 1.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers) =>
        World.Raycast(origin, direction, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.AllLayers) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask = LayerMask.AllLayers) =>
        World.OverlapSphere(centre, radius, layerMask);

    /// <summary>
    /// PhysicsQueries.OverlapSphere writes hits from index 0 and leaves later slots untouched, so
    /// read only as many entries as the returned count.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 centre, float radius, Collider[] results, int layerMask = LayerMask.AllLayers) =>
        World.OverlapSphereNonAlloc(centre, radius, results, layerMask);

    public static bool CheckSphere(Vector3 centre, float radius, int layerMask = LayerMask.AllLayers) =>
        World.CheckSphere(centre, radius, layerMask);
}
