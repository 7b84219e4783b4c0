/*
 * Checks that integer settings survive from one FileSettingsStore to the next on the same folder,
 * and that an unusable file costs the player no more than its values. The tests put a file in
 * place, open a store, read the errors from an in-memory log, then save and open a second store to
 * see what reached the disk. Damaged files must be found again through DataFiles.DamagedCopies, so
 * the two classes have to agree on the copies' names.
 */
using Coil.Engine.Core;
using Coil.Engine.Platform;

namespace Coil.Engine.Tests.Platform;

public sealed class FileSettingsStoreTests : IDisposable
{
    /// <summary>
    /// Only a path: the folder is not created here, so some tests also show that a store can start
    /// without one. Dispose checks for it for the same reason.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "coil-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_give_the_default()
    {
        var log = Log.InMemory(out var sink);
        var store = new FileSettingsStore(_dir, log);
        store.SetInt("music_on", 0);
        store.SetInt("HasPlayed", 3);
        store.DeleteKey("HasPlayed");

        // A second store shares no memory with the first, so what it knows must have come from the
        // file.
        var again = new FileSettingsStore(_dir, log);
        Assert.True(again.HasKey("music_on"));
        // The stored 0 differs from the default of 1, so a lost value cannot pass for a kept one.
        Assert.Equal(0, again.GetInt("music_on", 1));
        Assert.False(again.HasKey("HasPlayed"));
        Assert.Equal(7, again.GetInt("sound_on", 7));
        Assert.Empty(sink.Errors);
        // No temporary file may be left behind once a save is done.
        Assert.False(File.Exists(again.FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_corrupt_file_is_logged_and_treated_as_empty_then_replaced(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, FileSettingsStore.FileName), content);
        var log = Log.InMemory(out var sink);

        var store = new FileSettingsStore(_dir, log);
        Assert.False(store.HasKey("music_on"));
        Assert.Single(sink.Errors);

        // The store must stay usable after a bad load, and its save must leave a file that the
        // next store reads without an error.
        store.SetInt("music_on", 1);
        Assert.Equal(1, new FileSettingsStore(_dir, Log.InMemory(out var quiet)).GetInt("music_on"));
        Assert.Empty(quiet.Errors);
    }

    [Fact]
    public void Non_integer_values_are_skipped_with_one_line_the_rest_kept_and_the_file_kept_aside()
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, FileSettingsStore.FileName);
        // One good value and two bad ones: a string, and a number far beyond the range of an int.
        // The log must count both in a single line.
        const string content = """{"a": 1, "b": "x", "c": 1e40}""";
        File.WriteAllText(path, content);
        var store = new FileSettingsStore(_dir, Log.InMemory(out var sink));
        Assert.Equal(1, store.GetInt("a"));
        Assert.False(store.HasKey("b"));
        string line = Assert.Single(sink.Errors);
        Assert.Contains("2 value(s)", line);
        // Saving drops what we could not read, so the file as it was must still be somewhere.
        store.SetInt("d", 4);
        string aside = Assert.Single(DataFiles.DamagedCopies(path));
        Assert.Contains(aside, line);
        // The copy has to match the file as it was before the save, with the two skipped values
        // still in it.
        Assert.Equal(content, File.ReadAllText(aside));
    }

    // Each case puts something unusable where the settings file goes; the content factory returns the bytes
    // the damaged copy must still hold afterwards (null: not compared, as for a link, a folder or a huge file).
    public static TheoryData<string> BadFiles => new() { "sparse 3 GB", "link to /dev/zero", "zero length", "truncated", "flipped", "folder in its place", "over 1 MiB" };

    static byte[]? MakeBadFile(string kind, string path)
    {
        byte[] good = System.Text.Encoding.UTF8.GetBytes("""{"music_on": 1, "sound_on": 0}""");
        switch (kind)
        {
            case "sparse 3 GB":
                // Setting the length writes no data, so the file claims 3 GB while taking little
                // room where sparse files are supported. The long literal is needed, as 3 << 30
                // does not fit in an int.
                using (var f = File.Create(path)) f.SetLength(3L << 30);
                return null;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                return null;
            case "zero length":
                File.WriteAllBytes(path, []);
                return [];
            case "truncated":
                // The first 15 of 30 bytes end just after the comma that follows music_on. That
                // pair is complete, yet the test expects the key to be absent: nothing may be
                // salvaged from a broken document.
                File.WriteAllBytes(path, good[..(good.Length / 2)]);
                return good[..(good.Length / 2)];
            case "flipped":
                byte[] flipped = (byte[])good.Clone();
                flipped[0] ^= 0x01; // '{' becomes 'z'
                File.WriteAllBytes(path, flipped);
                return flipped;
            case "folder in its place":
                Directory.CreateDirectory(path);
                // A file inside makes the folder non-empty, so it cannot be removed by a plain,
                // non-recursive delete.
                File.WriteAllText(Path.Combine(path, "inside"), "kept");
                return null;
            case "over 1 MiB":
                // Good JSON padded with spaces is still valid, so the size, one byte over the
                // limit, is the only reason to refuse it.
                byte[] big = new byte[FileSettingsStore.MaxFileBytes + 1];
                big.AsSpan().Fill((byte)' ');
                good.CopyTo(big, 0);
                File.WriteAllBytes(path, big);
                return big;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gives_the_defaults_one_line_and_is_kept_aside_beside_the_next_save(string kind)
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, FileSettingsStore.FileName);
        byte[]? original = MakeBadFile(kind, path);

        var store = new FileSettingsStore(_dir, Log.InMemory(out var sink));

        Assert.False(store.HasKey("music_on"));
        string line = Assert.Single(sink.Errors);
        // The bad file must already be aside once the constructor returns, before any save could
        // overwrite it.
        string aside = Assert.Single(DataFiles.DamagedCopies(path));
        Assert.Contains("kept as " + aside, line);
        if (original is not null) Assert.Equal(original, File.ReadAllBytes(aside));

        store.SetInt("music_on", 0);
        // The save succeeds at the freed path, so it adds neither a log line nor another copy.
        Assert.Single(sink.Errors);
        Assert.Equal(aside, Assert.Single(DataFiles.DamagedCopies(path)));
        var again = new FileSettingsStore(_dir, Log.InMemory(out var quiet));
        Assert.Equal(0, again.GetInt("music_on", 1));
        // Looks at all log lines, not just errors: a good file must load in silence.
        Assert.Empty(quiet.Lines);
    }

    [Fact]
    public void Failing_saves_log_one_line_until_one_works_again()
    {
        var store = new FileSettingsStore(_dir, Log.InMemory(out var sink));
        // Root ignores permissions, so a folder where the temporary file goes stands in for a full or read-only disk.
        Directory.CreateDirectory(store.FilePath + ".tmp");
        // Five saves fail in a row, but the log may hold one error. The value in memory still
        // follows each call, ending at 4.
        for (int i = 0; i < 5; i++) store.SetInt("music_on", i);
        Assert.Contains("could not be written", Assert.Single(sink.Errors));
        Assert.Equal(4, store.GetInt("music_on"));

        // With the obstacle gone the next save must reach the disk, as the new store below
        // confirms, and add no error.
        Directory.Delete(store.FilePath + ".tmp");
        store.SetInt("music_on", 9);
        Assert.Single(sink.Errors);
        Assert.Equal(9, new FileSettingsStore(_dir, Log.InMemory(out _)).GetInt("music_on"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_folder_and_the_file_are_private_to_the_player()
    {
        // Neither this folder nor its parent exists yet, so the permissions checked below are
        // those the store gave when it created them.
        string folder = Path.Combine(_dir, "data");
        var store = new FileSettingsStore(folder, Log.InMemory(out _));
        store.SetInt("music_on", 1);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
    }
}
