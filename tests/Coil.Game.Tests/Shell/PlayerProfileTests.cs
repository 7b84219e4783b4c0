/*
 * Runs the live profile component against a real temporary folder and checks when it loads, when
 * it saves and what it does with files it cannot use. Spawn creates the component, which reads the
 * file as it starts, so a test must put any prepared file in place first. ReadBack then decodes
 * what is on disk, independently of the component's memory. The registered profile is static state
 * shared by all tests, which is why it is cleared around each one.
 */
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
        // A profile left registered by an earlier test would make the one spawned here count as a
        // second profile and destroy itself. Dispose clears it again for whoever runs next.
        PlayerProfile.instance = null;
        _host = new HeadlessHost(log: Log.InMemory(out _log), services: PlatformServices.InMemory(_folder.Path));
    }

    public void Dispose()
    {
        PlayerProfile.instance = null;
        _folder.Dispose();
    }

    /// <summary>
    /// Must name the same file the component uses, otherwise the prepared files would go unnoticed.
    /// </summary>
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
        // Setting the property saves at once, which puts the 10 on disk that is checked further
        // down.
        p.BestScore = 10;
        p.AddScore(5);
        Assert.Equal((5, 10), (p.lastScore, p.bestScore));
        // 12 beats 10 and raises both scores; the repeated 12 changes nothing, and the 3 below
        // lowers only the last score.
        p.AddScore(12);
        p.AddScore(12);
        Assert.Equal((12, 12), (p.lastScore, p.bestScore));
        p.AddScore(3);

        var onDisk = ReadBack();
        Assert.Equal((0, 10), (onDisk.lastScore, onDisk.bestScore)); // entering scores did not write

        // Quitting is the next save, and it brings the pending 3 and 12 to the file.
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
        // With the file gone, it can only reappear if the setter writes without comparing old and
        // new values.
        File.Delete(FilePath);
        p.Skin = p.skin;
        Assert.True(File.Exists(FilePath));

        // Unregisters and destroys the old profile, so that the next one really loads the name
        // from the file.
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
        // The line break must be gone from the log line, while the saved name below still has it.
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
        // The three bytes are untouched, so the second profile did not save either, not even while
        // being destroyed.
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(FilePath));
    }

    [Fact]
    public void A_corrupt_file_is_logged_the_values_stay_and_the_next_save_replaces_it()
    {
        File.WriteAllBytes(FilePath, [0, 1, 0, 0, 0, 255]);
        var p = Spawn();
        Assert.Single(_log.Errors);
        Assert.Equal(50, p.coins);
        // A failed load must not stop the profile from registering, since the game goes on with
        // the first-run values.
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
        // The step lets the scene switch take place before the profile is checked.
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

    /// <summary>
    /// Each name selects a case in MakeBadFile; a name without a case there throws.
    /// </summary>
    public static TheoryData<string> BadFiles => new() { "sparse 3 GB", "link to /dev/zero", "zero length", "truncated", "flipped", "folder in its place" };

    // Puts something unusable where the profile goes; returns the bytes its kept copy must still hold (null: not compared).
    static byte[]? MakeBadFile(string kind, string path)
    {
        var stream = new MemoryStream();
        ProfileFile.Write(stream, new PlayerProfilePOCO { coins = 4242, Nickname = "rich", bestScore = 900 });
        byte[] good = stream.ToArray();
        switch (kind)
        {
            case "sparse 3 GB":
                // Setting the length gives a file of 3,221,225,472 bytes without writing them.
                // That is more than an int can count and too long to read into one array, so no
                // content is returned for comparison.
                using (var f = File.Create(path)) f.SetLength(3L << 30);
                return null;
            case "link to /dev/zero":
                // The device never reaches an end, so reading it to the end would never return;
                // its kept copy is not compared either.
                File.CreateSymbolicLink(path, "/dev/zero");
                return null;
            case "zero length":
                File.WriteAllBytes(path, []);
                return [];
            case "truncated":
                // The nine bytes cut off are the two scores of four bytes each and the closing
                // record byte.
                File.WriteAllBytes(path, good[..(good.Length - 9)]);
                return good[..(good.Length - 9)];
            case "flipped":
                byte[] flipped = (byte[])good.Clone();
                // Index 17 is the first byte after the 17-byte header, the record kind 12. The
                // flip turns it into 76, which is no record kind.
                flipped[17] ^= 0x40; // inside the library record, where the decoder must notice
                File.WriteAllBytes(path, flipped);
                return flipped;
            case "folder in its place":
                Directory.CreateDirectory(path);
                return null;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_starts_with_the_defaults_logs_once_and_is_kept_beside_the_next_save(string kind)
    {
        byte[]? original = MakeBadFile(kind, FilePath);

        var p = Spawn();

        Assert.Equal(50, p.coins);
        string line = Assert.Single(_log.Errors);
        // Exactly one copy is set aside, and the error line must name it so that the player can
        // find it.
        string aside = Assert.Single(DataFiles.DamagedCopies(FilePath));
        Assert.Contains("kept as " + aside, line);
        if (original is not null) Assert.Equal(original, File.ReadAllBytes(aside));

        p.Coins = 60;
        Assert.Equal(60, ReadBack().coins);
        // The later save must neither remove the kept copy nor add another, and it logs nothing
        // more.
        Assert.Equal(aside, Assert.Single(DataFiles.DamagedCopies(FilePath)));
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void Saves_that_keep_failing_log_one_line_and_the_game_goes_on()
    {
        var p = Spawn();
        // One good save first, so that there is a file whose value can be seen to survive the
        // failures.
        p.Coins = 51;
        // Root ignores permissions, so a folder where the staging file goes stands in for a full or read-only disk.
        Directory.CreateDirectory(ProfileFile.TempPathFor(FilePath));
        for (int i = 0; i < 5; i++) p.Coins = 100 + i;
        // Quitting tries to save once more, so six attempts in a row must still give a single
        // error line.
        _host.Quit();

        Assert.Contains("could not save", Assert.Single(_log.Errors), StringComparison.OrdinalIgnoreCase);
        // The disk keeps the last good value, while memory holds the newest one, 100 + 4.
        Assert.Equal(51, ReadBack().coins);
        Assert.Equal(104, p.coins);
    }
}
