using System.Collections;
using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// The pulse the segments and the stack-up pieces share: local scale from 1 up to a peak and back to exactly 1,
/// a step per frame. Each component keeps one and restarts it, so a pulse at every stack-up allocates nothing.
/// </summary>
internal sealed class Pulse(float peak, WaitForEndOfFrame wait) : IEnumerator
{
    private int _phase = 3;
    private Transform t = null!;

    public float speed;

    /// <summary>Readies a new pulse from scale 1.</summary>
    public Pulse Restart(Transform t, float speed)
    {
        this.t = t;
        this.speed = speed;
        _phase = 0;
        return this;
    }

    public object Current => wait;

    public bool MoveNext()
    {
        var time = t.sceneObject.scene.time;
        switch (_phase)
        {
            case 0:
                t.localScale = Vector3.One;
                _phase = 1;
                goto case 1;
            case 1:
                if (t.localScale.X < peak)
                {
                    t.localScale += Vector3.One * (speed * time.deltaTime);
                    return true;
                }
                _phase = 2;
                goto case 2;
            case 2:
                if (t.localScale.X > 1f)
                {
                    t.localScale -= Vector3.One * (speed * time.deltaTime);
                    return true;
                }
                t.localScale = Vector3.One;
                _phase = 3;
                return false;
            default:
                return false;
        }
    }

    public void Reset() => _phase = 0;
}
