namespace Coil.Engine.Core;

/// <summary>Base of everything the engine can destroy: game objects and their components.</summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been destroyed; a destroyed object counts as no object.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once destruction was asked for; it is carried out at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Whether a reference names a live object: not null, not destroyed, and not waiting in a pool.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed && !obj.IsParked;

    /// <summary>Waiting in a pool after its destruction: no object for anyone still holding a reference to it.</summary>
    internal abstract bool IsParked { get; }
}
