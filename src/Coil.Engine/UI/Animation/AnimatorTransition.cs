namespace Coil.Engine.UI;

/// <summary>A move to another state: from one state or from any, on a trigger or when the source state ends.</summary>
public sealed record AnimatorTransition(string? From, string To, string? Trigger)
{
    public bool FromAnyState => From is null;

    public bool AtEnd => Trigger is null;
}
