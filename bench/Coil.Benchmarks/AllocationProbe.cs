using Coil.Engine.Core;
using Coil.Game.Scenes;
using Coil.Game.Simulation;

namespace Coil.Benchmarks;

/// <summary>
/// Allocation per frame, split by whether the frame created an object (a turbo pellet, death food, a new snake:
/// a new object is an allocation by nature). Run with "--alloc [frames]"; prints the worst frame of each kind.
/// </summary>
public static class AllocationProbe
{
    public static void Run(int frames)
    {
        var host = GameRuns.Standard(warmFrames: 300);
        int quiet = 0, quietAllocating = 0, pelletFrames = 0;
        long quietMax = 0, quietTotal = 0, pelletTotal = 0;
        for (int i = 0; i < frames && !GameRuns.IsOver(host); i++)
        {
            long objects = host.Runtime.ObjectsCreated;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (host.Runtime.ObjectsCreated != objects)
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
                Console.WriteLine($"frame {host.Runtime.Time.FrameCount}: {bytes} B without a new object");
            }
            quietMax = Math.Max(quietMax, bytes);
        }
        Console.WriteLine($"frames without a new object: {quiet}, of which allocating: {quietAllocating}, worst {quietMax} B, total {quietTotal} B");
        Console.WriteLine($"frames with new objects: {pelletFrames}, {(pelletFrames == 0 ? 0 : pelletTotal / pelletFrames)} B on average");
    }

}
