/*
 * Exercises the handling of damaged or oversized data files on a real file system: moving a file
 * aside under a new name, pruning older copies and reading with a size limit. Each test works in
 * its own temporary folder, which Dispose deletes with all its contents.
 */
using Coil.Engine.Platform;

namespace Coil.Engine.Tests.Platform;

public sealed class DataFilesTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("coil-datafiles-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Only_the_newest_damaged_copies_are_kept_and_copies_in_one_second_do_not_collide()
    {
        string path = Path.Combine(_dir, "player_profile.dat");
        var start = new DateTime(2026, 12, 25, 4, 0, 0, DateTimeKind.Utc);
        var moved = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            File.WriteAllText(path, "copy " + i);
            // Two in the same second, then one a second.
            moved.Add(DataFiles.MoveAside(path, start.AddSeconds(Math.Max(0, i - 1)), out string? error) ?? throw new Xunit.Sdk.XunitException(error));
        }
        Assert.Equal(6, moved.Distinct().Count());
        string[] kept = DataFiles.DamagedCopies(path);
        Assert.Equal(DataFiles.DamagedCopiesKept, kept.Length);
        // The stamps are 0, 0, 1, 2, 3 and 4 seconds after the start, and the list runs from
        // oldest to newest, so the last three written must remain, in that order.
        Assert.Equal(["copy 3", "copy 4", "copy 5"], kept.Select(File.ReadAllText));
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(101)]
    public void A_read_stops_one_byte_past_the_limit(int length)
    {
        // A file of exactly 100 bytes is still accepted; 101 is refused, with the limit named in
        // the error.
        string path = Path.Combine(_dir, "f");
        File.WriteAllBytes(path, new byte[length]);
        bool ok = DataFiles.TryReadSmall(path, 100, out byte[] content, out string? error);
        Assert.Equal(length <= 100, ok);
        if (ok) Assert.Equal(length, content.Length);
        else Assert.Contains("100", error);
    }

    [Fact]
    public void An_endless_device_behind_a_link_is_refused_after_a_bounded_read()
    {
        string path = Path.Combine(_dir, "f");
        // The device never runs out of bytes, so only a reader that counts what it has read can
        // stop.
        File.CreateSymbolicLink(path, "/dev/zero");
        Assert.False(DataFiles.TryReadSmall(path, 1 << 20, out _, out string? error));
        Assert.Contains("more than", error);
        // The link itself goes aside; what it points at is not touched.
        string? aside = DataFiles.MoveAside(path, out _);
        Assert.NotNull(new FileInfo(aside!).LinkTarget);
    }
}
