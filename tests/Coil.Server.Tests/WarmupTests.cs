using Coil.Engine.Core;

namespace Coil.Server.Tests;

public class WarmupTests
{
    /// <summary>
    /// The throwaway room before the real one: over a loopback socket of its own (the real receive thread and
    /// workers' sends) or over the in-memory network, every synthetic player gets in and plays, and nothing of it
    /// reaches the real log but the one line.
    /// </summary>
    [Theory]
    [InlineData(true, "udp loopback")]
    [InlineData(false, "in memory")]
    public void Every_synthetic_player_gets_in_and_plays(bool overUdp, string how)
    {
        var log = Log.InMemory(out var sink);
        var options = TestRoom.Small with { Bots = 2, Workers = 2 };
        Warmup.Run(options, log, ticks: 90, players: 12, budget: TimeSpan.FromSeconds(30), overUdp);
        string line = Assert.Single(sink.Infos);
        Assert.Matches($"^warmed up: 90 ticks with 12 of 12 synthetic players {how} in \\d+ ms$", line);
        Assert.Empty(sink.Errors);
    }
}
