// Asks an X window to close the way a window manager's close button does: a WM_DELETE_WINDOW client message.
// (Destroying or killing the window instead would end the program without its own shutdown.)
// Usage: dotnet run --file .ci/CloseWindow.cs -- WINDOW_ID      (DISPLAY names the display)
using System.Runtime.InteropServices;

if (args.Length != 1 || !ulong.TryParse(args[0], out ulong window))
{
    Console.Error.WriteLine("usage: CloseWindow WINDOW_ID");
    return 2;
}
nint display = X11.XOpenDisplay(null);
if (display == 0)
{
    Console.Error.WriteLine("close-window: cannot open the display");
    return 1;
}
try
{
    nint protocols = X11.XInternAtom(display, "WM_PROTOCOLS", false);
    nint delete = X11.XInternAtom(display, "WM_DELETE_WINDOW", false);
    var ev = new X11.XClientMessageEvent
    {
        type = 33, // ClientMessage
        display = display,
        window = (nint)window,
        message_type = protocols,
        format = 32,
        l0 = delete,
        l1 = 0, // CurrentTime
    };
    var buffer = new byte[192]; // sizeof(XEvent)
    var handle = GCHandle.Alloc(buffer, GCHandleType.Pinned);
    try
    {
        Marshal.StructureToPtr(ev, handle.AddrOfPinnedObject(), false);
        if (X11.XSendEvent(display, (nint)window, false, 0, handle.AddrOfPinnedObject()) == 0)
        {
            Console.Error.WriteLine("close-window: the message could not be sent");
            return 1;
        }
    }
    finally
    {
        handle.Free();
    }
    X11.XFlush(display);
    return 0;
}
finally
{
    X11.XCloseDisplay(display);
}

static class X11
{
    [StructLayout(LayoutKind.Sequential)]
    public struct XClientMessageEvent
    {
        public int type;
        public nint serial;
        public int send_event;
        public nint display;
        public nint window;
        public nint message_type;
        public int format;
        public nint l0, l1, l2, l3, l4;
    }

    [DllImport("libX11.so.6")] public static extern nint XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] public static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] public static extern nint XInternAtom(nint display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] public static extern int XSendEvent(nint display, nint window, bool propagate, long mask, nint ev);
    [DllImport("libX11.so.6")] public static extern int XFlush(nint display);
}
