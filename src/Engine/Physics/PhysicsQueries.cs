using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;
using static StorageRunner.Engine.PhysicsWorld;

namespace StorageRunner.Engine;

/// <summary>Ray casts and sphere overlaps against a world's solid colliders; triggers are never hit.</summary>
internal sealed class PhysicsQueries
{
    private readonly List<ColliderShape> _hits = new(64); // room made with the world: a query in play takes none
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private readonly DynamicTree.RayCastFilterPost _rayAccept = static _ => true;
    private int _queryMask;

    public PhysicsQueries() => _rayFilter = RayFilter;

    /// <summary>The nearest solid collider on a layer of the mask along the ray, within maxDistance.</summary>
    public bool Raycast(World world, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (!IsFinite(origin) || !IsFinite(direction) || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f)) return false;
        var dir = direction / len;
        _queryMask = layerMask;
        var tree = world.DynamicTree;
        IDynamicTreeProxy? proxy = null;
        JVector normal = default;
        float lambda = 0f;
        bool found = false;
        // The tree measures along the direction vector, which is of unit length here.
        if (float.IsPositiveInfinity(maxDistance)) found = tree.RayCast(J(origin), J(dir), _rayFilter, _rayAccept, out proxy, out normal, out lambda);
        else found = tree.RayCast(J(origin), J(dir), maxDistance, _rayFilter, _rayAccept, out proxy, out normal, out lambda);
        var shape = proxy as ColliderShape;
        if (!found || shape is null || lambda > maxDistance) return false;
        hit = new RaycastHit { collider = shape.collider, point = origin + dir * lambda, normal = V(normal), distance = lambda };
        return true;
    }

    private static readonly Comparison<ColliderShape> ById = static (x, y) => x.collider.physicsId.CompareTo(y.collider.physicsId);

    private bool RayFilter(IDynamicTreeProxy proxy)
    {
        var s = proxy as ColliderShape;
        return s is not null && !s.collider.isTrigger && (_queryMask & (1 << s.collider.sceneObject.layer)) != 0;
    }

    /// <summary>The solid colliders on a layer of the mask that overlap the sphere, at most max of them, into results when given.</summary>
    public int OverlapSphere(World world, Vector3 centre, float radius, int layerMask, IList<Collider>? results, int max)
    {
        if (max <= 0 || !IsFinite(centre) || !float.IsFinite(radius) || radius < 0f) return 0;
        var r = new Vector3(radius);
        var box = new JBoundingBox(J(centre - r), J(centre + r));
        _hits.Clear();
        var sink = new ProxySink(_hits);
        world.DynamicTree.Query(ref sink, in box);
        // the tree's order is the history of its moves: the colliders listed go in the order they joined the world
        if (results is not null && _hits.Count > 1) CollectionsMarshal.AsSpan(_hits).Sort(ById);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var identity = JQuaternion.Identity;
        var at = J(centre);
        int n = 0;
        for (int i = 0; i < _hits.Count && n < max; i++)
        {
            var s = _hits[i];
            var c = s.collider;
            if (c.isTrigger || (layerMask & (1 << c.sceneObject.layer)) == 0) continue;
            var body = s.RigidBody;
            var o = body.Orientation;
            var p = body.Position;
            if (!NarrowPhase.Overlap(sphere, s, identity, o, at, p)) continue;
            var list = results as List<Collider>;
            if (list is not null) list.Add(c);
            else if (results is not null) results[n] = c;
            n++;
        }
        _hits.Clear();
        return n;
    }
}
