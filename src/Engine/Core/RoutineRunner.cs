using System.Collections;

namespace StorageRunner.Engine;

/// <summary>Runs the scene's timed routines at the right points of the loop. Allocates only when a routine starts.</summary>
internal sealed class RoutineRunner(Scene scene)
{
    private readonly List<Routine> _routines = new();
    private int _serial;

    public int count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        if (!scene.IsObjectLive(owner.sceneObject))
            throw new InvalidOperationException($"cannot start a routine on inactive '{owner.name}'");
        var r = new Routine { owner = owner, body = body };
        List(r);
        Advance(r);
        return r;
    }

    /// <summary>
    /// Runs body on a handle its behaviour kept from an earlier start: a run still going on it is dropped, and
    /// no new handle is made, so a routine restarted at every event (a pulse, a transfer) allocates nothing.
    /// </summary>
    public Routine Restart(Behaviour owner, Routine? handle, IEnumerator body)
    {
        // a handle made ahead (new Routine()) is taken by the first behaviour that starts on it
        if (handle is null || (handle.owner != owner && handle.owner is not null)) return Start(owner, body);
        if (!scene.IsObjectLive(owner.sceneObject))
            throw new InvalidOperationException($"cannot start a routine on inactive '{owner.name}'");
        handle.owner = owner;
        handle.body = body;
        handle.done = false;
        handle.awaited = null;
        handle.until = null;
        List(handle);
        Advance(handle);
        return handle;
    }

    private void List(Routine r)
    {
        if (r.listed) return;
        r.listed = true;
        _routines.Add(r);
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines) if (r.owner == owner) r.done = true;
    }

    private void Advance(Routine r)
    {
        if (r.done) return;
        bool more;
        var body = r.body;
        try { more = body.MoveNext(); }
        catch (Exception ex)
        {
            if (r.body != body) return;
            r.done = true;
            scene.Report(ex, r.owner);
            return;
        }
        // the body restarted its own handle with another run: that run has classified itself
        if (r.body != body) return;
        if (!more) { r.done = true; return; }
        Classify(r, body.Current);
    }

    private void Classify(Routine r, object? wait)
    {
        var time = scene.time;
        r.yieldSerial = _serial;
        r.yieldFrame = time.frameCount;
        r.yieldStep = time.physicsStepCount;
        switch (wait)
        {
            case null: r.kind = WaitKind.Frame; break;
            case WaitForPhysicsStep: r.kind = WaitKind.Physics; break;
            case WaitForEndOfFrame: r.kind = WaitKind.EndOfFrame; break;
            case WaitForSeconds s: r.kind = WaitKind.Seconds; r.wakeAt = time.timeAsDouble + s.seconds; break;
            case WaitForRealSeconds s: r.kind = WaitKind.RealSeconds; r.wakeAt = time.realtimeAsDouble + s.seconds; break;
            case Routine other: r.kind = WaitKind.Routine; r.awaited = other; break;
            case IEnumerator nested: r.kind = WaitKind.Routine; r.awaited = Start(r.owner, nested); break;
            case WaitUntil u: r.kind = WaitKind.Until; r.until = u.condition; break;
            default: r.kind = WaitKind.Frame; break;
        }
    }

    /// <summary>Resumes routines waiting for a physics step.</summary>
    public void RunPhysics() => Run(WaitKind.Physics);

    /// <summary>Resumes routines waiting a frame, seconds, another routine or a condition.</summary>
    public void RunFrame() => Run(WaitKind.Frame);

    public void RunEndOfFrame() => Run(WaitKind.EndOfFrame);

    private void Run(WaitKind phase)
    {
        int serial = ++_serial;
        var time = scene.time;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.done || r.yieldSerial >= serial) continue;
            bool due = phase switch
            {
                // a wait begun inside a step (a trigger call, say) ends after the next step, not this one
                WaitKind.Physics => r.kind == WaitKind.Physics && r.yieldStep < time.physicsStepCount,
                WaitKind.EndOfFrame => r.kind == WaitKind.EndOfFrame,
                _ => r.kind switch
                {
                    WaitKind.Frame => r.yieldFrame < time.frameCount,
                    WaitKind.Seconds => time.timeAsDouble >= r.wakeAt,
                    WaitKind.RealSeconds => time.realtimeAsDouble >= r.wakeAt,
                    WaitKind.Routine => r.awaited!.done,
                    WaitKind.Until => Holds(r),
                    _ => false,
                },
            };
            if (!due) continue;
            r.awaited = null;
            r.until = null;
            Advance(r);
        }
    }

    // a condition that throws ends its routine, reported once, and the frame goes on
    private bool Holds(Routine r)
    {
        try { return r.until!(); }
        catch (Exception ex)
        {
            r.done = true;
            r.until = null;
            scene.Report(ex, r.owner);
            return false;
        }
    }

    /// <summary>Drops finished routines (end of frame).</summary>
    public void Compact() => _routines.RemoveAll(Unlisted);

    private static readonly Predicate<Routine> Unlisted = static r =>
    {
        if (!r.done) return false;
        r.listed = false;
        return true;
    };

    public void Clear()
    {
        foreach (var r in _routines) { r.done = true; r.listed = false; }
        _routines.Clear();
    }
}
