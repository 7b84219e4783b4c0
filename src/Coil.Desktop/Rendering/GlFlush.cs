using System.Runtime.InteropServices;

namespace Coil.Desktop.Rendering;

/// <summary>
/// Hands the draws queued so far to the GL driver to start on. Software GL bins a frame's triangles on the drawing
/// thread and only then lets its raster threads shade them, so a frame of many triangles pays binning and shading one
/// after the other; handed over in a few parts, the raster threads shade one part while the next is binned.
/// </summary>
internal static partial class GlFlush
{
    static bool _missing;

    /// <summary>Whether the GL library could be reached; false after the first call that found no glFlush.</summary>
    public static bool Available => !_missing;

    public static void Now()
    {
        if (_missing) return;
        try
        {
            if (OperatingSystem.IsWindows()) glFlushWindows();
            else if (OperatingSystem.IsMacOS()) glFlushMac();
            else glFlushLinux();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Drawing is the same without it, only less overlapped.
            _missing = true;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void glFlushLinux();

    [LibraryImport("opengl32.dll", EntryPoint = "glFlush")]
    private static partial void glFlushWindows();

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glFlush")]
    private static partial void glFlushMac();
}
