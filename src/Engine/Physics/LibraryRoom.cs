using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace StorageRunner.Engine;

/// <summary>
/// Room made ahead in the physics library's own books, so what it keeps when shapes first touch is taken from
/// room made while a level is built, not in play: a body starts with empty contact and connection sets that
/// grow at its first contacts (112 B each time the stick reached a new piece of track), and the world with
/// empty pools of contact pairs and islands, and empty lists of them, that grow at its busiest moments (a
/// source's shards or the spectator's limbs landing on the track). The library keeps these books private: they
/// are reached by name, and a name it no longer has, or one of another kind, is passed over and the room is not
/// made (the allocation checks would show it); play goes on as the library makes it.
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

    /// <summary>What a library of another shape throws when its private members are reached by name.</summary>
    internal static bool IsOtherShape(Exception ex) =>
        ex is MemberAccessException or InvalidCastException or IndexOutOfRangeException or ArgumentException
            or TargetInvocationException or NotSupportedException or BadImageFormatException;

    /// <summary>Gives a new world room for its busiest moments: its pools, pair books and step lists.</summary>
    public static void ForWorld(World world)
    {
        if (!_worldsReached) return;
        try { WorldRoom(world); }
        catch (Exception ex) when (IsOtherShape(ex)) { _worldsReached = false; }
    }

    private static void WorldRoom(World world)
    {
        if (Field(world, "arbiterPool") is Stack<Arbiter> arbiters)
            for (int i = arbiters.Count; i < Pairs; i++) arbiters.Push(new Arbiter());
        // the pairs' book is split in shards, one lock each; any shard may take a good share of the pairs
        if (Field(world, "arbiters") is { } sharded && Field(sharded, "dictionaries") is Dictionary<ArbiterKey, Arbiter>[] shards)
            foreach (var d in shards) d.EnsureCapacity(Math.Max(64, 2 * Pairs / shards.Length));
        if (Field(world, "islandPool") is Stack<Island> islands)
        {
            for (int i = islands.Count; i < Islands; i++)
            {
                var island = new Island();
                Members(island).EnsureCapacity(BodiesPerIsland);
                islands.Push(island);
            }
        }
        foreach (var name in (string[])["dispatchArbiters", "retiredArbiters", "sortedContacts", "islandRanges", "sortedSmallConstraints", "sortedConstraints", "ccdContacts", "ccdShapes", "ccdQueries"])
            if (Field(world, name) is IList list) Reserve(list, Pairs);
        if (Field(world, "handleToIsland") is Dictionary<int, int> lookup) lookup.EnsureCapacity(Pairs);
        // the islands that fall asleep in one step (a level's pieces coming to rest)
        if (Field(world, "inactivateIslands") is { } sleeping) EnsureCapacity(sleeping, Pairs);
        foreach (var name in (string[])["deferredArbiters", "brokenArbiters"])
            if (Field(world, name) is { } bag) FillAndEmpty(bag, Pairs);
        SearchRoom();
        TreeRoom(world.DynamicTree);
    }

    // a level's build moves hundreds of proxies at once: the tree's next update lists them all
    private const int Proxies = 4096;

    private static void TreeRoom(DynamicTree tree)
    {
        if (Field(tree, "movedProxies") is { } moved) FillAndEmpty(moved, Proxies);
        if (Field(tree, "tempList") is IList temp) Reserve(temp, Proxies);
        if (Field(tree, "freeNodes") is Stack<int> free) free.EnsureCapacity(2 * Proxies);
        if (Field(tree, "priorityQueue") is PriorityQueue<int, double> queue) queue.EnsureCapacity(Proxies);
        // the node array doubles when it is full, as it would by itself
        var nodes = tree.GetType().GetField("nodes", Instance);
        if (nodes?.GetValue(tree) is Array a && a.Length < 2 * Proxies)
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
        if (helper is null) return;
        const BindingFlags statics = BindingFlags.Static | BindingFlags.NonPublic;
        foreach (var name in (string[])["leftSearchQueue", "rightSearchQueue"])
            if (helper.GetField(name, statics) is { } f && f.GetValue(null) is null) f.SetValue(null, new Queue<Jitter2.Dynamics.RigidBody>(Islands));
        foreach (var name in (string[])["visitedBodiesLeft", "visitedBodiesRight"])
            if (helper.GetField(name, statics) is { } f && f.GetValue(null) is null) f.SetValue(null, new List<Jitter2.Dynamics.RigidBody>(Islands));
    }

    private static void EnsureCapacity(object collection, int capacity) =>
        collection.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(collection, [capacity]);

    private static object? Field(object o, string name) => o.GetType().GetField(name, Instance)?.GetValue(o);

    private static void Reserve(IList list, int capacity)
    {
        var property = list.GetType().GetProperty("Capacity");
        if (property?.GetValue(list) is int had && had < capacity) property.SetValue(list, capacity);
    }

    // a bag keeps the room its items took when it is emptied
    private static void FillAndEmpty(object bag, int count)
    {
        var type = bag.GetType();
        if (!type.IsGenericType) return;
        var add = type.GetMethod("Add", [type.GetGenericArguments()[0]]);
        var clear = type.GetMethod("Clear", Type.EmptyTypes);
        if (add is null || clear is null) return;
        var item = new[] { type.GetGenericArguments()[0].IsValueType ? Activator.CreateInstance(type.GetGenericArguments()[0]) : null };
        for (int i = 0; i < count; i++) add.Invoke(bag, item);
        clear.Invoke(bag, null);
    }

    /// <summary>Gives a new body room for its first contacts and its island room for the bodies it meets.</summary>
    public static void ForBody(Jitter2.Dynamics.RigidBody body)
    {
        if (!_bodiesReached) return;
        try { BodyRoom(body); }
        catch (Exception ex) when (IsOtherShape(ex)) { _bodiesReached = false; }
    }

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
