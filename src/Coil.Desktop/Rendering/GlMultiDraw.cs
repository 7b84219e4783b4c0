using System.Runtime.InteropServices;

namespace Coil.Desktop.Rendering;

/// <summary>
/// Several ranges of the bound index buffer drawn as triangles in one call. Software GL pays a set price for every
/// draw call besides its triangles (about 5 µs here), and a long body left in pieces by culling is dozens of ranges a
/// frame. Where the GL library offers no such call, the ranges are drawn one by one.
/// </summary>
internal static unsafe partial class GlMultiDraw
{
    const uint Triangles = 0x0004;
    const uint UnsignedShort = 0x1403;

    static bool _missing = !OperatingSystem.IsLinux();

    /// <summary>Whether several ranges go in one call (the default); off, each is drawn on its own, which is what one call must look like.</summary>
    internal static bool Merge { get; set; } = true;

    /// <summary>Calls that drew several ranges at once since the process started, for tests.</summary>
    internal static int MergedCalls { get; private set; }

    /// <summary>Draws <paramref name="ranges"/> (first index, index count) of 16-bit indices, in order.</summary>
    public static void Draw(ReadOnlySpan<(int First, int Count)> ranges)
    {
        if (ranges.Length == 0) return;
        if (ranges.Length > 1 && Merge && !_missing)
        {
            int* counts = stackalloc int[ranges.Length];
            nint* offsets = stackalloc nint[ranges.Length];
            for (int i = 0; i < ranges.Length; i++)
            {
                counts[i] = ranges[i].Count;
                offsets[i] = ranges[i].First * sizeof(ushort);
            }
            try
            {
                glMultiDrawElements(Triangles, counts, UnsignedShort, offsets, ranges.Length);
                MergedCalls++;
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _missing = true;
            }
        }
        for (int i = 0; i < ranges.Length; i++) Raylib_cs.Rlgl.DrawVertexArrayElements(ranges[i].First, ranges[i].Count, null);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glMultiDrawElements")]
    private static partial void glMultiDrawElements(uint mode, int* counts, uint type, nint* indices, int drawCount);
}
