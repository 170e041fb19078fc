using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static StorageRunner.Engine.PhysicsWorld;

namespace StorageRunner.Engine;

/// <summary>
/// The pairs that touch or overlap, step by step: contacts read from the world's contact list, trigger overlaps
/// found by querying the tree with the shapes of the bodies that moved. Each step's set is diffed against the last one's (enter,
/// stay, exit) and the calls go, with the other collider, to the enabled behaviours of both objects.
/// A step's calls come in the order of the colliders' ids (the order they joined the world): first the enters
/// and stays, pair by pair, then the exits. The library's own orders (its contact list follows a pair table
/// hashed with a seed drawn per process, its tree the history of moves) never reach a behaviour.
/// </summary>
internal sealed class ContactTracker(Scene scene, uint[] collides)
{
    // room for the busiest moments (shards and limbs flying apart on the track) made with the world, not in play
    private const int Room = 700;

    // The pairs' books: a slot each, found by the pair's key. The calls name slots, so a step's calls are small
    // to put in order; a slot whose pair ended is taken again only once its exit was called.
    private PairState[] _slots = new PairState[Room];
    private int _slotsMade;
    private readonly Dictionary<long, int> _pairs = new(Room);
    private readonly List<int> _live = new(Room);
    private readonly Stack<int> _free = new(Room);
    private readonly List<int> _ended = new(256);
    private readonly List<PairEvent> _events = new(256);
    private readonly List<long> _staleKeys = new(256);
    private readonly List<ColliderShape> _hits = new(256);
    private int[] _stack = new int[64];
    // held in a struct: storing a behaviour into an array of a base class type checks its type each time
    private readonly List<Target> _targets = new(64);
    private readonly Collision _collision = new();
    private int _stepIndex;

    // where this step's calls start in the list: calls left from before the step (exits of colliders that left) go first
    private int _stepStart;

    // how many pairs are marked seen at this step: when that is all of them, none has ended
    private int _seenThisStep;

    /// <summary>True while the calls run; a step asked for then is skipped.</summary>
    public bool dispatching { get; private set; }

    public bool hasPendingCalls => _events.Count > 0;

    public void BeginStep()
    {
        _stepIndex++;
        _seenThisStep = 0;
        _stepStart = _events.Count;
    }

    /// <summary>The step under way: hosts moved or reshaped in it are marked with it.</summary>
    public int step => _stepIndex;

    public void FindContacts(World world, BodyRegistry bodies)
    {
        var contacts = world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (cd.UsageMask == 0) continue;
            var a = bodies.ColliderOf(cd.Key.Key1);
            var b = bodies.ColliderOf(cd.Key.Key2);
            if (a is null || b is null) continue;
            // the library orders a pair by its shapes, which are kept and taken again: the pair is ours, by collider
            bool swap = a.physicsId > b.physicsId;
            if (swap) (a, b) = (b, a);
            long key = Key(a, b);
            if (_pairs.TryGetValue(key, out int known))
            {
                ref var st = ref _slots[known];
                if (st.seen != _stepIndex)
                {
                    st.seen = _stepIndex;
                    _seenThisStep++;
                }
                continue;
            }
            _seenThisStep++;
            ref var c = ref FirstContact(ref cd);
            ref var b1 = ref cd.Body1.Data;
            // the engine's normal points from its first body to its second; ours is seen from a
            var normal = -V(c.Normal);
            int slot = Open(key, new PairState
            {
                a = a,
                b = b,
                seen = _stepIndex,
                trigger = false,
                point = V(b1.Position + c.RelativePosition1),
                normal = swap ? -normal : normal,
                relativeVelocity = (b.host?.velocityBeforeStep ?? Vector3.Zero) - (a.host?.velocityBeforeStep ?? Vector3.Zero),
            });
            _events.Add(new PairEvent(key, EventKind.Enter, slot));
        }
    }

    private static ref ContactData.Contact FirstContact(ref ContactData cd)
    {
        uint used = cd.UsageMask;
        if ((used & ContactData.MaskContact0) != 0) return ref cd.Contact0;
        if ((used & ContactData.MaskContact1) != 0) return ref cd.Contact1;
        if ((used & ContactData.MaskContact2) != 0) return ref cd.Contact2;
        return ref cd.Contact3;
    }

    /// <summary>
    /// The trigger overlaps at this step. A body's shapes are looked up in the tree only when something could have
    /// changed what they meet: the body moved or changed shape, a static piece did, or a layer did. A body that kept
    /// still meets what it met, so its pairs with still partners carry on without a look (a quiet step asks the
    /// tree nothing), and a pair with a partner that moved is looked at from the mover's side, as if from the still
    /// body's own, so the pair and its calls come out as they would have (README, "Measuring").
    /// </summary>
    public void FindTriggerOverlaps(World world, BodyRegistry bodies)
    {
        var hosts = bodies.bodyHosts;
        bool everyone = bodies.staticsChangedAtPass == _stepIndex || _layersSeen != LayersNow();
        _layersSeen = LayersNow();
        if (everyone)
        {
            for (int h = 0; h < hosts.Count; h++) FindOverlapsOf(world.DynamicTree, hosts[h], quiet: false);
        }
        else
        {
            for (int h = 0; h < hosts.Count; h++)
                if (Moved(hosts[h])) FindOverlapsOf(world.DynamicTree, hosts[h], quiet: true);
            CarryStillPairs();
        }
        _hits.Clear();
    }

    // what a layer change anywhere would show: the object's layers and the matrix
    private long LayersNow() => ((long)scene.layerVersion << 32) | (uint)_matrixVersion;

    private long _layersSeen = -1;
    private int _matrixVersion;

    /// <summary>The layer matrix changed: every body looks again at the next step.</summary>
    public void LayersChanged() => _matrixVersion++;

    // a body whose box follows its speed (sweeping bodies) can change what it meets without moving
    private bool Moved(BodyHost host) => host.changedAtPass == _stepIndex || (host.owner is not null && host.body.EnableCcd);

    /// <summary>
    /// One body's shapes looked up in the tree; overlaps count only where a rigid body takes part, so static volumes
    /// are found from the body's side. When quiet, the bodies that kept still were not looked up: a pair with one
    /// that comes before this one in the list is taken as that body's look would have taken it.
    /// </summary>
    private void FindOverlapsOf(DynamicTree tree, BodyHost host, bool quiet)
    {
        var cols = host.colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            var shape = c.shape!;
            var box = shape.WorldBoundingBox;
            bool trigger = c.isTrigger;
            uint meets = collides[c.sceneObject.layer];
            _hits.Clear();
            Query(tree, in box, _hits, ref _stack);
            for (int k = 0; k < _hits.Count; k++)
            {
                var other = _hits[k];
                var oc = other.collider;
                var otherHost = oc.host!;
                if (otherHost == host || (!trigger && !oc.isTrigger)) continue;
                if ((meets & (1u << oc.sceneObject.layer)) == 0) continue;
                long key = Key(c, oc);
                bool known = _pairs.TryGetValue(key, out int slot);
                if (known && _slots[slot].seen == _stepIndex) continue; // met from the other side already
                // a known pair overlapped at the last pass; if neither side moved or changed shape since, it still does
                bool still = known && host.changedAtPass != _stepIndex && otherHost.changedAtPass != _stepIndex;
                bool fromOther = false;
                if (!still)
                {
                    if (!quiet || otherHost.owner is null || Moved(otherHost))
                    {
                        if (!Overlap(shape, other)) continue;
                    }
                    else
                    {
                        // a still body would have looked too: the one first in the list tests first, the other when that fails
                        bool otherFirst = otherHost.index < host.index;
                        if (Overlap(otherFirst ? other : shape, otherFirst ? shape : other)) fromOther = otherFirst;
                        else if (Overlap(otherFirst ? shape : other, otherFirst ? other : shape)) fromOther = !otherFirst;
                        else continue;
                    }
                }
                if (known)
                {
                    ref var st = ref _slots[slot];
                    st.seen = _stepIndex;
                    _seenThisStep++;
                    if (st.entered) _events.Add(new PairEvent(key, EventKind.Stay, slot));
                    continue;
                }
                slot = Open(key, fromOther
                    ? new PairState { a = oc, b = c, seen = _stepIndex, trigger = true }
                    : new PairState { a = c, b = oc, seen = _stepIndex, trigger = true });
                _seenThisStep++;
                _events.Add(new PairEvent(key, EventKind.Enter, slot));
                // the entering step is a step spent inside: what gathers time per step in a zone starts here
                _events.Add(new PairEvent(key, EventKind.Stay, slot));
            }
        }
    }

    /// <summary>Trigger pairs whose two sides both kept still overlap as they did: seen again, with their stays.</summary>
    private void CarryStillPairs()
    {
        for (int i = 0; i < _live.Count; i++)
        {
            int slot = _live[i];
            ref var st = ref _slots[slot];
            if (!st.trigger || st.seen == _stepIndex || Moved(st.a.host!) || Moved(st.b.host!)) continue;
            st.seen = _stepIndex;
            _seenThisStep++;
            if (st.entered) _events.Add(new PairEvent(st.key, EventKind.Stay, slot));
        }
    }

    /// <summary>A new pair in a slot of its own.</summary>
    private int Open(long key, in PairState state)
    {
        int slot;
        if (_free.Count > 0) slot = _free.Pop();
        else
        {
            if (_slotsMade == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
            slot = _slotsMade++;
        }
        ref var st = ref _slots[slot];
        st = state;
        st.key = key;
        st.liveAt = _live.Count;
        _live.Add(slot);
        _pairs.Add(key, slot);
        return slot;
    }

    /// <summary>A pair ends; its slot is kept as it was until its calls are made.</summary>
    private void Close(int slot)
    {
        ref var st = ref _slots[slot];
        _pairs.Remove(st.key);
        int last = _live[^1];
        _live[st.liveAt] = last;
        _slots[last].liveAt = st.liveAt;
        _live.RemoveAt(_live.Count - 1);
        _ended.Add(slot);
    }

    /// <summary>
    /// The shapes whose boxes meet the box, into the hits: the tree's own box query walked here, node for node in
    /// the same order (the order the calls come in), with a stack of its own instead of the tree's shared one, which
    /// cost a good share of every query (README, "Measuring").
    /// </summary>
    internal static void Query(DynamicTree tree, in JBoundingBox box, List<ColliderShape> hits, ref int[] stack)
    {
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return;
        var nodes = tree.Nodes;
        var query = new TreeBox(in box);
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            var proxy = node.Proxy;
            if (proxy is not null)
            {
                if (!JBoundingBox.Disjoint(proxy.WorldBoundingBox, in box) && proxy is ColliderShape shape) hits.Add(shape);
                continue;
            }
            if (top + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
            if (!TreeBox.Disjoint(in nodes[node.Left].ExpandedBox, in query)) stack[top++] = node.Left;
            if (!TreeBox.Disjoint(in nodes[node.Right].ExpandedBox, in query)) stack[top++] = node.Right;
        }
    }

    private static bool Overlap(ColliderShape a, ColliderShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>
    /// Puts the enters and stays this step found in the order of their pairs. The contact list and the tree
    /// queries found them in the library's orders.
    /// </summary>
    public void OrderStepCalls()
    {
        var step = CollectionsMarshal.AsSpan(_events)[_stepStart..];
        // a step's calls are a few dozen at most (a busy step, shards flying apart, about a hundred) and small:
        // put in place one by one, they are spared a general sort's calls through a comparison
        if (step.Length > InsertionLimit)
        {
            step.Sort(ByPair);
            return;
        }
        for (int i = 1; i < step.Length; i++)
        {
            if (Compare(in step[i - 1], in step[i]) <= 0) continue;
            var e = step[i];
            int j = i - 1;
            while (j >= 0 && Compare(in step[j], in e) > 0)
            {
                step[j + 1] = step[j];
                j--;
            }
            step[j + 1] = e;
        }
    }

    private const int InsertionLimit = 128;

    // an enter before the stay of the same step; a pair has one of each at most in a step
    private static int Compare(in PairEvent x, in PairEvent y) =>
        x.key != y.key ? x.key.CompareTo(y.key) : ((int)x.kind).CompareTo((int)y.kind);

    private static readonly Comparison<PairEvent> ByPair = static (x, y) => Compare(in x, in y);

    /// <summary>Pairs not seen this step have ended.</summary>
    public void EndStalePairs()
    {
        if (_seenThisStep == _pairs.Count) return;
        _staleKeys.Clear();
        for (int i = 0; i < _live.Count; i++)
        {
            ref var st = ref _slots[_live[i]];
            if (st.seen != _stepIndex) _staleKeys.Add(st.key);
        }
        EndStaleKeys();
    }

    /// <summary>A collider leaving the world ends its overlaps and contacts; the exits are called with the next contact calls.</summary>
    public void EndPairs(Collider c)
    {
        if (_pairs.Count == 0) return;
        _staleKeys.Clear();
        for (int i = 0; i < _live.Count; i++)
        {
            ref var st = ref _slots[_live[i]];
            if (st.a == c || st.b == c) _staleKeys.Add(st.key);
        }
        EndStaleKeys();
    }

    private void EndStaleKeys()
    {
        // the book's order is the history of its pairs coming and going: the exits go in the order of their pairs
        _staleKeys.Sort();
        for (int i = 0; i < _staleKeys.Count; i++)
        {
            long key = _staleKeys[i];
            if (!_pairs.TryGetValue(key, out int slot)) continue;
            Close(slot);
            ref var st = ref _slots[slot];
            if (st.seen == _stepIndex) _seenThisStep--;
            if (st.entered) _events.Add(new PairEvent(key, EventKind.Exit, slot));
        }
        _staleKeys.Clear();
    }

    private static long Key(Collider a, Collider b)
    {
        int lo = Math.Min(a.physicsId, b.physicsId);
        int hi = Math.Max(a.physicsId, b.physicsId);
        return ((long)lo << 32) | (uint)hi;
    }

    // ---- calls to behaviours ---------------------------------------------------------------------

    public void Dispatch()
    {
        dispatching = true;
        try
        {
            // Calls may end more pairs (a collected coin deactivates itself); those exits join the list and run here too.
            // no step runs while they do, so no slot is opened and the books keep their place
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                switch (e.kind)
                {
                    case EventKind.Enter:
                        if (!_pairs.TryGetValue(e.key, out int now)) continue; // ended before its enter was called
                        _slots[now].entered = true;
                        break;
                    case EventKind.Stay:
                        if (!_pairs.ContainsKey(e.key)) continue;
                        break;
                }
                ref readonly var st = ref _slots[e.slot];
                Call(st.a, st.b, e.kind, in st, towardsA: true);
                Call(st.b, st.a, e.kind, in st, towardsA: false);
            }
        }
        finally
        {
            _events.Clear();
            // every call naming them was made: the ended pairs' slots are free for new pairs
            for (int i = 0; i < _ended.Count; i++) _free.Push(_ended[i]);
            _ended.Clear();
            dispatching = false;
        }
    }

    private void Call(Collider self, Collider other, EventKind kind, in PairState st, bool towardsA)
    {
        var call = CallFor(kind, st.trigger);
        // most of a step's calls are stays that nothing on either object listens for
        if ((Listening(self) & call) == 0) return;
        _targets.Clear();
        var o = self.sceneObject;
        Collect(o, call);
        var rb = BodyAbove(self, o);
        if (rb is not null && rb.sceneObject != o) Collect(rb.sceneObject, call);
        if (_targets.Count == 0) return;
        if (!st.trigger)
        {
            _collision.collider = other;
            _collision.point = st.point;
            // Stored as seen from a; b sees the reverse.
            _collision.normal = towardsA ? st.normal : -st.normal;
            _collision.relativeVelocity = towardsA ? st.relativeVelocity : -st.relativeVelocity;
        }
        try
        {
            for (int i = 0; i < _targets.Count; i++)
            {
                var b = _targets[i].behaviour;
                if (!b.isActiveAndEnabled) continue;
                // one behaviour's fault is its own: the others on the object still hear the event
                try
                {
                    switch (kind)
                    {
                        case EventKind.Enter when st.trigger: b.OnTriggerEnter(other); break;
                        case EventKind.Stay when st.trigger: b.OnTriggerStay(other); break;
                        case EventKind.Exit when st.trigger: b.OnTriggerExit(other); break;
                        case EventKind.Enter: b.OnCollisionEnter(_collision); break;
                        case EventKind.Exit: b.OnCollisionExit(_collision); break;
                    }
                }
                catch (Exception ex)
                {
                    scene.Report(ex, b);
                }
            }
        }
        finally { _targets.Clear(); }
    }

    /// <summary>
    /// The calls that the enabled behaviours a collider's calls go to (on its object and its body's) listen for,
    /// worked out again after any change to which behaviours are enabled, to the components or to the hierarchy.
    /// </summary>
    private BehaviourCalls Listening(Collider self)
    {
        int calls = scene.callsVersion, hierarchy = scene.hierarchyVersion;
        if (self.listenKnown && self.listenCalls == calls && self.listenHierarchy == hierarchy) return self.listening;
        var o = self.sceneObject;
        var listening = ListenedOn(o);
        var rb = BodyAbove(self, o);
        if (rb is not null && rb.sceneObject != o) listening |= ListenedOn(rb.sceneObject);
        self.listening = listening;
        self.listenCalls = calls;
        self.listenHierarchy = hierarchy;
        self.listenKnown = true;
        return listening;
    }

    private static BehaviourCalls ListenedOn(SceneObject o)
    {
        var listening = BehaviourCalls.None;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { isActiveAndEnabled: true } b) listening |= b.contactCalls;
        return listening;
    }

    /// <summary>
    /// The collider's <see cref="Collider.attachedRigidbody"/> where it may be on another object. A body that holds
    /// the collider from the collider's own object, or an object at the top of its tree, has no other to look up;
    /// the generic walk up the parents was half the cost of a call, so the walk here looks for the one type.
    /// </summary>
    private static RigidBody? BodyAbove(Collider self, SceneObject o)
    {
        var owner = self.host?.owner;
        if (owner is not null && !owner.destroyed && owner.sceneObject == o) return null;
        if (o.transform.parent is null) return null;
        for (var t = o.transform; t is not null; t = t.parent)
        {
            var comps = t.sceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && !rb.destroyed) return rb;
        }
        return null;
    }

    // a contact stays without a call: only a trigger has one for the steps spent inside
    private static BehaviourCalls CallFor(EventKind kind, bool trigger) => kind switch
    {
        EventKind.Enter => trigger ? BehaviourCalls.TriggerEnter : BehaviourCalls.CollisionEnter,
        EventKind.Stay => trigger ? BehaviourCalls.TriggerStay : BehaviourCalls.None,
        _ => trigger ? BehaviourCalls.TriggerExit : BehaviourCalls.CollisionExit,
    };

    /// <summary>The enabled behaviours on the object whose type has the call (the rest would run an empty one).</summary>
    private void Collect(SceneObject o, BehaviourCalls call)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var b = comps[i] as Behaviour;
            if (b is not null && b.isActiveAndEnabled && (b.contactCalls & call) != 0) _targets.Add(new Target(b));
        }
    }

    public void Clear()
    {
        _pairs.Clear();
        _live.Clear();
        _free.Clear();
        _ended.Clear();
        _slotsMade = 0;
        Array.Clear(_slots);
        _seenThisStep = 0;
        _events.Clear();
    }

    private enum EventKind { Enter, Stay, Exit }

    private readonly struct Target(Behaviour behaviour)
    {
        public readonly Behaviour behaviour = behaviour;
    }

    private struct PairState
    {
        public long key;
        public Collider a, b;
        public int seen, liveAt;
        public bool trigger, entered;
        public Vector3 point, normal, relativeVelocity;
    }

    private readonly struct PairEvent(long key, EventKind kind, int slot)
    {
        public readonly long key = key;
        public readonly EventKind kind = kind;
        public readonly int slot = slot;
    }
}
