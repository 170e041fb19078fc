namespace StorageRunner.Engine;

/// <summary>
/// A value kept in each scene, made the first time that scene asks for it: what a game would otherwise keep in
/// a static (its single instances, its events) lives here instead, so two scenes side by side keep their own and
/// nothing outlives its scene. Keep one of these in a static field: it is the key, the values are the scenes'.
/// </summary>
public sealed class SceneLocal<T> where T : class
{
    private readonly int _slot = Scene.NewLocalSlot();
    private readonly Func<Scene, T> _make;

    public SceneLocal(Func<Scene, T> make) => _make = make;

    /// <summary>The scene's value, made now if it has none yet.</summary>
    public T Of(Scene scene) => (T)scene.Local(_slot, _make);

    /// <summary>The value of the ambient scene (<see cref="Scene.Current"/>).</summary>
    public T current => Of(Scene.Running);
}
