/*
 * Checks the options that tie a server process to a directory: what is refused, which address each
 * room is listed at, where the fleet key comes from, and how several rooms run side by side. Most
 * tests build a FleetOptions, pass it through TryCheck with the base port 3000, and only then read
 * what depends on it, such as PublicAddress, KeySource, KeyWarning or Link. RunRooms is static and
 * is tested without any options.
 */
using System.Collections.Concurrent;
using System.Net;
using Coil.Engine.Core;

namespace Coil.Server.Tests;

public class FleetOptionsTests
{
    /// <summary>
    /// Each row breaks one rule and expects the complaint to name the option at fault. One bad
    /// entry spoils a whole directory list, as with the ftp one after a good http one. With two
    /// rooms counted up from 65535 the second would need port 65536, hence the refusal.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0, "--rooms takes")]
    [InlineData(null, null, 65, "--rooms takes")]
    [InlineData("127.0.0.1:8080", null, 1, "--directory takes")]
    [InlineData("http://a:1,ftp://b:2", null, 1, "--directory takes")]
    [InlineData("http://127.0.0.1:8080", "203.0.113.5", 1, "--public takes HOST:PORT")]
    [InlineData("http://127.0.0.1:8080", "203.0.113.5:65535", 2, "run past port 65535")]
    [InlineData(null, "203.0.113.5:3000", 1, "--public is only for --directory")]
    public void Refuses_what_cannot_work_and_says_which_option(string? directory, string? publicAddress, int rooms, string complaint)
    {
        Assert.False(new FleetOptions(directory, publicAddress, rooms).TryCheck(3000, out var error));
        Assert.Contains(complaint, error);
    }

    [Theory]
    [InlineData(null, "127.0.0.1", 3001, 0, "127.0.0.1:3001")]
    [InlineData(null, "0.0.0.0", 3002, 1, "127.0.0.1:3002")]              // bound to all: this machine's loopback
    [InlineData("game.example.org:4000", "0.0.0.0", 3000, 0, "game.example.org:4000")]
    [InlineData("game.example.org:4000", "0.0.0.0", 3002, 2, "game.example.org:4002")]  // counted up per room
    [InlineData("[2001:db8::1]:4000", "::", 3001, 1, "[2001:db8::1]:4001")]
    public void Each_room_is_listed_at_the_address_players_reach_it_at(string? publicAddress, string bind, int port, int index, string expected)
    {
        // With a public address the listed port is its own port plus the room's index, whatever
        // port the room is bound to: 4000 and index 2 give 4002. Without one, the bound port is
        // listed as it is.
        var fleet = new FleetOptions("http://127.0.0.1:8080", publicAddress, 3);
        Assert.True(fleet.TryCheck(3000, out var error), error);
        Assert.Equal(expected, fleet.PublicAddress(index, new IPEndPoint(IPAddress.Parse(bind), port)));
    }

    [Fact]
    public void A_fleet_key_file_is_read_only_for_a_directory_and_named_but_never_shown()
    {
        var folder = Directory.CreateTempSubdirectory("coil-fleet-options-").FullName;
        try
        {
            var file = Path.Combine(folder, "fleet.key");
            File.WriteAllText(file, "server side fleet secret 42\n");

            // The second argument is the environment's key, handed in by the test so that the
            // process's real environment plays no part.
            Assert.False(new FleetOptions(null, null, 1, file).TryCheck(3000, null, out var error));
            Assert.Contains("--fleet-key-file is only for --directory", error);
            Assert.False(new FleetOptions("http://127.0.0.1:8080", null, 1, Path.Combine(folder, "missing")).TryCheck(3000, null, out error));
            Assert.Contains("does not exist", error);
            Assert.False(new FleetOptions("http://127.0.0.1:8080", null, 1).TryCheck(3000, "too short", out error));
            Assert.Contains("COIL_FLEET_KEY is shorter", error);
            Assert.DoesNotContain("too short", error);

            var fromFile = new FleetOptions("http://127.0.0.1:8080", null, 1, file);
            Assert.True(fromFile.TryCheck(3000, "the environment's key loses to the file", out error), error);
            Assert.Equal("the fleet key in " + file, fromFile.KeySource);
            if (!OperatingSystem.IsWindows())
            {
                // Others may now read the file. That only earns a warning, so the check still
                // passes. Unix modes cannot be set on Windows, hence the guard.
                File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
                var readable = new FleetOptions("http://127.0.0.1:8080", null, 1, file);
                Assert.True(readable.TryCheck(3000, null, out _));
                Assert.Contains("chmod 600", readable.KeyWarning);
                Assert.DoesNotContain("secret", readable.KeyWarning);
            }

            var fromEnvironment = new FleetOptions("http://127.0.0.1:8080", null, 1);
            Assert.True(fromEnvironment.TryCheck(3000, "a key from the environment", out _));
            Assert.Equal("the fleet key in COIL_FLEET_KEY", fromEnvironment.KeySource);
            // Without a directory the environment's key is nobody's business.
            var alone = new FleetOptions(null, null, 1);
            // A key this short is refused when a directory is given; here it is ignored, and no
            // key source is reported.
            Assert.True(alone.TryCheck(3000, "short", out _));
            Assert.Null(alone.KeySource);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Without_a_directory_there_is_no_link()
    {
        var fleet = new FleetOptions(null, null, 1);
        Assert.True(fleet.TryCheck(3000, out _));
        Assert.Null(fleet.Link(0, new IPEndPoint(IPAddress.Loopback, 3000), 10, () => 0, () => 0, Log.InMemory(out _)));
    }

    [Fact]
    public void Several_rooms_each_run_on_a_thread_of_their_own_with_their_number_on_their_log_lines()
    {
        var log = Log.InMemory(out var sink);
        var threads = new ConcurrentDictionary<int, int>();
        // Only the room at index 1 returns non-zero, and its 4 must come out as the overall
        // result. Indexes start at 0, the numbers on the log lines at 1.
        int result = FleetOptions.RunRooms(3, (index, roomLog) =>
        {
            threads[index] = Environment.CurrentManagedThreadId;
            roomLog.Info("listening");
            return index == 1 ? 4 : 0;
        }, log);

        Assert.Equal(4, result);
        Assert.Equal(3, threads.Values.Distinct().Count());
        // The calling thread must run no room itself.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads.Values);
        foreach (var n in new[] { 1, 2, 3 }) Assert.Contains($"room {n}: listening", sink.Infos);
    }
}
