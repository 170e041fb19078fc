using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace StorageRunner.Engine;

/// <summary>
/// Room made ahead in the physics library's own books, so what it keeps when shapes first touch is taken from
/// room made while a level is built, not in play: a body starts with empty contact and connection sets that
/// grow at its first contacts (each time the stick reaches a new piece of track), and the world with
/// empty pools of contact pairs and islands, and empty lists of them, that grow at its busiest moments (a
/// source's shards or the spectator's limbs landing on the track). The library keeps these books private: they
/// are reached by name, so the room is made on the release these names were written for only
/// (<see cref="JitterRelease"/>); on another, and for a name it no longer has or one of another kind, the room is
/// not made and play goes on as the library makes it. What was looked for and not found is kept in
/// <see cref="missed"/>, so a check can say which name to look at.
/// </summary>
internal static class LibraryRoom
{
    // a piece of track under the stick, its cable and a few thrown shards; more grows as before
    private const int ContactsPerBody = 8;
    private const int ConnectionsPerBody = 8;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(Jitter2.Dynamics.RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<Jitter2.Dynamics.RigidBody> Members(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<Jitter2.Dynamics.RigidBody> Connections(Jitter2.Dynamics.RigidBody body);

    // more pairs than the busiest level touches at once (shards, limbs, coins on the stretch)
    private const int Pairs = 1024;
    private const int Islands = 64;
    private const int BodiesPerIsland = 16;

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic;

    // false once the library turned out to be of another shape than these names expect: nothing more is tried
    private static bool _bodiesReached = true, _worldsReached = true;

    private static readonly HashSet<string> Missed = new();

    /// <summary>The private members looked for and not found, or found of another kind than expected.</summary>
    internal static string[] missed
    {
        get { lock (Missed) return [.. Missed]; }
    }

    private static void Miss(string what)
    {
        lock (Missed) Missed.Add(what);
    }

    /// <summary>What a library of another shape throws when its private members are reached by name.</summary>
    internal static bool IsOtherShape(Exception ex) =>
        ex is MemberAccessException or InvalidCastException or IndexOutOfRangeException or ArgumentException
            or TargetInvocationException or NotSupportedException or BadImageFormatException;

    /// <summary>
    /// The library's scratch kept per thread, made at its first use there: the stack its tree queries walk with
    /// (made by a query that finds the tree's root, so only once the world holds a body) and the polytope its
    /// deep-contact solver works in (38 KB). Made by using them once, through the library's public calls, on any release.
    /// </summary>
    public static void ForThread(World world)
    {
        var sink = new NoHits();
        var box = new JBoundingBox(new JVector(-1f), new JVector(1f));
        world.DynamicTree.Query(ref sink, in box);
        var shape = SupportPrimitives.CreateBox(new JVector(0.5f));
        var rest = JQuaternion.Identity;
        var overlap = new JVector(0.1f, 0f, 0f);
        NarrowPhase.MprEpa(shape, shape, in rest, in overlap, out _, out _, out _, out _);
    }

    private readonly struct NoHits : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) { }
    }

    /// <summary>Gives a new world room for its busiest moments: its pools, pair books and step lists.</summary>
    public static void ForWorld(World world) => ForWorld(world, JitterRelease.InUse);

    internal static void ForWorld(World world, string? release)
    {
        if (!_worldsReached || !JitterRelease.IsPinned(release)) return;
        try { WorldRoom(world); }
        catch (Exception ex) when (IsOtherShape(ex))
        {
            _worldsReached = false;
            Miss("world: " + ex.GetType().Name);
        }
    }

    private static void WorldRoom(World world)
    {
        if (Book<Stack<Arbiter>>(world, "arbiterPool") is { } arbiters)
            for (int i = arbiters.Count; i < Pairs; i++) arbiters.Push(new Arbiter());
        // the pairs' book is split in shards, one lock each; any shard may take a good share of the pairs
        if (Book<object>(world, "arbiters") is { } sharded && Book<Dictionary<ArbiterKey, Arbiter>[]>(sharded, "dictionaries") is { } shards)
            foreach (var d in shards) d.EnsureCapacity(Math.Max(64, 2 * Pairs / shards.Length));
        if (Book<Stack<Island>>(world, "islandPool") is { } islands)
        {
            for (int i = islands.Count; i < Islands; i++)
            {
                var island = new Island();
                Members(island).EnsureCapacity(BodiesPerIsland);
                islands.Push(island);
            }
        }
        foreach (var name in (string[])["dispatchArbiters", "retiredArbiters", "sortedContacts", "islandRanges", "sortedSmallConstraints", "sortedConstraints", "ccdContacts", "ccdShapes", "ccdQueries"])
            if (Book<IList>(world, name) is { } list) Reserve(list, Pairs);
        if (Book<Dictionary<int, int>>(world, "handleToIsland") is { } lookup) lookup.EnsureCapacity(Pairs);
        // the islands that fall asleep in one step (a level's pieces coming to rest)
        if (Book<object>(world, "inactivateIslands") is { } sleeping) EnsureCapacity(sleeping, Pairs);
        foreach (var name in (string[])["deferredArbiters", "brokenArbiters"])
            if (Book<object>(world, name) is { } bag) FillAndEmpty(bag, Pairs);
        SearchRoom();
        TreeRoom(world.DynamicTree);
    }

    // a level's build moves hundreds of proxies at once: the tree's next update lists them all
    private const int Proxies = 4096;

    private static void TreeRoom(DynamicTree tree)
    {
        if (Book<object>(tree, "movedProxies") is { } moved) FillAndEmpty(moved, Proxies);
        if (Book<IList>(tree, "tempList") is { } temp) Reserve(temp, Proxies);
        if (Book<Stack<int>>(tree, "freeNodes") is { } free) free.EnsureCapacity(2 * Proxies);
        if (Book<PriorityQueue<int, double>>(tree, "priorityQueue") is { } queue) queue.EnsureCapacity(Proxies);
        // the node array doubles when it is full, as it would by itself
        var nodes = tree.GetType().GetField("nodes", Instance);
        if (nodes?.GetValue(tree) is not Array a) Miss("DynamicTree.nodes");
        else if (a.Length < 2 * Proxies)
        {
            var bigger = Array.CreateInstance(a.GetType().GetElementType()!, 2 * Proxies);
            Array.Copy(a, bigger, a.Length);
            nodes.SetValue(tree, bigger);
        }
    }

    // an island that splits is searched with lists the library keeps per thread, made at its first split
    private static void SearchRoom()
    {
        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        if (helper is null)
        {
            Miss("IslandHelper");
            return;
        }
        const BindingFlags statics = BindingFlags.Static | BindingFlags.NonPublic;
        foreach (var name in (string[])["leftSearchQueue", "rightSearchQueue"])
        {
            if (helper.GetField(name, statics) is not { } f) Miss("IslandHelper." + name);
            else if (f.GetValue(null) is null) f.SetValue(null, new Queue<Jitter2.Dynamics.RigidBody>(Islands));
        }
        foreach (var name in (string[])["visitedBodiesLeft", "visitedBodiesRight"])
        {
            if (helper.GetField(name, statics) is not { } f) Miss("IslandHelper." + name);
            else if (f.GetValue(null) is null) f.SetValue(null, new List<Jitter2.Dynamics.RigidBody>(Islands));
        }
    }

    private static void EnsureCapacity(object collection, int capacity)
    {
        if (collection.GetType().GetMethod("EnsureCapacity", [typeof(int)]) is { } ensure) ensure.Invoke(collection, [capacity]);
        else Miss(collection.GetType().Name + ".EnsureCapacity");
    }

    // a private field of the library, when it is there and of the kind expected
    private static T? Book<T>(object o, string name) where T : class
    {
        if (o.GetType().GetField(name, Instance)?.GetValue(o) is T book) return book;
        Miss(o.GetType().Name + "." + name);
        return null;
    }

    private static void Reserve(IList list, int capacity)
    {
        var property = list.GetType().GetProperty("Capacity");
        if (property?.GetValue(list) is not int had) Miss(list.GetType().Name + ".Capacity");
        else if (had < capacity) property.SetValue(list, capacity);
    }

    // a bag keeps the room its items took when it is emptied
    private static void FillAndEmpty(object bag, int count)
    {
        var type = bag.GetType();
        var add = type.IsGenericType ? type.GetMethod("Add", [type.GetGenericArguments()[0]]) : null;
        var clear = type.GetMethod("Clear", Type.EmptyTypes);
        if (add is null || clear is null)
        {
            Miss(type.Name + ".Add/Clear");
            return;
        }
        var item = new[] { type.GetGenericArguments()[0].IsValueType ? Activator.CreateInstance(type.GetGenericArguments()[0]) : null };
        for (int i = 0; i < count; i++) add.Invoke(bag, item);
        clear.Invoke(bag, null);
    }

    /// <summary>Gives a new body room for its first contacts and its island room for the bodies it meets.</summary>
    public static void ForBody(Jitter2.Dynamics.RigidBody body)
    {
        if (!_bodiesReached || !Pinned) return;
        try { BodyRoom(body); }
        catch (Exception ex) when (IsOtherShape(ex))
        {
            _bodiesReached = false;
            Miss("body: " + ex.GetType().Name);
        }
    }

    private static readonly bool Pinned = JitterRelease.IsPinned(JitterRelease.InUse);

    // apart, so that a member missing from the library fails here, where it is caught, and not in the caller
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void BodyRoom(Jitter2.Dynamics.RigidBody body)
    {
        Contacts(body).EnsureCapacity(ContactsPerBody);
        // its island, alone at first, takes in the bodies it comes to touch (a ragdoll's limbs, a cable's links)
        Members(body.Island).EnsureCapacity(BodiesPerIsland);
        var connections = Connections(body);
        if (connections.Capacity < ConnectionsPerBody) connections.Capacity = ConnectionsPerBody;
    }
}
