using Coil.Engine.Input;
using Coil.Engine.Physics2D;
using Coil.Engine.Platform;

namespace Coil.Engine.Core;

/// <summary>
/// The engine's world: every live object and component, the clock, the shared random generator, physics,
/// scenes, input and platform services, and the frame loop that steps them in a fixed order.
/// </summary>
public sealed class Runtime
{
    readonly List<GameObject> _objects = new();
    readonly List<Component> _components = new();
    // The components the renderer gathers each frame, in creation order: a late game holds tens of thousands of
    // components, most of them no business of the drawing.
    readonly List<Component> _drawables = new();
    // The components whose type has a per-frame or after-all-frame step, in creation order: the frame walks only these.
    readonly List<Component> _updaters = new();
    readonly List<Component> _lateUpdaters = new();
    // Side by side with those lists, a bit per entry: whether it takes its step now (started and enabled).
    // Thousands of pellets lie switched off at a time (nine in ten of a large world's), and the frame skips them
    // 64 at a time without reading the pellets themselves. Sized for a game's pellets from the start, so that they
    // do not grow (and allocate) in the middle of play.
    ulong[] _updaterRuns = new ulong[8192 / 64];
    ulong[] _lateUpdaterRuns = new ulong[1024 / 64];
    // Components waiting for their start step, in the order they came to life. Those that are disabled wait in
    // _parked instead, out of every frame's way (a server keeps thousands of pellets that have never been enabled),
    // and go back into their place in _toStart when they are enabled.
    readonly List<Component> _toStart = new();
    // The life number of each entry of _toStart, kept with the entry rather than read from it: an entry given up
    // for a vacancy keeps its number, so the list stays in order for the search that puts a parked one back.
    readonly List<long> _toStartLives = new();
    readonly List<Component> _parked = new();
    int _parkedStale;
    long _lives;
    // The start pass's place in _toStart while it runs, -1 otherwise.
    int _startCursor = -1;
    readonly Dictionary<string, List<GameObject>> _byTag = new();
    // Sized for a death's worth of pellets going at once, so the queue does not grow (and allocate) mid-game.
    readonly List<EngineObject> _destroyQueue = new(1024);
    readonly List<EngineObject> _destroyBatch = new(1024);
    int _deadComponents;
    int _deadObjects;
    // Stands in the lists for an entry that has moved to the back, until the next sweep takes it out.
    readonly Component _vacancy = new Vacancy();
    readonly GameObject _vacantObject;
    readonly Dictionary<object, object> _pools = new(ReferenceEqualityComparer.Instance);

    public Runtime(ulong seed = 1, Log? log = null, PlatformServices? services = null)
    {
        Log = log ?? new Log(new TextLogSink(Console.Error));
        Random = new GameRandom(seed);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Physics2D = new PhysicsWorld2D(this);
        Services = services ?? PlatformServices.InMemory();
        _vacantObject = new GameObject(this, "vacancy", underConstruction: false) { IsDestroyed = true };
    }

    public Log Log { get; }

    public GameRandom Random { get; }

    public FrameTime Time { get; } = new();

    public Scheduler Scheduler { get; }

    public SceneManager Scenes { get; }

    public PhysicsWorld2D Physics2D { get; }

    public InputState Input { get; } = new();

    public PlatformServices Services { get; }

    /// <summary>Named things that the game loads at run time (textures, materials, shaders, fonts...).</summary>
    public ResourceRegistry Resources { get; } = new();

    readonly Dictionary<Type, object> _services = new();

    /// <summary>
    /// This runtime's one instance of <typeparamref name="T"/>, made on first use: state that the game keeps once
    /// per run (a registration, a cache) lives here rather than in a class-wide field, so that two runtimes in
    /// one process (a server and a client in a test) never see each other's.
    /// </summary>
    public T Service<T>() where T : class, new()
    {
        if (!_services.TryGetValue(typeof(T), out var service)) _services[typeof(T)] = service = new T();
        return (T)service;
    }

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects
    {
        get
        {
            CompactObjects(force: true);
            return _objects;
        }
    }

    /// <summary>
    /// Whether a host draws this runtime's frames. A run with no window sets it false, so that presentation that
    /// only feeds the picture (textures, draw ranges) can leave its work undone; nothing the game plays by may
    /// depend on it. True unless the host says otherwise.
    /// </summary>
    public bool FramesDrawn { get; set; } = true;

    /// <summary>Set once the application has asked to quit; hosts end their loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// The game is held: the per-frame steps and the physics of the scene stop, so the world and its clocks stand
    /// still, while long-lived objects and objects marked <see cref="GameObject.UpdatesWhenPaused"/> (the menus that
    /// let the player resume) go on. Delayed calls and sequences still run; the world uses none. A scene switch
    /// ends the pause.
    /// </summary>
    public bool Paused { get; set; }

    // ---- Objects -----------------------------------------------------------------------------------------

    /// <summary>Creates an empty, live top-level object.</summary>
    public GameObject CreateGameObject(string name)
    {
        var go = new GameObject(this, name, underConstruction: false);
        Register(go);
        return go;
    }

    internal GameObject BeginConstruction(string name)
    {
        var go = new GameObject(this, name, underConstruction: true);
        Register(go);
        return go;
    }

    internal void FinishConstruction(GameObject go) => go.FinishConstruction();

    /// <summary>Objects created since the runtime began; a frame that leaves it unchanged made nothing new.</summary>
    public long ObjectsCreated { get; private set; }

    internal void Register(GameObject go)
    {
        ObjectsCreated++;
        _objects.Add(go);
        IndexTag(go, go.Tag);
    }

    /// <summary>Runs the creation step, then the enable step if the component is active.</summary>
    internal void BringToLife(Component c)
    {
        if (c.State != LifecycleState.Constructed || c.IsDestroyed) return;
        c.State = LifecycleState.Created;
        _components.Add(c);
        // Grown with the list of all components, never on its own: a component brought to life in a frame that makes
        // no object must not be what allocates.
        if (_drawables.Capacity < _components.Capacity) _drawables.Capacity = _components.Capacity;
        if (c.IsDrawn) _drawables.Add(c);
        if ((c.Steps & ComponentSteps.Update) != 0) c.UpdateSlot = Enlist(_updaters, ref _updaterRuns, c);
        if ((c.Steps & ComponentSteps.LateUpdate) != 0) c.LateUpdateSlot = Enlist(_lateUpdaters, ref _lateUpdaterRuns, c);
        EnqueueStart(c);
        RunAwake(c);
        if (!c.IsDestroyed) OnActivityChanged(c);
    }

    static int Enlist(List<Component> list, ref ulong[] runs, Component c)
    {
        int slot = list.Count;
        list.Add(c);
        if ((slot >> 6) >= runs.Length) Array.Resize(ref runs, runs.Length * 2);
        SetRuns(runs, slot, false);
        return slot;
    }

    static void SetRuns(ulong[] runs, int slot, bool on)
    {
        ulong bit = 1UL << (slot & 63);
        if (on) runs[slot >> 6] |= bit;
        else runs[slot >> 6] &= ~bit;
    }

    /// <summary>
    /// The first entry at or after <paramref name="from"/> whose bit is set, or <paramref name="count"/>. The bits are
    /// read as they are now, so an entry that an earlier step of the same walk enabled or disabled is seen as such.
    /// </summary>
    static int NextRun(ulong[] runs, int from, int count)
    {
        if (from >= count) return count;
        int w = from >> 6;
        ulong bits = runs[w] & (~0UL << (from & 63));
        while (bits == 0)
        {
            if (++w << 6 >= count) return count;
            bits = runs[w];
        }
        int i = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
        return i < count ? i : count;
    }

    /// <summary>Brings the component's entries in the per-frame lists in line with its state and enable step.</summary>
    void NoteRuns(Component c)
    {
        bool runs = c.State == LifecycleState.Started && c.IsEnabledNow;
        if (c.UpdateSlot >= 0) SetRuns(_updaterRuns, c.UpdateSlot, runs);
        if (c.LateUpdateSlot >= 0) SetRuns(_lateUpdaterRuns, c.LateUpdateSlot, runs);
    }

    /// <summary>Keeps the enable and disable steps in line with the component's enabled flag and its object's activity.</summary>
    internal void OnActivityChanged(Component c)
    {
        if (c.State == LifecycleState.Constructed || c.State == LifecycleState.Destroyed) return;
        bool shouldBe = c.IsActiveAndEnabled;
        if (shouldBe == c.IsEnabledNow) return;
        c.IsEnabledNow = shouldBe;
        NoteRuns(c);
        if (shouldBe && c.ParkedSlot >= 0) Unpark(c);
        if (shouldBe)
        {
            try { c.OnEnable(); } catch (Exception e) { ReportFailure(c, "OnEnable", e); }
        }
        else
        {
            try { c.OnDisable(); } catch (Exception e) { ReportFailure(c, "OnDisable", e); }
        }
    }

    /// <summary>Registers a top-level object as long-lived: it survives scene switches.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.GameObject;
        root.IsPersistent = true;
    }

    /// <summary>Asks for destruction at the end of the current frame; a second request changes nothing.</summary>
    public void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys at once: disable and destroy steps run before this returns.</summary>
    public void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case GameObject go:
                DestroyObject(go);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.IsDestroyed = true;
        go.IsDestroyPending = true;
        go.Transform.Watcher?.OnWatchedObjectChanged(go);
        // Children first go with their parent; each component hears disable, then destroy.
        var children = go.Transform.Children;
        while (children.Count > 0) DestroyObject(children[^1].GameObject);
        for (int i = 0; i < go._components.Count; i++) DestroyComponentCore(go._components[i]);
        go.Transform.DetachFromParent();
        // The tag list keeps the dead object until enough have gathered: look-ups skip it meanwhile.
        if (_byTag.TryGetValue(go.Tag, out var tagged)) NoteDeadTagged(tagged);
        _deadObjects++;
    }

    void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        DestroyComponentCore(c);
        c.GameObject._components.Remove(c);
        c.GameObject.ComponentVersion++;
        // Those after it moved up a place.
        if (c.GameObject.TriggerReceivers.Length > 0) c.GameObject.RefreshTriggerReceivers();
    }

    void DestroyComponentCore(Component c)
    {
        if (c.IsDestroyed) return;
        bool wasAlive = c.State != LifecycleState.Constructed;
        if (c.IsEnabledNow)
        {
            c.IsEnabledNow = false;
            NoteRuns(c);
            try { c.OnDisable(); } catch (Exception e) { ReportFailure(c, "OnDisable", e); }
        }
        c.IsDestroyed = true;
        c.IsDestroyPending = true;
        if (wasAlive)
        {
            try { c.OnDestroy(); } catch (Exception e) { ReportFailure(c, "OnDestroy", e); }
            _deadComponents++;
        }
        c.State = LifecycleState.Destroyed;
        NoteRuns(c);
        if (c.ParkedSlot >= 0)
        {
            c.ParkedSlot = -1;
            _parkedStale++;
        }
    }

    // ---- Look-ups ----------------------------------------------------------------------------------------

    internal void OnTagChanged(GameObject go, string oldTag)
    {
        if (go.IsDestroyed) return;
        UnindexTag(go, oldTag);
        IndexTag(go, go.Tag);
    }

    const int ExpectedPerTag = 4096;

    void IndexTag(GameObject go, string tag)
    {
        // Sized for a game's pellets, all under one tag: a pellet handed out again by its pool is filed here anew,
        // and a list growing past a new high then would allocate in a frame that made no object.
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<GameObject>(ExpectedPerTag);
        go.TagSlot = list.Count;
        list.Add(go);
    }

    void UnindexTag(GameObject go, string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return;
        int slot = go.TagSlot;
        go.TagSlot = -1;
        if (slot >= 0 && slot < list.Count && ReferenceEquals(list[slot], go))
        {
            // A vacancy instead of closing the gap: the others keep their places, and look-ups pass over it.
            list[slot] = _vacantObject;
            NoteDeadTagged(list);
        }
        else
        {
            list.Remove(go);
        }
    }

    readonly Dictionary<List<GameObject>, int> _deadTagged = new(ReferenceEqualityComparer.Instance);

    void NoteDeadTagged(List<GameObject> list)
    {
        _deadTagged.TryGetValue(list, out int dead);
        dead++;
        if (dead * 8 >= list.Count)
        {
            list.RemoveAll(static g => g.IsDestroyed);
            for (int i = 0; i < list.Count; i++) list[i].TagSlot = i;
            dead = 0;
        }
        _deadTagged[list] = dead;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (!go.IsDestroyed && go.ActiveInHierarchy && !go.IsUnderConstruction) return go;
        }
        return null;
    }

    /// <summary>Adds every active object with the tag to <paramref name="results"/> (not cleared first); inactive ones too if asked.</summary>
    public void FindGameObjectsWithTag(string tag, List<GameObject> results, bool includeInactive = false)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (!go.IsDestroyed && (includeInactive || go.ActiveInHierarchy) && !go.IsUnderConstruction) results.Add(go);
        }
    }

    /// <summary>Counts the active objects with the tag (inactive ones too if asked) without building a list.</summary>
    public int CountWithTag(string tag, bool includeInactive = false)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return 0;
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (!go.IsDestroyed && (includeInactive || go.ActiveInHierarchy) && !go.IsUnderConstruction) n++;
        }
        return n;
    }

    /// <summary>The first active object with that name, or null. A path "A/B" walks children from a top-level A.</summary>
    public GameObject? Find(string name)
    {
        int slash = name.IndexOf('/');
        if (slash >= 0)
        {
            var root = Find(name[..slash]);
            var t = root?.Transform;
            foreach (var part in name[(slash + 1)..].Split('/'))
            {
                t = t?.Find(part);
            }
            return t is not null && t.GameObject.ActiveInHierarchy ? t.GameObject : null;
        }
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && !go.IsUnderConstruction && go.Name == name) return go;
        return null;
    }

    /// <summary>The first active, enabled component of type T, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    /// <summary>Every renderer, camera and screen painter made so far, destroyed ones among them until they are swept out, in creation order.</summary>
    internal IReadOnlyList<Component> Drawables => _drawables;

    /// <summary>Adds every active, enabled component of type T to <paramref name="results"/>.</summary>
    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsActiveAndEnabled) results.Add(t);
    }

    // ---- The frame ---------------------------------------------------------------------------------------

    /// <summary>One whole frame with no drawing: what the headless host and tests run.</summary>
    public void Step(float dt)
    {
        BeginFrame(dt);
        EndFrame();
    }

    /// <summary>
    /// The frame up to drawing: pending scene switch, start steps, per-frame steps, delayed calls and sequences,
    /// physics with trigger reports, after-all-frame steps.
    /// </summary>
    public void BeginFrame(float dt)
    {
        Time.Advance(dt);
        Scenes.ApplyPending();
        RunStarts();
        RunUpdates();
        Scheduler.RunFrame();
        if (!Paused) Physics2D.Step();
        RunLateUpdates();
    }

    /// <summary>The frame after drawing: end-of-frame sequences, then the destructions queued during the frame.</summary>
    public void EndFrame()
    {
        Scheduler.RunEndOfFrame();
        FlushDestroyQueue();
        Compact();
        Input.EndFrame();
    }

    /// <summary>
    /// Reads what the next frame's steps start from (every component due to run, its object and transform, and
    /// the physics' colliders) and changes nothing: a host with time to spare before a frame whose data has gone
    /// cold since the last one spends it here, so that the frame finds its objects in the cache.
    /// </summary>
    public int Prefetch()
    {
        int sum = Touch(_updaters, _updaterRuns) + Touch(_lateUpdaters, _lateUpdaterRuns);
        return sum + Physics2D.Prefetch();
    }

    static int Touch(List<Component> list, ulong[] runs)
    {
        int sum = 0;
        int n = list.Count;
        for (int i = NextRun(runs, 0, n); i < n; i = NextRun(runs, i + 1, n))
        {
            var c = list[i];
            if (c.State != LifecycleState.Started || !c.IsEnabledNow) continue;
            var t = c.Transform;
            sum += t.Moves + c.GameObject.Layer;
        }
        return sum;
    }

    void RunStarts()
    {
        // Components that come to life during a start step start in the same pass.
        for (_startCursor = 0; _startCursor < _toStart.Count; _startCursor++)
        {
            var c = _toStart[_startCursor];
            if (c.State != LifecycleState.Created) continue;
            if (!c.IsActiveAndEnabled) continue;
            c.State = LifecycleState.Started;
            NoteRuns(c);
            try { c.Start(); } catch (Exception e) { ReportFailure(c, "Start", e); }
        }
        _startCursor = -1;
        int w = 0;
        for (int i = 0; i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            if (c.State != LifecycleState.Created) continue;
            if (c.IsActiveAndEnabled)
            {
                _toStartLives[w] = _toStartLives[i];
                _toStart[w++] = c;
                continue;
            }
            c.ParkedSlot = _parked.Count;
            _parked.Add(c);
        }
        _toStart.RemoveRange(w, _toStart.Count - w);
        _toStartLives.RemoveRange(w, _toStartLives.Count - w);
        if (_parkedStale > 64 && _parkedStale * 2 > _parked.Count) SweepParked();
    }

    /// <summary>A parked component was enabled: back into its place among those waiting to start.</summary>
    void Unpark(Component c)
    {
        c.ParkedSlot = -1;
        _parkedStale++;
        int lo = 0, hi = _toStart.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_toStartLives[mid] < c.LifeNumber) lo = mid + 1;
            else hi = mid;
        }
        _toStart.Insert(lo, c);
        _toStartLives.Insert(lo, c.LifeNumber);
        // Enabled by a start step of one that came to life after it: the pass has gone past its place, so it
        // starts next frame, as it would have had it waited in the list.
        if (_startCursor >= 0 && lo <= _startCursor) _startCursor++;
    }

    /// <summary>Puts a component last in the start pass, with a new life number: its turn comes after everyone's.</summary>
    void EnqueueStart(Component c)
    {
        c.LifeNumber = ++_lives;
        _toStart.Add(c);
        _toStartLives.Add(c.LifeNumber);
    }

    void SweepParked()
    {
        int w = 0;
        for (int i = 0; i < _parked.Count; i++)
        {
            var c = _parked[i];
            if (c.ParkedSlot != i || c.State != LifecycleState.Created) continue;
            c.ParkedSlot = w;
            _parked[w++] = c;
        }
        _parked.RemoveRange(w, _parked.Count - w);
        _parkedStale = 0;
    }

    void RunUpdates()
    {
        int n = _updaters.Count;
        for (int i = NextRun(_updaterRuns, 0, n); i < n; i = NextRun(_updaterRuns, i + 1, n))
        {
            var c = _updaters[i];
            // Whether the enable step stands is kept on the component itself, so the check needs no other object.
            if (c.State != LifecycleState.Started || !c.IsEnabledNow) continue;
            if (Paused && !RunsWhilePaused(c)) continue;
            try { c.Update(); } catch (Exception e) { ReportFailure(c, "Update", e); }
        }
    }

    void RunLateUpdates()
    {
        int n = _lateUpdaters.Count;
        for (int i = NextRun(_lateUpdaterRuns, 0, n); i < n; i = NextRun(_lateUpdaterRuns, i + 1, n))
        {
            var c = _lateUpdaters[i];
            if (c.State != LifecycleState.Started || !c.IsEnabledNow) continue;
            if (Paused && !RunsWhilePaused(c)) continue;
            try { c.LateUpdate(); } catch (Exception e) { ReportFailure(c, "LateUpdate", e); }
        }
    }

    void RunAwake(Component c)
    {
        try { c.Awake(); } catch (Exception e) { ReportFailure(c, "Awake", e); }
    }

    void FlushDestroyQueue()
    {
        // Destruction steps may queue more destructions (a dying snake's body object); those go in the same frame.
        while (_destroyQueue.Count > 0)
        {
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in _destroyBatch)
            {
                if (obj is GameObject { Pool: { } pool } go && CanPark(go)) Park(go, pool);
                else DestroyImmediate(obj);
            }
            _destroyBatch.Clear();
        }
    }

    void Compact(bool force = false)
    {
        // Destroyed components are skipped wherever the lists are walked, so sweeping them out can wait until
        // they are a noticeable share; a frame that loses a few pellets then costs nothing here.
        if (_deadComponents > 0 && (force || _deadComponents * 8 >= _components.Count))
        {
            _components.RemoveAll(static c => c.IsDestroyed);
            _drawables.RemoveAll(static c => c.IsDestroyed);
            _updaters.RemoveAll(static c => c.IsDestroyed);
            _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
            for (int i = 0; i < _updaters.Count; i++) _updaters[i].UpdateSlot = i;
            for (int i = 0; i < _lateUpdaters.Count; i++) _lateUpdaters[i].LateUpdateSlot = i;
            for (int i = 0; i < _updaters.Count; i++) NoteRuns(_updaters[i]);
            for (int i = 0; i < _lateUpdaters.Count; i++) NoteRuns(_lateUpdaters[i]);
            _deadComponents = 0;
        }
        CompactObjects(force);
    }

    void CompactObjects(bool force)
    {
        if (_deadObjects > 0 && (force || _deadObjects * 8 >= _objects.Count))
        {
            _objects.RemoveAll(static o => o.IsDestroyed);
            _deadObjects = 0;
        }
    }

    /// <summary>Runs a step of a component, reporting a failure as one error line; returns whether it completed.</summary>
    internal bool RunStep(Component owner, string step, Action action, Action? onFailure = null)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            ReportFailure(owner, step, e);
            onFailure?.Invoke();
            return false;
        }
    }

    internal void ReportFailure(Component c, string step, Exception e)
    {
        string where = e.StackTrace is { } st ? " at " + FirstFrame(st) : "";
        Log.Error($"{c.GetType().Name}.{step} on \"{c.GameObject.Name}\" failed: {e.GetType().Name}: {e.Message}{where}");
    }

    static string FirstFrame(string stackTrace)
    {
        int start = stackTrace.IndexOf("at ", StringComparison.Ordinal);
        if (start < 0) return stackTrace.Trim();
        int end = stackTrace.IndexOf('\n', start);
        return (end < 0 ? stackTrace[(start + 3)..] : stackTrace[(start + 3)..end]).Trim();
    }

    // ---- Pools ---------------------------------------------------------------------------------------------

    /// <summary>This runtime's pool of a pooled template's objects, made on first use.</summary>
    public ObjectPool<T> PoolOf<T>(Template<T> template) where T : Component
    {
        if (!_pools.TryGetValue(template, out var pool))
        {
            var reset = template.Reset ?? throw new InvalidOperationException($"Template \"{template.Name}\" is not pooled.");
            _pools[template] = pool = new ObjectPool<T>(this, template, reset);
        }
        return (ObjectPool<T>)pool;
    }

    static bool CanPark(GameObject go) =>
        !go.IsDestroyed && !go.IsPooled && !go.IsUnderConstruction && go.Transform.Parent is null && go.Transform.Children.Count == 0;

    /// <summary>
    /// What destruction is for an object of a pooled template: every component hears its disable step as it
    /// would at destruction (colliders leave the physics, registrations end), the object leaves the tag look-ups,
    /// and it waits in its pool. The destroy steps do not run: the object lives on.
    /// </summary>
    void Park(GameObject go, IObjectPool pool)
    {
        go.IsDestroyPending = false;
        go.SetActiveCore(false);
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D collider) Physics2D.ForgetContacts(collider);
        UnindexTag(go, go.Tag);
        go.IsPooled = true;
        go.Transform.Watcher?.OnWatchedObjectChanged(go);
        pool.Return(go);
    }

    /// <summary>
    /// Brings a parked object back as a new one would come: each component's per-frame steps move behind every
    /// other component's and its start step runs again at the next start pass, the object is the last of its
    /// tag, and then it is switched on, so each component hears its enable step in order.
    /// </summary>
    internal void Revive(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++) Requeue(comps[i]);
        IndexTag(go, go.Tag);
        go.SetActiveCore(true);
    }

    /// <summary>
    /// Switches a component off and takes it out of the frame's walks for good, keeping it on its object: for a
    /// component that has nothing to do for a long time, such as the animation of a pellet at rest, until
    /// <see cref="Restart"/> brings it back.
    /// </summary>
    public void Retire(Component c)
    {
        if (c.IsDestroyed || c.State == LifecycleState.Constructed) return;
        c.Enabled = false;
        Vacate(c);
    }

    /// <summary>
    /// Brings a kept component back as a component just added would come: switched on, its per-frame steps behind
    /// every other component's, and its start step again at the next start pass. Its creation step does not run
    /// again; whoever restarts it puts back what that and the start step expect.
    /// </summary>
    public void Restart(Component c)
    {
        if (c.IsDestroyed || c.State == LifecycleState.Constructed) return;
        Requeue(c);
        c.Enabled = true;
    }

    void Vacate(Component c)
    {
        if (c.UpdateSlot >= 0)
        {
            _updaters[c.UpdateSlot] = _vacancy;
            SetRuns(_updaterRuns, c.UpdateSlot, false);
            c.UpdateSlot = -1;
            _deadComponents++;
        }
        if (c.LateUpdateSlot >= 0)
        {
            _lateUpdaters[c.LateUpdateSlot] = _vacancy;
            SetRuns(_lateUpdaterRuns, c.LateUpdateSlot, false);
            c.LateUpdateSlot = -1;
            _deadComponents++;
        }
    }

    void Requeue(Component c)
    {
        if (c.IsDestroyed || c.State == LifecycleState.Constructed) return;
        Vacate(c);
        if ((c.Steps & ComponentSteps.Update) != 0) c.UpdateSlot = Enlist(_updaters, ref _updaterRuns, c);
        if ((c.Steps & ComponentSteps.LateUpdate) != 0) c.LateUpdateSlot = Enlist(_lateUpdaters, ref _lateUpdaterRuns, c);
        if (c.State == LifecycleState.Created)
        {
            // Not started yet: its earlier place in the start pass goes, so that it starts once, in its new turn.
            int waiting = _toStart.IndexOf(c);
            if (waiting >= 0) _toStart[waiting] = _vacancy;
        }
        if (c.ParkedSlot >= 0)
        {
            // Waiting parked: its new turn below replaces that place too.
            c.ParkedSlot = -1;
            _parkedStale++;
        }
        c.State = LifecycleState.Created;
        NoteRuns(c);
        EnqueueStart(c);
    }

    /// <summary>The stand-in for a moved entry: destroyed from the start, so every walk passes over it.</summary>
    sealed class Vacancy : Component
    {
        public Vacancy()
        {
            IsDestroyed = true;
            State = LifecycleState.Destroyed;
        }
    }

    // ---- Scenes and quitting -----------------------------------------------------------------------------

    /// <summary>Destroys every object that is not long-lived, at once; the scene manager's part of a switch.</summary>
    internal void DestroySceneObjects()
    {
        Paused = false;
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!go.IsDestroyed && go.Transform.Parent is null && !go.IsPersistent) DestroyObject(go);
        }
        // The pools held the scene's objects, now gone with it.
        _pools.Clear();
        _destroyQueue.RemoveAll(static o => o.IsDestroyed);
        Compact(force: true);
    }

    /// <summary>Asks the host to end the run after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Ends the run. Every live component hears the quit, but the scene's first: the scene is then destroyed, as at
    /// a scene switch, so what a dying scene hands to long-lived objects (the player's score to the profile) is in
    /// place before the long-lived objects hear the quit and write it; then they are destroyed too, clearing their
    /// class-wide registrations. Hosts call this as their last step.
    /// </summary>
    public void Shutdown()
    {
        QuitRequested = true;
        RunApplicationQuit(persistent: false);
        DestroySceneObjects();
        RunApplicationQuit(persistent: true);
        // Destruction steps may still create objects; a few rounds catch those.
        for (int round = 0; round < 4 && _objects.Count > 0; round++)
        {
            for (int i = 0; i < _objects.Count; i++)
            {
                var go = _objects[i];
                if (!go.IsDestroyed && go.Transform.Parent is null) DestroyObject(go);
            }
            Compact(force: true);
        }
    }

    /// <summary>The application is quitting: every live component hears it once.</summary>
    public void RunApplicationQuit()
    {
        RunApplicationQuit(persistent: false);
        RunApplicationQuit(persistent: true);
    }

    void RunApplicationQuit(bool persistent)
    {
        var snapshot = _components.ToArray();
        foreach (var c in snapshot)
        {
            if (c.IsDestroyed || (c.Steps & ComponentSteps.ApplicationQuit) == 0) continue;
            if (RootOf(c.GameObject).IsPersistent != persistent) continue;
            try { c.OnApplicationQuit(); } catch (Exception e) { ReportFailure(c, "OnApplicationQuit", e); }
        }
    }

    // Walked only while paused, so a running game pays nothing for it.
    static bool RunsWhilePaused(Component c)
    {
        var root = RootOf(c.GameObject);
        return root.IsPersistent || root.UpdatesWhenPaused;
    }

    static GameObject RootOf(GameObject go)
    {
        while (go.Transform.Parent is not null) go = go.Transform.Parent.GameObject;
        return go;
    }
}
