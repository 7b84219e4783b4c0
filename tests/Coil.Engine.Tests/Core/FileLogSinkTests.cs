/*
 * Checks the log sink against real files: rotation at a size limit, an oversized file found at
 * opening, a full disk and the permissions of new files. Each test works in a temporary directory
 * of its own, made with the test class instance and removed by Dispose, and closes the sink before
 * reading anything back.
 */
using Coil.Engine.Core;

namespace Coil.Engine.Tests.Core;

public sealed class FileLogSinkTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("coil-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_file_is_rotated_at_its_size_keeping_one_old_file_and_no_line_is_split()
    {
        string path = Path.Combine(_dir, "coil.log");
        var sink = FileLogSink.Open(path, maxBytes: 1000);
        // Each line is 50 characters and a line end, so 1000 bytes hold 19 lines and 200 lines
        // force the file to rotate many times.
        for (int i = 0; i < 200; i++) sink.Write(false, $"line {i:D4} " + new string('x', 40));
        sink.Close();

        // However often the file rotated, two files remain. GetFiles promises no order, hence the
        // sort.
        Assert.Equal([path, sink.OldFilePath], Directory.GetFiles(_dir).Order());
        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        Assert.InRange(new FileInfo(sink.OldFilePath).Length, 900, 1000);
        string[] old = File.ReadAllLines(sink.OldFilePath), current = File.ReadAllLines(path);
        Assert.All(old.Concat(current), l => Assert.Matches(@"^line \d{4} x{40}$", l));
        // Nothing between the old file and the current one went missing.
        Assert.Equal(int.Parse(old[^1][5..9]) + 1, int.Parse(current[0][5..9]));
        Assert.Equal("line 0199", current[^1][..9]);
    }

    [Fact]
    public void A_file_left_over_size_by_an_earlier_run_is_rotated_at_start()
    {
        string path = Path.Combine(_dir, "coil.log");
        File.WriteAllText(path, new string('a', 2000) + "\n");
        var sink = FileLogSink.Open(path, maxBytes: 1000);
        sink.Write(true, "fresh");
        sink.Close();
        Assert.Equal("error: fresh", Assert.Single(File.ReadAllLines(path)));
        // 2000 letters and the newline: the old content is moved whole, not cut to the limit.
        Assert.Equal(2001, new FileInfo(sink.OldFilePath).Length);
    }

    [Fact]
    public void A_full_disk_loses_lines_but_closing_does_not_throw()
    {
        string path = Path.Combine(_dir, "coil.log");
        // /dev/full can be opened, but writing to it fails for lack of space. There is no
        // assertion: the test passes if none of the calls throws.
        File.CreateSymbolicLink(path, "/dev/full");
        var log = new Log();
        var sink = FileLogSink.Open(path);
        log.AddSink(sink);
        log.Info("lost");
        sink.Close();
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_new_log_file_is_private_to_the_player()
    {
        // The "sub" directory does not exist yet, so Open has to create it as well, and both modes
        // are checked: 600 for the file, 700 for the directory.
        string path = Path.Combine(_dir, "sub", "coil.log");
        FileLogSink.Open(path).Close();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
    }
}
