using System.Collections;

namespace StorageRunner.Engine;

/// <summary>
/// A component the scene calls. Life cycle, in order:
/// <list type="number">
/// <item><see cref="Awake"/> once, the first time its object is active in play (even when not enabled);</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled on an active object, right after Awake the first time;</item>
/// <item><see cref="Start"/> once, before its first frame or physics step while enabled;</item>
/// <item>every physics step <see cref="FixedUpdate"/>, then trigger and collision calls;</item>
/// <item>every frame <see cref="Update"/>, then after all updates <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or destroyed; <see cref="OnDestroy"/> once, last, if it was awoken.</item>
/// </list>
/// Deactivating the object stops its routines for good; disabling the behaviour does not. The events given to
/// <see cref="Listen{T}"/> are heard exactly while it is enabled: joined just before OnEnable, left just before OnDisable.
/// </summary>
public abstract class Behaviour : Component
{
    [Serialized] private bool _enabled = true;
    private bool _liveEnabled, _started, _idle;

    // which loop calls the type overrides is looked up when it is made (while a level or page is built), not
    // when it first wakes: a page first shown in play (the first loss) then costs no reflection
    protected Behaviour() => BehaviourCallsOf.Of(GetType());
    internal bool startQueued;

    // which calls its type overrides, found at its first contact: the physics world calls only those
    private BehaviourCalls _contactCalls;

    internal BehaviourCalls contactCalls =>
        _contactCalls != 0 ? _contactCalls : _contactCalls = BehaviourCallsOf.Of(GetType()) | BehaviourCalls.Known;

    // what decides whether the repeated calls reach this behaviour: each change tells the scene
    internal bool liveEnabled
    {
        get => _liveEnabled;
        set
        {
            if (_liveEnabled == value) return;
            _liveEnabled = value;
            scene.CallsChanged();
        }
    }

    internal bool started
    {
        get => _started;
        set
        {
            if (_started == value) return;
            _started = value;
            scene.CallsChanged();
        }
    }

    /// <summary>Set by a behaviour whose repeated calls would do nothing until something wakes it (an effect with nothing to show).</summary>
    internal bool idle
    {
        get => _idle;
        set
        {
            if (_idle == value) return;
            _idle = value;
            scene.CallsChanged();
        }
    }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (isAlive) scene.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and on an object active in play.</summary>
    public bool isActiveAndEnabled => liveEnabled;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    // what Listen was given, in the order given: a ring held by its last, whose next is the first (one field
    // on every behaviour of a level rather than two)
    private Listening? _lastListening;

    /// <summary>
    /// Hears source with handler whenever this behaviour is enabled. Call it once, when created (Awake): the
    /// handler delegate is made once and kept, so enabling and disabling allocate nothing.
    /// </summary>
    protected void Listen<T>(IEventSource<T> source, T handler) where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(handler);
        var l = new Listening<T>(source, handler);
        if (_lastListening is null) l.next = l;
        else
        {
            l.next = _lastListening.next;
            _lastListening.next = l;
        }
        _lastListening = l;
        if (liveEnabled) l.Join();
    }

    internal void JoinListened()
    {
        var last = _lastListening;
        if (last is null) return;
        for (var l = last.next!; ; l = l.next!)
        {
            l.Join();
            if (l == last) break;
        }
    }

    internal void LeaveListened()
    {
        var last = _lastListening;
        if (last is null) return;
        for (var l = last.next!; ; l = l.next!)
        {
            l.Leave();
            if (l == last) break;
        }
    }

    private abstract class Listening
    {
        public Listening? next;
        public abstract void Join();
        public abstract void Leave();
    }

    private sealed class Listening<T>(IEventSource<T> source, T handler) : Listening where T : Delegate
    {
        public override void Join() => source.Add(handler);
        public override void Leave() => source.Remove(handler);
    }

    public Routine StartRoutine(IEnumerator routine) => scene.routines.Start(this, routine);

    /// <summary>Starts routine on a handle this behaviour kept from an earlier start (a run still going on it ends); null makes a new one.</summary>
    public Routine StartRoutine(Routine? handle, IEnumerator routine) => scene.routines.Restart(this, handle, routine);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => scene.routines.StopAll(this);

    internal override void LifecycleRefresh(bool live)
    {
        var s = scene;
        if (live && !awoken)
        {
            awoken = true;
            s.Register(this);
            s.Invoke(this, LifecyclePhase.Awake);
            live = s.IsLive(this);
        }
        bool want = live && _enabled && awoken;
        if (want != liveEnabled)
        {
            liveEnabled = want;
            if (want)
            {
                s.Invoke(this, LifecyclePhase.Enable);
                if (!started && !startQueued && liveEnabled) { startQueued = true; s.QueueStart(this); }
            }
            else s.Invoke(this, LifecyclePhase.Disable);
        }
        if (!s.IsObjectLive(sceneObject)) s.routines.StopAll(this);
    }

    internal override void LifecycleDestroy()
    {
        if (awoken) scene.Invoke(this, LifecyclePhase.Destroy);
    }
}
