namespace Coil.Engine.Core;

/// <summary>A scene object: name, tag, layer, active flag, a transform in a hierarchy, and components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> _components = new();
    string _tag = Untagged;
    bool _activeSelf = true;
    bool _activeInHierarchy = true;

    internal GameObject(Runtime runtime, string name, bool underConstruction)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        IsUnderConstruction = underConstruction;
    }

    public Runtime Runtime { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            Runtime.Physics2D.OnLayerChanged(this);
        }
    }

    int _layer;

    /// <summary>
    /// On a top-level object: its components and those of its children keep their per-frame steps while the
    /// runtime is <see cref="Runtime.Paused"/>.
    /// </summary>
    public bool UpdatesWhenPaused { get; set; }

    /// <summary>Registered as long-lived: survives scene switches.</summary>
    public bool IsPersistent { get; internal set; }

    /// <summary>True while a template is still assembling the object; its creation steps have not run yet.</summary>
    internal bool IsUnderConstruction { get; private set; }

    /// <summary>Where the object stands in the runtime's list of objects with its tag.</summary>
    internal int TagSlot { get; set; } = -1;

    /// <summary>The pool the object goes back to instead of being destroyed, for objects of a pooled template.</summary>
    internal IObjectPool? Pool { get; set; }

    /// <summary>The component the object's template stands for, handed out again when the pool reuses it.</summary>
    internal Component? PoolHandle { get; set; }

    /// <summary>
    /// Waiting in its pool: switched off, out of every look-up, and not to be switched on by anyone but the pool.
    /// </summary>
    public bool IsPooled { get; internal set; }

    internal override bool IsParked => IsPooled;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Changes whenever a component is added or removed, so look-ups can be cached against it.</summary>
    internal int ComponentVersion { get; set; }

    public string Tag
    {
        get => _tag;
        set
        {
            value ??= Untagged;
            if (value == _tag) return;
            string old = _tag;
            _tag = value;
            Runtime.OnTagChanged(this, old);
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active too.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed || IsPooled) return;
        SetActiveCore(active);
    }

    internal void SetActiveCore(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Adds a component; on a live object its creation and enable steps run at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object \"{Name}\".");
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        ComponentVersion++;
        if ((c.Steps & ComponentSteps.Triggers) != 0) RefreshTriggerReceivers();
        if (!IsUnderConstruction) Runtime.BringToLife(c);
        return c;
    }

    /// <summary>
    /// The components that take trigger reports, in component order, and each one's place among all of them. A
    /// report reaches them without reading every component of the object: a snake's holds a dozen or more, and in
    /// a crowd most of them are cold by the time the physics reports. Made again whenever the components change.
    /// </summary>
    internal Component[] TriggerReceivers = [];
    internal int[] TriggerReceiverSlots = [];

    internal void RefreshTriggerReceivers()
    {
        int n = 0;
        for (int i = 0; i < _components.Count; i++)
            if ((_components[i].Steps & ComponentSteps.Triggers) != 0) n++;
        var receivers = n == 0 ? [] : new Component[n];
        var slots = n == 0 ? [] : new int[n];
        for (int i = 0, k = 0; i < _components.Count; i++)
            if ((_components[i].Steps & ComponentSteps.Triggers) != 0)
            {
                receivers[k] = _components[i];
                slots[k++] = i;
            }
        TriggerReceivers = receivers;
        TriggerReceiverSlots = slots;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Adds every live component of type T to <paramref name="results"/> (which is not cleared).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>The first component of type T on this object or any descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Creates a child object; while this object is under construction the child is too.</summary>
    public GameObject CreateChild(string name)
    {
        var child = new GameObject(Runtime, name, IsUnderConstruction);
        Runtime.Register(child);
        child.Transform.SetParent(Transform, worldPositionStays: false);
        return child;
    }

    public override string ToString() => Name;

    internal void FinishConstruction()
    {
        if (!IsUnderConstruction) return;
        IsUnderConstruction = false;
        // Components added by creation steps come to life inside AddComponent, so walk a stable count.
        int n = _components.Count;
        for (int i = 0; i < n; i++) Runtime.BringToLife(_components[i]);
        foreach (var child in Transform.Children.ToArray()) child.GameObject.FinishConstruction();
    }

    internal void OnParentChanged() => RefreshActive();

    void RefreshActive()
    {
        bool now = _activeSelf && (Transform.Parent?.GameObject._activeInHierarchy ?? true);
        if (now == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = now;
        if (!IsUnderConstruction)
        {
            for (int i = 0; i < _components.Count; i++) Runtime.OnActivityChanged(_components[i]);
        }
        foreach (var child in Transform.Children) child.GameObject.RefreshActive();
    }
}
