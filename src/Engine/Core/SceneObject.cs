using System.Runtime.CompilerServices;

namespace StorageRunner.Engine;

/// <summary>A named object in the scene: a transform, a tag, a physics layer and its components.</summary>
public sealed class SceneObject
{
    // the parts themselves, read through ComponentList: the first, then the rest
    internal Component? firstPart;
    internal Component[] parts = [];
    internal int partCount;
    // 0–31: a byte, with the other small fields, keeps the object a size class smaller on every level build
    private byte _layer;

    internal SceneObject(Scene scene, string name)
    {
        this.scene = scene;
        this.name = name;
        transform = new Transform(this);
        // a new object has worked nothing out, at whatever version the scene stands
        _activeVersion = scene.hierarchyVersion - 1;
    }

    public Scene scene { get; }
    public string name;
    public string tag = "Untagged";
    public Transform transform { get; }

    /// <summary>Physics layer 0–31; masks read it live, so moving to 0 takes effect at once.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0–31");
            if (value == _layer) return;
            _layer = (byte)value;
            scene.LayerMoved();
        }
    }

    public bool activeSelf { get; private set; } = true;
    public bool survivesSceneLoad { get; private set; }
    internal bool destroyed;
    internal bool pendingDestroy;
    internal bool heldBack;

    /// <summary>False once the object has been destroyed.</summary>
    public bool isAlive => !destroyed;

    /// <summary>Part of a template tree: built but never put into play.</summary>
    public bool isTemplate => transform.root.sceneObject.isTemplateRoot;

    // set once, as the object is made: nothing below it can have worked anything out yet
    internal bool isTemplateRoot { get; init; }

    // Whether the object is active in the hierarchy, as worked out at the scene's hierarchy version:
    // any activation, move or destruction anywhere bumps the version, so the answer is never stale,
    // and between changes (most frames) reading it is a field compare however deep the object sits.
    private int _activeVersion;
    private bool _active;

    public bool activeInHierarchy => _activeVersion == scene.hierarchyVersion ? _active : WorkOutActive();

    private bool WorkOutActive()
    {
        var parent = transform.parent;
        bool active = activeSelf && !destroyed && (parent is null ? !isTemplateRoot : parent.sceneObject.activeInHierarchy);
        _active = active;
        _activeVersion = scene.hierarchyVersion;
        return active;
    }

    public ComponentList Components => new(this);

    internal ComponentList components => new(this);

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        scene.HierarchyTouched();
        scene.Refresh(this);
    }

    public void DontDestroyOnLoad() => survivesSceneLoad = true;

    public bool CompareTag(string t) => tag == t;

    public SceneObject CreateChild(string childName) => scene.CreateObject(childName, transform);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    internal Component AddComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"'{name}' was destroyed");
        c.Attach(this);
        components.Add(c);
        scene.RefreshComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var first = firstPart;
        if (first is null) return null;
        var list = parts;
        int count = partCount - 1;
        if (ComponentType<T>.Exact)
        {
            // a sealed type matches by its exact type alone, which spares the general cast on every miss
            if (first.GetType() == typeof(T) && !first.destroyed) return Unsafe.As<T>(first);
            for (int i = 0; i < count; i++)
            {
                var c = list[i];
                // written out in full each time: the compiler turns this form into a compare of type handles
                if (c.GetType() == typeof(T) && !c.destroyed) return Unsafe.As<T>(c);
            }
            return null;
        }
        if (first is T f && !first.destroyed) return f;
        for (int i = 0; i < count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // indexed: a foreach over the read-only list would box its enumerator at every look-up
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].sceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public override string ToString() => name;

    private static class ComponentType<T>
    {
        public static readonly bool Exact = typeof(T).IsSealed;
    }
}
