using System.Net.NetworkInformation;
using Coil.Engine.Platform;

namespace Coil.Desktop.Platform;

/// <summary>
/// Reachability from the machine's own network interfaces: "reachable" when any interface other than loopback is
/// up. Nothing is sent anywhere; the answer is refreshed at most once a second because callers ask every frame.
/// </summary>
public sealed class DesktopInternetReachability : IInternetReachability
{
    const long RefreshMilliseconds = 1000;

    long _checkedAt = long.MinValue;
    bool _reachable;

    public bool IsReachable
    {
        get
        {
            long now = Environment.TickCount64;
            if (now - _checkedAt < RefreshMilliseconds) return _reachable;
            _checkedAt = now;
            try
            {
                _reachable = NetworkInterface.GetIsNetworkAvailable();
            }
            catch (NetworkInformationException)
            {
                _reachable = false;
            }
            return _reachable;
        }
    }
}
