using Coil.Game.Scenes;

namespace Coil.Game.Tests.Simulation;

/// <summary>
/// A single-player frame that makes no new object (no turbo pellet, no death food, no respawn) allocates
/// nothing: whatever a frame allocates in steady state is garbage that the collector later stalls the game on.
/// </summary>
public class QuietFrameAllocationTests
{
    [Theory]
    [InlineData(1UL)]
    [InlineData(3UL)]
    [InlineData(4UL)]
    [InlineData(5UL)]
    public void A_frame_that_creates_no_object_allocates_no_bytes(ulong seed)
    {
        var game = new SinglePlayerHost(seed, new GameSceneOptions { Autopilot = true });
        // Warm up: first calls compile code, and lists and caches grow to their working size.
        game.Step(300);

        int quiet = 0;
        var allocating = new List<string>();
        for (int frame = 0; frame < 600; frame++)
        {
            long objects = game.Runtime.ObjectsCreated;
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (game.Runtime.ObjectsCreated != objects) continue;
            quiet++;
            if (bytes != 0) allocating.Add($"seed {seed} frame {game.Runtime.Time.FrameCount}: {bytes} B");
        }

        // The autopilot's turbo makes a pellet a frame, so many frames are not quiet; enough must be for the
        // test to mean something.
        Assert.True(quiet >= 100, $"only {quiet} quiet frames");
        Assert.Empty(allocating);
        Assert.Empty(game.Errors());
    }
}
