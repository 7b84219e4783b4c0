/*
 * Checks how a server address is parsed from text and how it is kept in a settings file. The
 * parsing tests need no files; the others work in a temporary folder with a random name, so runs
 * can't see each other's files. An in-memory log shows whether Load stayed quiet or reported why
 * it fell back to the default address.
 */
using Coil.Engine.Core;
using Coil.Game.Network;

namespace Coil.Game.Tests.Network.Client;

public class ServerSettingTests
{
    /// <summary>
    /// Without a port, 3000 is filled in. Brackets separate an IPv6 host from its port; a bare
    /// "fe80::2" is taken whole as the host, not as a host with port 2.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", 3000)]
    [InlineData("  games.example.org:4100 ", "games.example.org", 4100)]
    [InlineData("localhost:1", "localhost", 1)]
    [InlineData("host:65535", "host", 65535)]
    [InlineData("[::1]:3001", "::1", 3001)]
    [InlineData("[::1]", "::1", 3000)]
    [InlineData("fe80::2", "fe80::2", 3000)]
    public void AddressesAreRead(string text, string host, int port)
    {
        Assert.True(ServerAddress.TryParse(text, out var address));
        Assert.Equal(new ServerAddress(host, port), address);
        // The printed form must parse back to an equal address, which for IPv6 means the host and
        // port stay separable.
        Assert.True(ServerAddress.TryParse(address.ToString(), out var again));
        Assert.Equal(address, again);
    }

    /// <summary>
    /// Ports must be whole numbers from 1 to 65535, a colon must have text on both sides, and
    /// brackets may hold only an IPv6 address.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("host:0")]
    [InlineData("host:65536")]
    [InlineData("host:")]
    [InlineData("host:30a")]
    [InlineData(":3000")]
    [InlineData("bad_host")]
    [InlineData("-host")]
    [InlineData("a..b")]
    [InlineData("[::1")]
    [InlineData("[127.0.0.1]:3000")]
    [InlineData("host name")]
    [InlineData("h\u00f6st")]
    public void NonAddressesAreRefused(string text) => Assert.False(ServerAddress.TryParse(text, out _));

    [Fact]
    public void ASavedServerIsLoadedNextTimeAndTheDefaultStandsInForNone()
    {
        // The folder does not exist yet, so the first Load finds no file and Save has to create
        // the folder.
        string folder = Path.Combine(Path.GetTempPath(), "coil-tests", Guid.NewGuid().ToString("N"));
        var log = Log.InMemory(out var sink);
        Assert.Equal(ServerAddress.Default, ServerSetting.Load(folder, log));

        Assert.True(ServerSetting.Save(folder, new ServerAddress("games.example.org", 4100), log));
        Assert.Equal("games.example.org:4100\n", File.ReadAllText(Path.Combine(folder, ServerSetting.FileName)));
        Assert.Equal(new ServerAddress("games.example.org", 4100), ServerSetting.Load(folder, log));
        Assert.False(File.Exists(Path.Combine(folder, ServerSetting.FileName + ".tmp")));
        // A missing file is a normal first start: nothing at all is logged for it.
        Assert.Empty(sink.Lines);
    }

    [Theory]
    [InlineData("not an address at all")]
    [InlineData("")]
    public void AFileThatHoldsNoAddressIsReportedAndTheDefaultUsed(string content)
    {
        string folder = Path.Combine(Path.GetTempPath(), "coil-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, ServerSetting.FileName), content);
        var log = Log.InMemory(out var sink);
        Assert.Equal(ServerAddress.Default, ServerSetting.Load(folder, log));
        Assert.Single(sink.Errors, e => e.Contains("does not hold a server address; using 127.0.0.1:3000.", StringComparison.Ordinal));
        // The file is left as it was, for the player to see.
        Assert.Equal(content, File.ReadAllText(Path.Combine(folder, ServerSetting.FileName)));
    }

    [Fact]
    public void AHugeFileIsNotReadIn()
    {
        string folder = Path.Combine(Path.GetTempPath(), "coil-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The text is 5000 characters long, and the message expected below is the one about
        // length, not the one about a bad address.
        File.WriteAllText(Path.Combine(folder, ServerSetting.FileName), new string('a', 5000));
        var log = Log.InMemory(out var sink);
        Assert.Equal(ServerAddress.Default, ServerSetting.Load(folder, log));
        Assert.Single(sink.Errors, e => e.Contains("is too long to be an address", StringComparison.Ordinal));
    }
}
