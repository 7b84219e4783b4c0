/*
 * Writes the byte count of several world states to the test output and asserts only that
 * DatagramReader accepts them, so growth in size shows in the log and not as a failure.
 */
using Coil.Game.Network;
using Xunit.Abstractions;

namespace Coil.Game.Tests.Network;

public class WireSizeTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1000, 0)]
    [InlineData(100, 0)]
    [InlineData(-1, 100)]
    [InlineData(1000, 100)]
    [InlineData(0, 0)]
    public void ReportsWorldStateSizes(int snakePoints, int pellets)
    {
        var bytes = WireFixtures.WorldState(1, snakePoints, pellets, scoreRows: -1);

        // A negative count stands for no snake at all, while 0 is a snake without points.
        string snake = snakePoints < 0 ? "no snake" : $"a snake of {snakePoints} points";
        output.WriteLine($"world state with {snake} and {pellets} pellets: {bytes.Length} bytes");
        Assert.True(DatagramReader.TryReadServerMessage(bytes, out _, out var rejection), rejection.ToString());
    }
}
