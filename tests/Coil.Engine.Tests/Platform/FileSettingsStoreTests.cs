using Coil.Engine.Core;
using Coil.Engine.Platform;

namespace Coil.Engine.Tests.Platform;

public sealed class FileSettingsStoreTests : IDisposable
{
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

        var again = new FileSettingsStore(_dir, log);
        Assert.True(again.HasKey("music_on"));
        Assert.Equal(0, again.GetInt("music_on", 1));
        Assert.False(again.HasKey("HasPlayed"));
        Assert.Equal(7, again.GetInt("sound_on", 7));
        Assert.Empty(sink.Errors);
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

        store.SetInt("music_on", 1);
        Assert.Equal(1, new FileSettingsStore(_dir, Log.InMemory(out var quiet)).GetInt("music_on"));
        Assert.Empty(quiet.Errors);
    }

    [Fact]
    public void Non_integer_values_are_skipped_with_a_line_and_the_rest_kept()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, FileSettingsStore.FileName), """{"a": 1, "b": "x", "c": 1e40}""");
        var store = new FileSettingsStore(_dir, Log.InMemory(out var sink));
        Assert.Equal(1, store.GetInt("a"));
        Assert.False(store.HasKey("b"));
        Assert.Equal(2, sink.Errors.Count());
    }
}
