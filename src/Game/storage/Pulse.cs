using System.Collections;
using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>The pulse the segments and the stack-up pieces share: local scale from 1 up to a peak and back to exactly 1, a step per frame.</summary>
internal static class Pulse
{
    public static IEnumerator Run(Transform t, float peak, float speed, WaitForEndOfFrame wait)
    {
        var time = t.sceneObject.scene.time;
        t.localScale = Vector3.One;
        while (t.localScale.X < peak)
        {
            t.localScale += Vector3.One * (speed * time.deltaTime);
            yield return wait;
        }
        while (t.localScale.X > 1f)
        {
            t.localScale -= Vector3.One * (speed * time.deltaTime);
            yield return wait;
        }
        t.localScale = Vector3.One;
    }
}
