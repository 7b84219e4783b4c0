using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Coil.Desktop.Hosting;

/// <summary>
/// A connection of our own to the X display, held while raylib opens its window. An X server whose last client has
/// gone resets itself and for a moment refuses new clients; raylib does not survive a refused connection (it goes
/// on to set up drawing with no context and crashes the process). So we connect first, waiting out a reset, and
/// keep the connection until raylib has its own, so that the server has no reason to reset in between.
/// </summary>
internal sealed partial class XDisplayHold : IDisposable
{
    const string X11 = "libX11.so.6";

    nint _display;

    XDisplayHold(nint display) => _display = display;

    /// <summary>How long a display that refuses us is tried again before we give up on it.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Connects to <paramref name="name"/>, trying again while it refuses, for at most <see cref="Patience"/>.
    /// Null when there is nothing to hold (not X11, or no X library to ask: raylib then finds out alone).
    /// </summary>
    /// <exception cref="InvalidOperationException">The display cannot be opened.</exception>
    public static XDisplayHold? Open(string? name)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(name)) return null;
        // A local display with no socket has no server behind it: no reset to wait out.
        bool mayBeResetting = LocalSocket(name) is not { } socket || File.Exists(socket);
        var clock = Stopwatch.StartNew();
        int pause = 5;
        while (true)
        {
            nint display;
            try
            {
                display = XOpenDisplay(name);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
            if (display != 0) return new XDisplayHold(display);
            if (!mayBeResetting || clock.Elapsed >= Patience)
                throw new InvalidOperationException($"The X display {name} cannot be opened: is its server running?");
            Thread.Sleep(pause);
            pause = Math.Min(100, pause * 2);
        }
    }

    /// <summary>The socket of a display on this machine (":N" or ":N.S"), or null for any other kind of name.</summary>
    internal static string? LocalSocket(string name)
    {
        if (!name.StartsWith(':')) return null;
        string number = name[1..];
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        return number.Length > 0 && number.All(char.IsAsciiDigit) ? $"/tmp/.X11-unix/X{number}" : null;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);
}
