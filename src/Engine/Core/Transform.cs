using System.Numerics;
using System.Runtime.CompilerServices;

namespace StorageRunner.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its ordered children. The world
/// placement is worked out when read and kept until this transform or one above it changes, so reading it
/// costs a look-up however deep the object sits.
/// </summary>
public sealed class Transform
{
    // made with the first child: most objects of a level are leaves, and an empty list on each was a few KB a build
    private List<Transform>? _children;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // The world placement as last worked out. A stale transform has stale descendants too, so marking
    // a subtree stops where it meets one already marked.
    private Matrix4x4 _world;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;
    // the inverse is worked out when asked, not kept: few transforms are ever asked, and a kept one was 64 B
    // on every object of every level build
    private bool _stale = true;

    internal Transform(SceneObject owner) => sceneObject = owner;

    public SceneObject sceneObject { get; }
    public Transform? parent { get; private set; }
    public IReadOnlyList<Transform> children => _children ?? (IReadOnlyList<Transform>)Array.Empty<Transform>();
    public int childCount => _children?.Count ?? 0;
    public string name => sceneObject.name;

    /// <summary>Bumped on every change of this transform; lets caches see a move.</summary>
    public int version { get; private set; }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Changed(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Changed(); } }

    /// <summary>
    /// Bumped on every change of this transform and whenever a change above reaches it worked out: a reader that
    /// takes the number after reading <see cref="rotation"/> (which works it out) and finds it again later knows
    /// the world placement has not changed since.
    /// </summary>
    internal int placementVersion { get; private set; }

    // static pieces of the physics world stand on this transform: they are told whenever the placement version
    // moves (a flag, not a link: a field more on every transform was a few KB more on every level build)
    internal bool carriesStaticPieces;

    private void Changed()
    {
        version++;
        placementVersion++;
        if (carriesStaticPieces) (sceneObject.scene.physics as PhysicsWorld)?.PlacementMoved(this);
        MarkStale();
    }

    // already stale is the common case for a thing that moves every frame and nobody reads: a flag test inline
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void MarkStale()
    {
        if (!_stale) MarkSubtreeStale();
    }

    private void MarkSubtreeStale()
    {
        placementVersion++;
        if (carriesStaticPieces) (sceneObject.scene.physics as PhysicsWorld)?.PlacementMoved(this);
        _stale = true;
        var kids = _children;
        if (kids is null) return;
        for (int i = 0; i < kids.Count; i++) kids[i].MarkStale();
    }

    // the common case, nothing moved, costs a flag test where the placement is read
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Update()
    {
        if (_stale) WorkOut();
    }

    private void WorkOut()
    {
        if (parent is null)
        {
            _world = localMatrix;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            parent.Update();
            _world = localMatrix * parent._world;
            _worldRotation = Concat(parent._worldRotation, _localRotation);
            _lossyScale = _localScale * parent._lossyScale;
        }
        _stale = false;
    }

    public Vector3 localEulerAngles
    {
        get => GameMath.ToEuler(_localRotation);
        set => localRotation = GameMath.Euler(value);
    }

    public Transform root => parent?.root ?? this;

    public Transform GetChild(int index) => (_children ?? throw new ArgumentOutOfRangeException(nameof(index)))[index];

    public int GetSiblingIndex() => parent?._children!.IndexOf(this) ?? 0;

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        var list = parent._children!;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        parent.version++;
    }

    /// <summary>Re-parents, keeping the world placement (default) or the local values.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant");
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        bool wasActive = sceneObject.activeInHierarchy;
        parent?._children!.Remove(this);
        sceneObject.scene.DetachRoot(sceneObject);
        parent = newParent;
        sceneObject.scene.HierarchyTouched();
        MarkStale();
        if (newParent is null) sceneObject.scene.AttachRoot(sceneObject);
        else (newParent._children ??= new List<Transform>()).Add(this);
        if (worldPositionStays)
        {
            position = wp; rotation = wr;
            var ps = parent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        Changed();
        sceneObject.scene.HierarchyChanged(sceneObject, wasActive);
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row vectors, System.Numerics convention).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Update();
            return _world;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Update();
            return Matrix4x4.Invert(_world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Vector3 position
    {
        get => parent is null ? _localPosition : Vector3.Transform(_localPosition, parent.localToWorldMatrix);
        set => localPosition = parent is null ? value : Vector3.Transform(value, parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get
        {
            if (parent is null) return _localRotation;
            Update();
            return _worldRotation;
        }
        set => localRotation = parent is null ? value : Concat(Quaternion.Inverse(parent.rotation), value);
    }

    /// <summary>Applies b first, then a (a · b in rotation order).</summary>
    private static Quaternion Concat(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Concatenate(b, a));

    public Vector3 eulerAngles
    {
        get => GameMath.ToEuler(rotation);
        set => rotation = GameMath.Euler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            if (parent is null) return _localScale;
            Update();
            return _lossyScale;
        }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false) => Rotate(GameMath.Euler(eulerDegrees), worldSpace);

    /// <summary>Turns by a rotation already worked out (a spinner that turns the same way every step keeps it).</summary>
    public void Rotate(Quaternion turn, bool worldSpace = false)
    {
        if (worldSpace) rotation = Concat(turn, rotation);
        else localRotation = Concat(_localRotation, turn);
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - position;
        if (dir.LengthSquared() > 1e-12f) rotation = GameMath.LookRotation(dir, worldUp);
    }

    public Transform? Find(string childName)
    {
        var kids = _children;
        if (kids is null) return null;
        for (int i = 0; i < kids.Count; i++) if (kids[i].name == childName) return kids[i];
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent) if (t == other) return true;
        return false;
    }

    internal void RemoveChildInternal(Transform child) => _children?.Remove(child);

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition; _localRotation = other._localRotation; _localScale = other._localScale;
        Changed();
    }

    /// <summary>
    /// Room for this many children, made now: for a copy that knows how many it is about to attach, or an object
    /// that takes pieces in play (where they fly to), so its list grows none there.
    /// </summary>
    public void ReserveChildren(int count)
    {
        if (count <= 0) return;
        if (_children is null) _children = new List<Transform>(count);
        else if (_children.Capacity < count) _children.Capacity = count;
    }

    internal void AttachChildInternal(Transform child)
    {
        // only for a child just made, which has worked nothing out from the hierarchy yet
        child.parent = this;
        (_children ??= new List<Transform>()).Add(child);
        child.MarkStale();
    }

    internal void DetachFromParentInternal()
    {
        parent?._children!.Remove(this);
        parent = null;
        MarkStale();
    }
}
