namespace StorageRunner.Engine;

/// <summary>
/// The scene's single instances, one per component type: what a game would otherwise keep in a static field
/// lives in its scene, so two scenes side by side keep their own and none outlives its scene. What a second
/// instance does (go, stay unregistered, take over) is each component's own choice among the calls below.
/// </summary>
public sealed class SceneSingles
{
    private Behaviour?[] _slots = [];
    private static int _kinds;

    // a number per component type, the same in every scene
    private static class Kind<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _kinds) - 1;
    }

    internal SceneSingles() { }

    /// <summary>The scene's T, or null.</summary>
    public T? Get<T>() where T : Behaviour
    {
        int i = Kind<T>.Index;
        return i < _slots.Length ? (T?)_slots[i] : null;
    }

    /// <summary>Registers b unless a live T is registered already; true when b is the scene's T.</summary>
    public bool Register<T>(T b) where T : Behaviour
    {
        ref var slot = ref Slot<T>();
        if (slot is { isAlive: true } && slot != b) return false;
        slot = b;
        return true;
    }

    /// <summary>
    /// The rule of the managers that live through scene loads: a second one's object goes (at the end of the
    /// frame) and the first survives loads. True when b is the scene's T.
    /// </summary>
    public bool KeepFirstObject<T>(T b) where T : Behaviour
    {
        if (!Register(b))
        {
            b.scene.Destroy(b.sceneObject);
            return false;
        }
        b.sceneObject.DontDestroyOnLoad();
        return true;
    }

    /// <summary>Registers b in place of any earlier one.</summary>
    public void Replace<T>(T b) where T : Behaviour => Slot<T>() = b;

    /// <summary>Forgets b if it is the scene's T.</summary>
    public void Forget<T>(T b) where T : Behaviour
    {
        ref var slot = ref Slot<T>();
        if (slot == b) slot = null;
    }

    private ref Behaviour? Slot<T>()
    {
        int i = Kind<T>.Index;
        if (i >= _slots.Length) Array.Resize(ref _slots, Math.Max(i + 1, _kinds));
        return ref _slots[i];
    }
}
