using System.Collections;

namespace Coil.Engine.Core;

/// <summary>Where a component is in its life: what a test can assert.</summary>
public enum LifecycleState
{
    Constructed,
    Created,
    Started,
    Destroyed,
}

/// <summary>
/// Behaviour attached to a game object. Every step is optional; the runtime calls each at its place in the frame,
/// and a step that throws is logged and ends only that step.
/// </summary>
public abstract class Component : EngineObject
{
    bool _enabled = true;
    GameObject? _gameObject;
    Transform? _transform;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => _transform ?? throw new InvalidOperationException("Component is not attached.");

    public Runtime Runtime => GameObject.Runtime;

    public LifecycleState State { get; internal set; }

    internal override bool IsParked => _gameObject is { IsPooled: true };

    /// <summary>Whether the enable step has run and the disable step has not since.</summary>
    internal bool IsEnabledNow { get; set; }

    internal ComponentSteps Steps { get; private set; }

    // Where the runtime's per-frame and after-all-frame lists hold this component; -1 when it is in neither.
    internal int UpdateSlot = -1, LateUpdateSlot = -1;

    /// <summary>When the component came to life, counted across the runtime: the order starts go in.</summary>
    internal long LifeNumber;

    /// <summary>Where the component waits, disabled and not yet started, among the runtime's parked ones; -1 when it does not.</summary>
    internal int ParkedSlot = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is not null && !IsDestroyed) Runtime.OnActivityChanged(this);
        }
    }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject is not null && _gameObject.ActiveInHierarchy;

    /// <summary>The half of <see cref="IsActiveAndEnabled"/> that reads only the component itself, not its object.</summary>
    internal bool IsEnabledAndAttached => _enabled && !IsDestroyed && _gameObject is not null;

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        _transform = go.Transform;
        Steps = ComponentStepsCache.Of(GetType());
    }

    // ---- The steps ---------------------------------------------------------------------------------------

    /// <summary>Creation: runs while the object is being instantiated, before any start or per-frame step.</summary>
    /// <summary>Whether the renderer gathers this kind of component each frame (renderers, cameras, screen painters).</summary>
    internal virtual bool IsDrawn => false;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    /// <summary>Runs once, before the component's first per-frame step.</summary>
    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    /// <summary>Runs after every component's per-frame step and the physics step.</summary>
    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnTriggerEnter2D(Physics2D.Collider2D other) { }

    protected internal virtual void OnTriggerStay2D(Physics2D.Collider2D other) { }

    protected internal virtual void OnTriggerExit2D(Physics2D.Collider2D other) { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnApplicationQuit() { }

    // ---- Conveniences for game code ---------------------------------------------------------------------

    protected FrameTime Time => Runtime.Time;

    protected GameRandom Random => Runtime.Random;

    protected Log Log => Runtime.Log;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    protected T Instantiate<T>(Template<T> template) where T : Component => template.Instantiate(Runtime);

    /// <summary>Destroys at the end of the frame.</summary>
    protected void Destroy(EngineObject? obj) => Runtime.Destroy(obj);

    protected GameObject? FindWithTag(string tag) => Runtime.FindWithTag(tag);

    protected GameObject CreateGameObject(string name) => Runtime.CreateGameObject(name);

    /// <summary>Starts a frame-spanning sequence; it runs at once up to its first wait, and stops with this component.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Scheduler.Start(this, routine);

    public void StopCoroutine(Coroutine coroutine) => Runtime.Scheduler.Stop(coroutine);

    public void StopAllCoroutines() => Runtime.Scheduler.StopAll(this);

    /// <summary>Calls an action after a delay in seconds.</summary>
    public void Invoke(Action action, float delay) => Runtime.Scheduler.Invoke(this, action, delay, -1f);

    /// <summary>Calls an action after a delay, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float rate) => Runtime.Scheduler.Invoke(this, action, delay, rate);

    public void CancelInvoke() => Runtime.Scheduler.CancelInvokes(this);

    public bool IsInvoking() => Runtime.Scheduler.HasInvokes(this);

    public override string ToString() => $"{GetType().Name} on \"{_gameObject?.Name}\"";
}
