using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>A recording aid: hides chosen objects, and Space stops in the debugger when one is attached.</summary>
public sealed class Video : Behaviour
{
    public SceneObject[] hide = [];

    protected override void OnEnable() => Hide();

    private void Hide()
    {
        foreach (var o in hide) o.transform.localScale = Vector3.Zero;
    }

    protected override void Update()
    {
        // Space is also Jump: without a debugger this never halts the game
        if (Input.GetKeyDown(Key.Space)) scene.services.debugBreaker.Break();
    }
}
