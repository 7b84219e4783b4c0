using System.Runtime.InteropServices;

namespace Coil.Server;

/// <summary>
/// Gives each room of a process its own share of the machine's cores. On Linux the calling thread is pinned to a
/// contiguous slice of the cores the process may use; threads it starts afterwards (the room's workers) inherit
/// the slice, so rooms do not steal each other's cores in the middle of a tick.
/// </summary>
internal static class CoreSlice
{
    /// <summary>Pins the calling thread to slice <paramref name="index"/> of <paramref name="count"/>; false where that is not possible.</summary>
    public static bool PinCurrentThread(int index, int count, out string description)
    {
        description = "";
        if (count <= 1 || !OperatingSystem.IsLinux()) return false;
        // The cores this process may use need not be 0 to N-1 (a container's cpuset), so slice the ones it has.
        var allowed = new ulong[16];
        if (sched_getaffinity(0, (nint)(allowed.Length * sizeof(ulong)), allowed) != 0) return false;
        var cores = new List<int>();
        for (int c = 0; c < allowed.Length * 64; c++)
            if ((allowed[c / 64] & (1UL << (c % 64))) != 0) cores.Add(c);
        if (cores.Count < count) return false;
        int per = cores.Count / count;
        int first = index * per;
        int last = index == count - 1 ? cores.Count - 1 : first + per - 1;
        var mask = new ulong[allowed.Length];
        for (int i = first; i <= last; i++) mask[cores[i] / 64] |= 1UL << (cores[i] % 64);
        if (sched_setaffinity(0, (nint)(mask.Length * sizeof(ulong)), mask) != 0) return false;
        description = first == last ? $"core {cores[first]}" : $"cores {cores[first]}-{cores[last]}";
        return true;
    }

    // pid 0 is the calling thread.
    [DllImport("libc", SetLastError = true)]
    static extern int sched_getaffinity(int pid, nint cpusetsize, [Out] ulong[] mask);

    [DllImport("libc", SetLastError = true)]
    static extern int sched_setaffinity(int pid, nint cpusetsize, ulong[] mask);
}
