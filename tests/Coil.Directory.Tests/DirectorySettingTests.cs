/*
 * Checks how a directory's URL is parsed from text and kept in a file between runs. Each test case
 * works in a uniquely named folder that does not exist at the start, and the in-memory log
 * separates a setting that is merely absent (null, no error) from a file that cannot be used (null
 * and an error).
 */
using Coil.Engine.Core;
using Coil.Game.Network;

namespace Coil.Directory.Tests;

public sealed class DirectorySettingTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "coil-directory-setting-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The parsing cases never create the folder, and deleting a missing one would throw.
        if (System.IO.Directory.Exists(_folder)) System.IO.Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/")]
    [InlineData("  https://rooms.example.org/coil  ", "https://rooms.example.org/coil/")]
    [InlineData("http://[::1]:8080/", "http://[::1]:8080/")]
    [InlineData("ftp://127.0.0.1/", null)]
    [InlineData("127.0.0.1:8080", null)]
    [InlineData("", null)]
    [InlineData("off", null)]
    public void Reads_http_urls_only_and_gives_each_a_trailing_slash(string text, string? expected)
    {
        bool ok = DirectorySetting.TryParse(text, out var url);
        Assert.Equal(expected is not null, ok);
        // The slash matters to standard URI resolution: a relative path replaces the last segment
        // of /coil but extends /coil/.
        if (ok) Assert.Equal(expected, url.ToString());
    }

    [Fact]
    public void A_saved_directory_comes_back_and_saving_none_forgets_it()
    {
        var log = Log.InMemory(out var sink);
        // Neither folder nor file exists yet; the check for no errors at the end covers this load
        // too.
        Assert.Null(DirectorySetting.Load(_folder, log));
        Assert.True(DirectorySetting.Save(_folder, new Uri("http://127.0.0.1:8080/"), log));
        Assert.Equal(new Uri("http://127.0.0.1:8080/"), DirectorySetting.Load(_folder, log));
        Assert.True(DirectorySetting.Save(_folder, null, log));
        Assert.Null(DirectorySetting.Load(_folder, log));
        Assert.Empty(sink.Errors);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("huge")]
    public void A_file_that_holds_no_directory_is_reported_and_the_game_joins_its_server(string content)
    {
        System.IO.Directory.CreateDirectory(_folder);
        // "huge" is a marker that becomes 5,007 characters here, 7 of scheme and 5,000 of host;
        // the other cases are written as they stand.
        File.WriteAllText(DirectorySetting.FilePath(_folder), content == "huge" ? "http://" + new string('a', 5000) : content);
        var log = Log.InMemory(out var sink);

        Assert.Null(DirectorySetting.Load(_folder, log));
        Assert.Contains(sink.Errors, e => e.Contains(DirectorySetting.FilePath(_folder)) && e.Contains("joining the server directly"));
        // The file is left for the player to see and put right.
        Assert.True(File.Exists(DirectorySetting.FilePath(_folder)));
    }
}
