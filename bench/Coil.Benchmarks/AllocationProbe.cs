using Coil.Engine.Core;
using Coil.Game.Scenes;
using Coil.Game.Simulation;

namespace Coil.Benchmarks;

/// <summary>
/// Allocation per frame, split by whether the frame created a pellet (turbo or death food: a new object is
/// an allocation by nature). Run with "--alloc [frames]"; prints the worst frame of each kind.
/// </summary>
public static class AllocationProbe
{
    public static void Run(int frames)
    {
        var host = GameRuns.Standard(warmFrames: 300);
        var found = new List<GameObject>(4096);
        int quiet = 0, quietAllocating = 0, pelletFrames = 0;
        long quietMax = 0, quietTotal = 0, pelletTotal = 0;
        for (int i = 0; i < frames && !GameRuns.IsOver(host); i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (CreatedPellets(host.Runtime, found))
            {
                pelletFrames++;
                pelletTotal += bytes;
                continue;
            }
            quiet++;
            quietTotal += bytes;
            if (bytes > 0)
            {
                quietAllocating++;
                Console.WriteLine($"frame {host.Runtime.Time.FrameCount}: {bytes} B without a new pellet");
            }
            quietMax = Math.Max(quietMax, bytes);
        }
        Console.WriteLine($"frames without a new pellet: {quiet}, of which allocating: {quietAllocating}, worst {quietMax} B, total {quietTotal} B");
        Console.WriteLine($"frames with new pellets: {pelletFrames}, {(pelletFrames == 0 ? 0 : pelletTotal / pelletFrames)} B on average");
    }

    // A pellet made during the frame has not started yet when the frame ends.
    static bool CreatedPellets(Runtime rt, List<GameObject> found)
    {
        found.Clear();
        rt.FindGameObjectsWithTag("Food", found);
        foreach (var go in found)
            if (go.GetComponent<FoodState>() is { State: LifecycleState.Created }) return true;
        return false;
    }
}
