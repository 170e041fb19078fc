using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// The one T of each scene, which its static Instance reaches: that of the scene being run. What a second
/// instance does (destroy itself, stay unregistered, take over) is each component's own rule, kept beside it.
/// </summary>
public static class SingleInstance<T> where T : Behaviour
{
    private sealed class Slot
    {
        public T? instance;
    }

    private static readonly SceneLocal<Slot> Slots = new(static _ => new Slot());

    /// <summary>
    /// The instance of the scene being run. Nothing sets it from outside: an instance registers itself, in its
    /// own scene, by the rules below.
    /// </summary>
    public static T? InRunningScene() => Slots.current.instance;

    /// <summary>Registers b unless its scene has a live instance already; true when b is its scene's instance.</summary>
    public static bool Register(T b)
    {
        var slot = Slots.Of(b.scene);
        if (slot.instance is { isAlive: true } && slot.instance != b) return false;
        slot.instance = b;
        return true;
    }

    /// <summary>
    /// The rule of the managers that live through scene loads: a second one's object goes (at the end of the
    /// frame) and the first survives loads. True when b is its scene's instance.
    /// </summary>
    public static bool KeepFirstObject(T b)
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
    public static void Replace(T b) => Slots.Of(b.scene).instance = b;

    /// <summary>Forgets b if it is its scene's instance.</summary>
    public static void Forget(T b)
    {
        var slot = Slots.Of(b.scene);
        if (slot.instance == b) slot.instance = null;
    }
}
