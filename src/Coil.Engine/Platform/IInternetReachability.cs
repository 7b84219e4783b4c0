namespace Coil.Engine.Platform;

/// <summary>Whether the device reports a way to the internet; asked every frame by whoever needs it, so it must be cheap.</summary>
public interface IInternetReachability
{
    bool IsReachable { get; }
}
