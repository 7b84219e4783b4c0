using Coil.Game.Network;

namespace Coil.LoadTest.Tests;

public class ProgramTests
{
    [Theory]
    [InlineData(3, "--server", "127.0.0.1:9", "--clients", "4", "--seconds", "0.5")] // nobody answers there
    [InlineData(1, "--server", "localhost:3000", "--clients", "0", "--seconds", "1")]
    [InlineData(1)]
    [InlineData(1, "--proxy", "4000", "--server", "localhost:3000")]
    [InlineData(1, "--proxy", "4000")]
    [InlineData(1, "--proxy", "4000", "--to", "localhost")]
    [InlineData(1, "--proxy", "4000", "--to", "localhost:3000", "--loss", "1.5")]
    [InlineData(1, "--proxy", "4000", "--to", "localhost:3000", "--delay", "-5")]
    [InlineData(0, "--proxy", "0", "--to", "127.0.0.1:9", "--seconds", "0.2")]
    public void ExitCodeTellsWhatHappened(int expected, params string[] args)
    {
        Assert.Equal(expected, Program.Main(args));
    }

    [Theory]
    [InlineData("localhost:3000", "localhost", 3000)]
    [InlineData("10.1.2.3:1", "10.1.2.3", 1)]
    [InlineData("[::1]:65535", "::1", 65535)]
    public void HostAndPortAreRead(string text, string host, int port)
    {
        Assert.True(ServerAddress.TryParseWithPort(text, out var parsed));
        Assert.Equal(new ServerAddress(host, port), parsed);
    }

    [Theory]
    [InlineData("")]
    [InlineData("localhost")]
    [InlineData(":3000")]
    [InlineData("localhost:")]
    [InlineData("localhost:0")]
    [InlineData("localhost:65536")]
    [InlineData("::1:3000")] // bare IPv6: where would the port be
    [InlineData("[]:3000")]
    public void NonsenseIsRefused(string text)
    {
        Assert.False(ServerAddress.TryParseWithPort(text, out _));
    }
}
