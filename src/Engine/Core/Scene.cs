namespace StorageRunner.Engine;

/// <summary>Owns the objects in play and the templates, and runs the loop.</summary>
public sealed class Scene : IDisposable
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    // only the behaviours that do something in a call are visited for it
    private readonly CallList _stepped = new();
    private readonly CallList _framed = new();
    private readonly CallList _lateFramed = new();
    // objects whose life-cycle calls a build held back; its end refreshes these and nothing else
    private readonly List<SceneObject> _heldBack = new();
    // room for a busy frame from the first: a level's first merge or first page shown grows none of them in play
    private readonly List<Behaviour> _startQueue = new(256);
    private readonly List<SceneObject> _destroyQueue = new(64);
    private readonly List<Component> _destroyComponentQueue = new(64);
    private int _buildDepth;
    private bool _behavioursDirty;

    internal readonly RoutineRunner routines;

    // the values of the scene's SceneLocal keys, by slot
    private object?[] _locals = [];
    private static int _localSlots;

    internal static int NewLocalSlot() => Interlocked.Increment(ref _localSlots) - 1;

    internal object Local<T>(int slot, Func<Scene, T> make) where T : class
    {
        if (slot >= _locals.Length) Array.Resize(ref _locals, Math.Max(slot + 1, _localSlots));
        return _locals[slot] ??= make(this);
    }
    internal readonly ParticleShelf particleShelf = new();
    internal readonly DeformScratch deformScratch = new();

    public Scene(EngineServices? services = null)
    {
        this.services = services ?? new EngineServices();
        routines = new RoutineRunner(this);
        ui = new UiSystem(this);
    }

    [ThreadStatic] private static Scene? _ambient;

    /// <summary>
    /// The ambient scene: the one being ticked, spawned into, built or disposed (or made current by
    /// <see cref="MakeCurrent"/>) on this thread, else null. Static facilities such as <see cref="Physics"/>
    /// reach their scene through it; a component reaches its own through <see cref="Component.scene"/>.
    /// </summary>
    public static Scene? Current => _ambient;

    /// <summary>The ambient scene, for what belongs to a scene and is reached from outside it; an error where none is being run.</summary>
    public static Scene Running => _ambient ?? throw new InvalidOperationException(
        "this belongs to a scene, and no scene is being run here: tick it, or make it current");

    /// <summary>Makes this the ambient scene until the scope ends, for code that runs outside the loop (a shell, a test).</summary>
    public AmbientScope MakeCurrent() => new(this);

    /// <summary>Sets the ambient scene and puts back the one before it when disposed.</summary>
    public readonly struct AmbientScope : IDisposable
    {
        private readonly Scene? _previous;
        private readonly Scene _scene;

        internal AmbientScope(Scene scene)
        {
            _scene = scene;
            _previous = _ambient;
            _ambient = scene;
        }

        public void Dispose()
        {
            if (_ambient == _scene) _ambient = _previous;
        }
    }

    public Time time { get; } = new();
    public EngineServices services { get; }
    public Input input => services.input;
    public UiSystem ui { get; }

    /// <summary>The scene's single instances, one per component type.</summary>
    public SceneSingles singles { get; } = new();
    public RenderSettings renderSettings { get; } = new();

    internal readonly List<Camera> cameras = new();

    /// <summary>The first enabled camera.</summary>
    public Camera? mainCamera => cameras.Count > 0 ? cameras[0] : null;

    /// <summary>The physics world, created by the physics layer on first use.</summary>
    public IPhysicsStepper? physics { get; set; }

    public IFrameRenderer? renderer { get; set; }

    /// <summary>Where an exception thrown by a behaviour goes; by default it is thrown on (tests fail loudly).</summary>
    public Action<Exception, Component?>? exceptionHandler { get; set; }

    /// <summary>Runs when the scene is disposed, after its objects were destroyed.</summary>
    public event Action? Disposed;

    /// <summary>Bumped by every activation, move and destruction of an object: what was worked out from the hierarchy before is stale.</summary>
    internal int hierarchyVersion { get; private set; }

    internal void HierarchyTouched() => hierarchyVersion++;

    /// <summary>Bumped whenever an object moves to another physics layer: what was worked out from the layers before is stale.</summary>
    internal int layerVersion { get; private set; }

    internal void LayerMoved() => layerVersion++;

    public IReadOnlyList<SceneObject> roots => _roots;
    public bool isBuilding => _buildDepth > 0;
    public int behaviourCount => _behaviours.Count;
    public int routineCount => routines.count;

    // ---- objects -------------------------------------------------------------------------

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent is null) _roots.Add(o);
        else parent.AttachChildInternal(o.transform);
        return o;
    }

    public SceneObject CreateObject(string name, SceneObject parent) => CreateObject(name, parent.transform);

    /// <summary>A template root: a tree built but never put into play; <see cref="Spawn(SceneObject, Transform?)"/> copies it.</summary>
    public SceneObject CreateTemplate(string name)
    {
        var o = new SceneObject(this, name) { isTemplateRoot = true };
        return o;
    }

    /// <summary>Copies a template (or any object) under parent; the copy's Awake/OnEnable run before this returns.</summary>
    public SceneObject Spawn(SceneObject template, Transform? parent = null)
    {
        using var _ = new AmbientScope(this);
        return TemplateCopier.Copy(this, template, parent);
    }

    public SceneObject Spawn(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        using var _ = new AmbientScope(this);
        int mark = heldBackMark;
        SuspendLifecycle();
        SceneObject copy;
        try
        {
            copy = TemplateCopier.Copy(this, template, parent);
            copy.transform.position = position;
            copy.transform.rotation = rotation;
        }
        finally { ResumeLifecycle(); }
        RefreshBuilt(copy, mark);
        return copy;
    }

    /// <summary>Holds back life-cycle calls while a tree is assembled; they run, in hierarchy order, when the last build ends.</summary>
    public IDisposable Building()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    // the scene being built is the ambient one until its scope ends, its waking calls included
    private sealed class BuildScope(Scene s) : IDisposable
    {
        private readonly AmbientScope _scope = new(s);
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            try
            {
                if (--s._buildDepth == 0)
                {
                    s.RefreshHeldBack();
                    s.WakeAfterBuild();
                }
            }
            finally { _scope.Dispose(); }
        }
    }

    internal void SuspendLifecycle() => _buildDepth++;

    internal void ResumeLifecycle() => _buildDepth--;

    /// <summary>Where the list of held-back objects ends, taken before a copy is assembled.</summary>
    internal int heldBackMark => _heldBack.Count;

    /// <summary>
    /// Wakes a copy assembled since the mark. Outside any build it is refreshed here, whole, so what it held back
    /// while assembled leaves the list instead of being refreshed again at the end of some later build.
    /// </summary>
    internal void RefreshBuilt(SceneObject copy, int mark)
    {
        if (_buildDepth == 0 && mark < _heldBack.Count)
        {
            for (int i = mark; i < _heldBack.Count; i++) _heldBack[i].heldBack = false;
            _heldBack.RemoveRange(mark, _heldBack.Count - mark);
        }
        Refresh(copy);
    }

    private void HoldBack(SceneObject o)
    {
        if (o.heldBack) return;
        o.heldBack = true;
        _heldBack.Add(o);
    }

    private void RefreshHeldBack()
    {
        if (_heldBack.Count == 0) return;
        // a waking call may open a build of its own, which adds to the list: work on a copy
        var batch = _heldBack.ToArray();
        _heldBack.Clear();
        var covered = new bool[batch.Length];
        for (int i = 0; i < batch.Length; i++)
        {
            // an object under another held-back one wakes with it, in hierarchy order
            for (var t = batch[i].transform.parent; t is not null; t = t.parent)
                if (t.sceneObject.heldBack) { covered[i] = true; break; }
        }
        foreach (var o in batch) o.heldBack = false;
        for (int i = 0; i < batch.Length; i++)
            if (!covered[i]) Refresh(batch[i]);
    }

    /// <summary>Destroys at the end of the frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o is null || o.destroyed || o.pendingDestroy) return;
        o.pendingDestroy = true;
        _destroyQueue.Add(o);
    }

    public void Destroy(Component? c)
    {
        if (c is null || c.destroyed || c.pendingDestroy) return;
        c.pendingDestroy = true;
        _destroyComponentQueue.Add(c);
    }

    public void DestroyImmediate(SceneObject? o)
    {
        if (o is null || o.destroyed) return;
        bool wasRoot = o.transform.parent is null;
        MarkDestroyed(o);
        RefreshSubtreeLive(o);
        CallDestroy(o);
        if (wasRoot) _roots.Remove(o);
        o.transform.DetachFromParentInternal();
        _behavioursDirty = true;
    }

    public void DestroyImmediate(Component? c)
    {
        if (c is null || c.destroyed) return;
        c.destroyed = true;
        // a component gone changes what an object's calls reach (a body above a collider), enabled or not
        CallsChanged();
        if (c is Behaviour b)
        {
            if (b.liveEnabled) { b.liveEnabled = false; Invoke(b, LifecyclePhase.Disable); }
            routines.StopAll(b);
        }
        c.LifecycleDestroy();
        c.sceneObject.components.Remove(c);
        _behavioursDirty = true;
    }

    private void MarkDestroyed(SceneObject o)
    {
        HierarchyTouched();
        o.destroyed = true;
        for (int i = 0; i < o.components.Count; i++) o.components[i].destroyed = true;
        var kids = o.transform.children;
        for (int i = 0; i < kids.Count; i++) MarkDestroyed(kids[i].sceneObject);
    }

    private void RefreshSubtreeLive(SceneObject o)
    {
        for (int i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (c is Behaviour b)
            {
                if (b.liveEnabled) { b.liveEnabled = false; Invoke(b, LifecyclePhase.Disable); }
                routines.StopAll(b);
            }
            else c.LifecycleRefresh(false);
        }
        var kids = o.transform.children;
        for (int i = 0; i < kids.Count; i++) RefreshSubtreeLive(kids[i].sceneObject);
    }

    private void CallDestroy(SceneObject o)
    {
        for (int i = 0; i < o.components.Count; i++) o.components[i].LifecycleDestroy();
        var kids = o.transform.children;
        for (int i = 0; i < kids.Count; i++) CallDestroy(kids[i].sceneObject);
    }

    /// <summary>Destroys every root object that does not survive scene loads.</summary>
    public void UnloadNonSurviving()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
            if (!_roots[i].survivesSceneLoad) DestroyImmediate(_roots[i]);
    }

    // ---- look-ups ------------------------------------------------------------------------

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in _roots)
        {
            var f = FindTag(r, tag);
            if (f is not null) return f;
        }
        return null;
    }

    private static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.activeInHierarchy) return null;
        if (o.tag == tag) return o;
        var kids = o.transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var f = FindTag(kids[i].sceneObject, tag);
            if (f is not null) return f;
        }
        return null;
    }

    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindName(r, name);
            if (f is not null) return f;
        }
        return null;
    }

    private static SceneObject? FindName(SceneObject o, string name)
    {
        if (o.name == name) return o;
        var kids = o.transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var f = FindName(kids[i].sceneObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>The first live component of the type among the active objects.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var r in _roots) r.GetComponentsInChildren(results, includeInactive);
    }

    // ---- life cycle ----------------------------------------------------------------------

    internal bool IsObjectLive(SceneObject o) => _buildDepth == 0 && o.activeInHierarchy;

    internal bool IsLive(Component c) => !c.destroyed && IsObjectLive(c.sceneObject);

    internal void Refresh(SceneObject o)
    {
        if (o.destroyed) return;
        if (_buildDepth > 0) { HoldBack(o); return; }
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.destroyed) c.LifecycleRefresh(IsLive(c));
        }
        var kids = o.transform.children;
        for (int i = 0; i < kids.Count; i++) Refresh(kids[i].sceneObject);
    }

    /// <summary>
    /// Wakes now (Awake) the behaviours under root that have not woken, hidden ones included (inside a build: when
    /// it ends, after what it held back); a hidden one is enabled and started only when it shows. For what first shows in play, a page at a level's end say: its
    /// waking (handlers listened to, the behaviour joining the loop's lists) is done ahead, outside play.
    /// </summary>
    public void WakeHidden(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // inside a build: once it has ended, after what it held back has woken
        if (_buildDepth > 0) { _wakeAfterBuild.Add(root); return; }
        using var _ = new AmbientScope(this);
        Wake(root);
    }

    private readonly List<SceneObject> _wakeAfterBuild = new();

    private void WakeAfterBuild()
    {
        for (int i = 0; i < _wakeAfterBuild.Count; i++) Wake(_wakeAfterBuild[i]);
        _wakeAfterBuild.Clear();
    }

    private void Wake(SceneObject o)
    {
        if (o.destroyed) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { awoken: false, destroyed: false } b) continue;
            b.awoken = true;
            Register(b);
            Invoke(b, LifecyclePhase.Awake);
        }
        var kids = o.transform.children;
        for (int i = 0; i < kids.Count; i++) Wake(kids[i].sceneObject);
    }

    internal void RefreshComponent(Component c)
    {
        if (c.destroyed) return;
        if (_buildDepth > 0) { HoldBack(c.sceneObject); return; }
        c.LifecycleRefresh(IsLive(c));
    }

    internal void HierarchyChanged(SceneObject o, bool wasActive)
    {
        if (o.activeInHierarchy != wasActive) Refresh(o);
    }

    internal void AttachRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void DetachRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>Bumped whenever a behaviour becomes due or stops being due for the repeated calls.</summary>
    internal int callsVersion { get; private set; }

    internal void CallsChanged() => callsVersion++;

    internal void Register(Behaviour b)
    {
        _behaviours.Add(b);
        CallsChanged();
        var calls = BehaviourCallsOf.Of(b.GetType());
        if ((calls & BehaviourCalls.Step) != 0) _stepped.Add(b);
        if ((calls & BehaviourCalls.Frame) != 0) _framed.Add(b);
        if ((calls & BehaviourCalls.LateFrame) != 0) _lateFramed.Add(b);
    }

    internal void QueueStart(Behaviour b) => _startQueue.Add(b);

    internal void Invoke(Behaviour b, LifecyclePhase phase) => Invoke(b, phase, ref _ambient);

    /// <summary>This thread's ambient slot, for a caller that makes many calls in a row and finds it once.</summary>
    internal static ref Scene? ambientSlot => ref _ambient;

    internal void Invoke(Behaviour b, LifecyclePhase phase, ref Scene? slot)
    {
        // a call from outside the loop (an object activated by the shell, say) still runs in its own scene;
        // the slot is written only when it changes (inside the loop it already holds this scene)
        var ambient = slot;
        if (ambient != this) slot = this;
        try
        {
            switch (phase)
            {
                case LifecyclePhase.Awake: b.Awake(); break;
                case LifecyclePhase.Enable: b.JoinListened(); b.OnEnable(); break;
                case LifecyclePhase.Disable: b.LeaveListened(); b.OnDisable(); break;
                case LifecyclePhase.Start: b.Start(); break;
                case LifecyclePhase.Update: b.Update(); break;
                case LifecyclePhase.FixedUpdate: b.FixedUpdate(); break;
                case LifecyclePhase.LateUpdate: b.LateUpdate(); break;
                case LifecyclePhase.Destroy: b.OnDestroy(); break;
            }
        }
        catch (Exception ex)
        {
            Report(ex, b);
        }
        finally
        {
            if (slot != ambient) slot = ambient;
        }
    }

    internal void Report(Exception ex, Component? where)
    {
        if (exceptionHandler is null) throw new BehaviourException(where, ex);
        exceptionHandler(ex, where);
    }

    private void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.startQueued = false;
            if (b.started || b.destroyed || IsPendingDestroy(b)) continue;
            if (!b.liveEnabled) continue;
            b.started = true;
            Invoke(b, LifecyclePhase.Start);
        }
        _startQueue.Clear();
    }

    // a behaviour whose object (or an ancestor) goes at the end of this frame never gets its first frame
    private static bool IsPendingDestroy(Behaviour b)
    {
        if (b.pendingDestroy) return true;
        for (var t = b.transform; t is not null; t = t.parent)
            if (t.sceneObject.pendingDestroy) return true;
        return false;
    }

    // ---- the loop ------------------------------------------------------------------------

    /// <summary>
    /// One frame: owed physics steps (per-step calls, the world step with its contact calls, routines
    /// waiting for the step), input, starts, per-frame calls, routines, after-frame calls, drawing,
    /// end-of-frame routines, end-of-frame destruction.
    /// </summary>
    public void Tick(float realSeconds)
    {
        var ambient = _ambient;
        _ambient = this;
        try { RunFrame(realSeconds); }
        finally { _ambient = ambient; }
    }

    private void RunFrame(float realSeconds)
    {
        if (realSeconds < 0f || !float.IsFinite(realSeconds)) realSeconds = 0f;
        var t = time;
        t.frameCount++;
        t.realTime += realSeconds;
        t.unscaledFrameDelta = realSeconds;
        float dt = MathF.Min(realSeconds, t.maximumDeltaTime) * t.timeScale;
        t.frameDelta = dt;
        t.frameTime += dt;

        RunStarts();
        double step = t.fixedDeltaTime;
        int owed = 0;
        for (double at = t.fixedTimeD; step > 0 && at + step <= t.frameTime + 1e-9; at += step) owed++;
        while (step > 0 && t.fixedTimeD + step <= t.frameTime + 1e-9)
        {
            t.fixedStepsLeft = --owed;
            t.fixedTimeD += step;
            t.physicsStepCount++;
            t.inFixedStep = true;
            try
            {
                _stepped.Run(this, LifecyclePhase.FixedUpdate);
                physics?.Step((float)step);
                routines.RunPhysics();
            }
            finally { t.inFixedStep = false; }
            RunStarts();
        }

        services.input.BeginFrame(services.screen, realSeconds);
        ui.ProcessPointer();
        RunStarts();
        _framed.Run(this, LifecyclePhase.Update);
        routines.RunFrame();
        _lateFramed.Run(this, LifecyclePhase.LateUpdate);
        renderer?.Render(this);
        routines.RunEndOfFrame();
        EndOfFrame();
        services.prefs.Tick(t.realtimeAsDouble);
    }

    private void EndOfFrame()
    {
        for (int i = 0; i < _destroyComponentQueue.Count; i++) DestroyImmediate(_destroyComponentQueue[i]);
        _destroyComponentQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyImmediate(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_behavioursDirty)
        {
            _behaviours.RemoveAll(static b => b.destroyed);
            _stepped.RemoveDestroyed();
            _framed.RemoveDestroyed();
            _lateFramed.RemoveDestroyed();
            CallsChanged();
            _behavioursDirty = false;
        }
        routines.Compact();
    }

    public void Dispose()
    {
        using var _ = new AmbientScope(this);
        for (int i = _roots.Count - 1; i >= 0; i--) DestroyImmediate(_roots[i]);
        routines.Clear();
        physics?.Dispose();
        physics = null;
        Disposed?.Invoke();
        Disposed = null;
        _locals = [];
    }
}
