using Coil.Engine.Core;

namespace Coil.Game.Shell;

/// <summary>
/// The loading bar that waits for the internet: it reports "finished loading" only once the device has a
/// connection, and writes "no internet" two seconds after every frame without one.
/// </summary>
public sealed class ProgressBar2 : LoadingBar
{
    public const string NoInternetLine = "no internet";

    protected override void AtTheEnd()
    {
        if (currentPercent == 100f || (currentPercent > 100f && restart)) currentPercent = 0f;
    }

    protected override void EveryFrame()
    {
        bool online = Runtime.Services.Internet.IsReachable;
        if (online && currentPercent > 100f && !finishedbar) Finish();
        if (!online) Invoke(noInternet, 2f);
    }

    public void noInternet() => Log.Info(NoInternetLine);
}
