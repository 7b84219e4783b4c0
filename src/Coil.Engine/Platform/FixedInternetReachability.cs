namespace Coil.Engine.Platform;

/// <summary>Reachability that a test or a headless run sets by hand.</summary>
public sealed class FixedInternetReachability : IInternetReachability
{
    public FixedInternetReachability(bool reachable) => IsReachable = reachable;

    public bool IsReachable { get; set; }
}
