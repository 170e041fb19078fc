using System.Numerics;
using System.Runtime.CompilerServices;

namespace StorageRunner.Engine;

/// <summary>A piece of data or behaviour attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject? _owner;
    internal bool destroyed;
    internal bool pendingDestroy;
    internal bool awoken;

    // the refusal lives out of line, so the look-up itself is small enough to inline at every use
    public SceneObject sceneObject => _owner ?? NotAttached();
    public Transform transform => sceneObject.transform;
    public Scene scene => sceneObject.scene;
    public string name => _owner?.name ?? GetType().Name;
    public string tag => sceneObject.tag;

    /// <summary>False once destroyed (directly or with its object).</summary>
    public bool isAlive => !destroyed && _owner is { destroyed: false };

    internal void Attach(SceneObject owner)
    {
        if (_owner is not null) throw new InvalidOperationException("a component belongs to one object");
        _owner = owner;
    }

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => sceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => sceneObject.CompareTag(t);

    // Shortcuts to the scene's clock and platform services, as components use them constantly.
    protected Time Time => scene.time;
    protected Input Input => scene.services.input;
    protected GameRandom Random => scene.services.random;

    /// <summary>Called by the scene when this component goes live or stops being live.</summary>
    internal virtual void LifecycleRefresh(bool live)
    {
        if (live && !awoken) awoken = true;
    }

    internal virtual void LifecycleDestroy() { }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public override string ToString() => $"{name} ({GetType().Name})";

    protected static Vector3 V(float x, float y, float z) => new(x, y, z);
}
