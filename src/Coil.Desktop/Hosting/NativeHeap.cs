using System.Runtime.InteropServices;
using Coil.Engine.Core;

namespace Coil.Desktop.Hosting;

/// <summary>
/// Software OpenGL allocates and frees its per-draw vertex buffers and bins on the C heap many times a frame. With
/// the C library's defaults, each free at the top of the heap hands the pages back to the system and the next
/// draw faults them in again: at the late game that was about 2 900 page faults a frame, a third of the drawing
/// thread's time spent in the kernel. Keeping freed memory in the process makes those pages stay mapped; the
/// heap then stays at its high-water mark, which is a few tens of megabytes for us.
/// </summary>
internal static partial class NativeHeap
{
    // glibc's mallopt parameters.
    const int M_TRIM_THRESHOLD = -1;
    const int M_TOP_PAD = -2;
    const int M_MMAP_THRESHOLD = -3;

    /// <summary>Largest block the heap serves itself rather than mapping it on its own (glibc's ceiling on 64-bit).</summary>
    internal const int MmapThreshold = 32 << 20;

    /// <summary>Free memory at the heap's top kept before any is returned to the system.</summary>
    internal const int TrimThreshold = 512 << 20;

    /// <summary>Extra room asked for whenever the heap grows, so that it grows seldom.</summary>
    internal const int TopPad = 16 << 20;

    /// <summary>
    /// Tells the C heap to keep what is freed. Returns whether it was told; on a C library without
    /// <c>mallopt</c> (or off Linux) nothing changes and a line is logged.
    /// </summary>
    public static bool KeepFreedMemory(Log log)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // mallopt returns 1 on success and 0 for a value it refuses.
            bool ok = mallopt(M_MMAP_THRESHOLD, MmapThreshold) == 1
                      & mallopt(M_TRIM_THRESHOLD, TrimThreshold) == 1
                      & mallopt(M_TOP_PAD, TopPad) == 1;
            if (!ok) log.Error("The C heap refused some of its settings; drawing may fault pages in every frame.");
            return ok;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info("The C library has no mallopt; its heap keeps its own settings.");
            return false;
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);
}
