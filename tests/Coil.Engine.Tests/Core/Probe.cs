/*
 * Records the engine callbacks a component receives, in order, as text entries that tests compare
 * or count. Each override notes its step through Note, and three of them then run an optional
 * delegate, by which a test can act from inside that step.
 */
using Coil.Engine.Core;
using Coil.Engine.Physics2D;

namespace Coil.Engine.Tests.Core;

/// <summary>A component that writes every step it hears into a shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Each probe begins with a list of its own; give several probes one list to see their steps in
    /// a single order.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "";
    public Action<Probe>? OnUpdate;
    public Action<Probe>? OnStart;
    public Action<Probe>? OnDestroyed;

    /// <summary>
    /// Label "7" turns "Update" into "7.Update"; an empty label leaves the entry bare.
    /// </summary>
    void Note(string step) => Journal.Add(Label.Length == 0 ? step : Label + "." + step);

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() { Note("Start"); OnStart?.Invoke(this); }
    /// <summary>
    /// Noted before the delegate runs, so whatever the delegate sets off is written after this
    /// entry.
    /// </summary>
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDestroy() { Note("OnDestroy"); OnDestroyed?.Invoke(this); }
    protected internal override void OnApplicationQuit() => Note("OnApplicationQuit");
    protected internal override void OnTriggerEnter2D(Collider2D other) => Note("Enter:" + other.GameObject.Name);
    protected internal override void OnTriggerStay2D(Collider2D other) => Note("Stay:" + other.GameObject.Name);
    protected internal override void OnTriggerExit2D(Collider2D other) => Note("Exit:" + other.GameObject.Name);
}
