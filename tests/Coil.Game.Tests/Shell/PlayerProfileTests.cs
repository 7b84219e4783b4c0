using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Game.Shell;

namespace Coil.Game.Tests.Shell;

[Collection(ProfileCollection.Name)]
public sealed class PlayerProfileTests : IDisposable
{
    readonly TempFolder _folder = new();
    readonly MemoryLogSink _log;
    readonly HeadlessHost _host;

    public PlayerProfileTests()
    {
        PlayerProfile.instance = null;
        _host = new HeadlessHost(log: Log.InMemory(out _log), services: PlatformServices.InMemory(_folder.Path));
    }

    public void Dispose()
    {
        PlayerProfile.instance = null;
        _folder.Dispose();
    }

    string FilePath => _folder.Path + "/player_profile.dat";

    PlayerProfile Spawn() => new Template<PlayerProfile>("Profile", go => go.AddComponent<PlayerProfile>()).Instantiate(_host.Runtime);

    [Fact]
    public void A_first_run_without_a_file_has_the_construction_values_and_writes_nothing()
    {
        var p = Spawn();
        Assert.Same(p, PlayerProfile.Instance());
        Assert.Equal((50, "", 0, false, 0, 0, 0), (p.coins, p.nickname, p.skin, p.adsDisabled, p.inputScheme, p.lastScore, p.bestScore));
        Assert.False(File.Exists(FilePath));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Scores_follow_the_rule_reach_the_file_only_on_the_next_save_and_come_back_unswapped()
    {
        var p = Spawn();
        p.BestScore = 10;
        p.AddScore(5);
        Assert.Equal((5, 10), (p.lastScore, p.bestScore));
        p.AddScore(12);
        p.AddScore(12);
        Assert.Equal((12, 12), (p.lastScore, p.bestScore));
        p.AddScore(3);

        var onDisk = ReadBack();
        Assert.Equal((0, 10), (onDisk.lastScore, onDisk.bestScore)); // entering scores did not write

        _host.Quit();
        onDisk = ReadBack();
        Assert.Equal((3, 12), (onDisk.lastScore, onDisk.bestScore));
    }

    [Fact]
    public void Setting_a_property_writes_the_file_even_with_the_same_value_and_the_name_is_logged()
    {
        var p = Spawn();
        p.Nickname = "tiny zebra";
        Assert.Contains("Player name set: tiny zebra", _log.Infos);
        File.Delete(FilePath);
        p.Skin = p.skin;
        Assert.True(File.Exists(FilePath));

        PlayerProfile.instance = null;
        _host.Runtime.DestroyImmediate(p.GameObject);
        var reloaded = Spawn();
        Assert.Equal("tiny zebra", reloaded.nickname);
    }

    [Fact]
    public void A_name_with_line_breaks_cannot_forge_log_lines_but_is_kept_as_typed()
    {
        var p = Spawn();
        p.Nickname = "eve\nerror: fake";
        Assert.DoesNotContain(_log.Lines, l => l.Line.Contains('\n'));
        Assert.Equal("eve\nerror: fake", ReadBack().Nickname);
    }

    [Fact]
    public void A_second_profile_destroys_itself_and_neither_reads_nor_writes()
    {
        var first = Spawn();
        first.ControlScheme = 2;
        File.WriteAllBytes(FilePath, [1, 2, 3]); // would be logged as corrupt if the second one read it

        var second = Spawn();
        _host.Step();
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(first, PlayerProfile.instance);
        Assert.Empty(_log.Errors);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(FilePath));
    }

    [Fact]
    public void A_corrupt_file_is_logged_the_values_stay_and_the_next_save_replaces_it()
    {
        File.WriteAllBytes(FilePath, [0, 1, 0, 0, 0, 255]);
        var p = Spawn();
        Assert.Single(_log.Errors);
        Assert.Equal(50, p.coins);
        Assert.Same(p, PlayerProfile.instance);

        p.Coins = 70;
        Assert.Equal(70, ReadBack().coins);
    }

    [Fact]
    public void The_profile_survives_a_scene_switch_and_clears_its_registration_when_destroyed()
    {
        _host.Runtime.Scenes.Register("Empty", _ => { });
        var p = Spawn();
        _host.Runtime.Scenes.LoadScene("Empty");
        _host.Step();
        Assert.False(p.GameObject.IsDestroyed);
        _host.Runtime.DestroyImmediate(p.GameObject);
        Assert.Null(PlayerProfile.Instance());
    }

    PlayerProfilePOCO ReadBack()
    {
        using var s = File.OpenRead(FilePath);
        Assert.True(ProfileFile.TryRead(s, out var poco, out var error), error);
        return poco;
    }
}
