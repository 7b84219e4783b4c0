/*
 * Checks the load tester from its command line inwards: the exit code for each set of arguments,
 * the rate and the end of a junk flood, and the reading of host:port text. The exit code cases
 * call Program.Main in-process, so those that are not refused really run for their fraction of a
 * second. The flood test skips the command line and counts what reaches a socket of its own.
 */
using Coil.Game.Network;

namespace Coil.LoadTest.Tests;

public class ProgramTests
{
    /// <summary>
    /// Three codes are expected: 1 when the arguments are refused, 3 when the clients ran but none
    /// got into a game, and 0 when the run did its work. A proxy or a flood earns 0 even with
    /// nobody at the far end, since neither depends on an answer.
    /// </summary>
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
    [InlineData(1, "--directory", "127.0.0.1:8080", "--clients", "4")]                 // no scheme: not a URL of ours
    [InlineData(1, "--directory", "ftp://127.0.0.1/", "--clients", "4")]
    [InlineData(1, "--directory", "http://127.0.0.1:8080", "--server", "127.0.0.1:3000")]
    [InlineData(1, "--directory", "http://127.0.0.1:8080", "--clients", "0")]
    [InlineData(3, "--directory", "http://127.0.0.1:9", "--clients", "3", "--seconds", "0.5")] // no directory there: nobody placed
    [InlineData(1, "--flood", "1000")]
    [InlineData(1, "--server", "10.1.2.3:9", "--flood", "1000", "--seconds", "0.2")] // a flood never leaves the machine
    [InlineData(1, "--server", "127.0.0.1:9", "--flood", "0", "--seconds", "0.2")]
    [InlineData(1, "--server", "127.0.0.1:9", "--flood", "100", "--seconds", "500")]
    [InlineData(0, "--server", "127.0.0.1:9", "--flood", "2000", "--seconds", "0.2")]
    [InlineData(1, "--server", "10.1.2.3:9", "--reflect", "5", "--seconds", "0.2")] // forged sources stay on the machine
    [InlineData(1, "--server", "localhost:9", "--bare-hellos", "5", "--seconds", "0.2")] // and are aimed at an address, not a name
    [InlineData(1, "--server", "127.0.0.1:9", "--bare-hellos", "0", "--seconds", "0.2")]
    [InlineData(1, "--server", "127.0.0.1:9", "--bare-hellos", "5", "--hellos-per-address", "0", "--seconds", "0.2")]
    public void ExitCodeTellsWhatHappened(int expected, params string[] args)
    {
        Assert.Equal(expected, Program.Main(args));
    }

    [Fact]
    public void A_flood_sends_junk_at_about_its_rate_and_stops_on_time()
    {
        using var target = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        // Nothing is read until the flood is over, so the socket has to hold all of it: 4 << 20
        // asks for 4 MiB. With a small buffer the system would drop datagrams and the counts below
        // would differ.
        target.ReceiveBufferSize = 4 << 20;
        target.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var flood = new JunkFlood((System.Net.IPEndPoint)target.LocalEndPoint!, 4000);
        // The half second starts here, so at 4000 a second about 2000 datagrams are due, and the
        // limit below allows 3000.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(0.5));
        string line = flood.Run(stop.Token);

        var buffer = new byte[2048];
        int received = 0;
        // Receive would block on an empty socket, so Available decides when to stop.
        while (target.Available > 0) { target.Receive(buffer); received++; }
        var sent = System.Text.RegularExpressions.Regex.Match(line, @"^flood_sent=(\d+) ");
        Assert.True(sent.Success, line);
        // Bounded by the rate it was given (with slack for a slow start), and it really went out.
        Assert.InRange(int.Parse(sent.Groups[1].Value), 1, 4000 * 0.5 * 1.5);
        Assert.Equal(int.Parse(sent.Groups[1].Value), received);
        // An address outside loopback is refused by the constructor, before anything can be sent.
        Assert.Throws<ArgumentException>(() => new JunkFlood(new System.Net.IPEndPoint(System.Net.IPAddress.Parse("10.0.0.1"), 9), 10));
    }

    /// <summary>
    /// The brackets around an IPv6 address mark where the port begins and are not part of the host:
    /// [::1]:65535 gives ::1.
    /// </summary>
    [Theory]
    [InlineData("localhost:3000", "localhost", 3000)]
    [InlineData("10.1.2.3:1", "10.1.2.3", 1)]
    [InlineData("[::1]:65535", "::1", 65535)]
    public void HostAndPortAreRead(string text, string host, int port)
    {
        Assert.True(ServerAddress.TryParseWithPort(text, out var parsed));
        Assert.Equal(new ServerAddress(host, port), parsed);
    }

    /// <summary>
    /// Host and port must both be there, and the port must lie in 1 to 65535, so 0 and 65536 are
    /// tried just outside each end.
    /// </summary>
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
