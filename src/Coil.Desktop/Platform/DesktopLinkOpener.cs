/*
 * Validates a link, then starts xdg-open on it as a separate process; a refused link or a failed
 * start is logged and answered with false.
 */
using System.Diagnostics;
using Coil.Engine.Core;
using Coil.Engine.Platform;

namespace Coil.Desktop.Platform;

/// <summary>Opens web links with the desktop's opener (xdg-open), never through a shell, and only http and https.</summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    readonly Log _log;

    public DesktopLinkOpener(Log log) => _log = log;

    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Error($"Refused to open \"{url}\": only http and https links are opened.");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            // The parsed address goes in as one list entry, so spaces or quotes in it cannot split
            // it into further arguments.
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            // True means only that the opener started: its exit code is not awaited.
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Error($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
