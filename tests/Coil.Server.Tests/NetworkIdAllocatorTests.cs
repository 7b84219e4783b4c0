/*
 * Checks which id a NetworkIdAllocator hands out when the caller passes in the tick: fresh ids
 * count up from 1 to maxId, and a released one returns once quarantineTicks have passed since its
 * release. Each allocator is tiny, so a few calls exhaust it.
 */
namespace Coil.Server.Tests;

public class NetworkIdAllocatorTests
{
    [Fact]
    public void FreshIdsComeFirstFromOneUp()
    {
        var ids = new NetworkIdAllocator(quarantineTicks: 300, maxId: 5);
        for (int expected = 1; expected <= 5; expected++)
        {
            Assert.True(ids.TryAllocate(0, out ushort id));
            Assert.Equal(expected, id);
        }
        Assert.False(ids.TryAllocate(0, out _));
    }

    [Theory]
    [InlineData(299, false)] // one tick short of the rest
    [InlineData(300, true)]
    public void AReleasedIdComesBackOnlyAfterItsRest(long ticksLater, bool expected)
    {
        var ids = new NetworkIdAllocator(quarantineTicks: 300, maxId: 2);
        ids.TryAllocate(0, out ushort a);
        // Takes id 2, so the released id is the only one the later call could return.
        ids.TryAllocate(0, out _);
        ids.Release(a, 100);
        Assert.Equal(expected, ids.TryAllocate(100 + ticksLater, out ushort again));
        if (expected) Assert.Equal(a, again);
    }

    [Fact]
    public void ReleasingTwiceOrReleasingAFreeIdChangesNothing()
    {
        var ids = new NetworkIdAllocator(quarantineTicks: 10, maxId: 3);
        ids.TryAllocate(0, out ushort a);
        ids.Release(a, 0);
        ids.Release(a, 0);
        ids.Release(3, 0);
        ids.Release(0, 0);
        Assert.Equal(0, ids.InUse);
        ids.TryAllocate(0, out _);
        ids.TryAllocate(0, out _);
        Assert.True(ids.TryAllocate(10, out ushort back));
        Assert.Equal(a, back);
        // Ids 2, 3 and 1 are now out; had the repeated release queued id 1 twice, this call would
        // succeed.
        Assert.False(ids.TryAllocate(10, out _));
    }
}
