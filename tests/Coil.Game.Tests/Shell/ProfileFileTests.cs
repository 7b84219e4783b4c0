/*
 * Checks the profile file format and its loading and saving from both sides. What the game writes
 * is decoded by the platform's NrbfDecoder and compared with bytes built by NrbfTestFile, and what
 * other programs or damage could leave on disk is fed to the game's reader. Bytes and Sample
 * supply the game's own output, while Build and Replace supply hand-made files. Tests that use
 * Load or SaveAtomically work in a temporary folder and also count log lines, because a failure
 * must log exactly one and a success none.
 */
using System.Formats.Nrbf;
using Coil.Engine.Core;
using Coil.Game.Shell;
using static Coil.Game.Tests.Shell.NrbfTestFile;

namespace Coil.Game.Tests.Shell;

public sealed class ProfileFileTests : IDisposable
{
    readonly TempFolder _folder = new();
    /// <summary>
    /// The log goes to the methods under test, and the sink shows what they wrote. Its Lines cover
    /// every level, so an empty list means complete silence.
    /// </summary>
    readonly Log _log;
    readonly MemoryLogSink _sink;

    public ProfileFileTests() => _log = Log.InMemory(out _sink);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Gives the exact file content without touching the disk, for tests that inspect or damage it.
    /// </summary>
    static byte[] Bytes(PlayerProfilePOCO profile, string libraryName = "Coil.Game")
    {
        var stream = new MemoryStream();
        ProfileFile.Write(stream, profile, libraryName);
        return stream.ToArray();
    }

    /// <summary>
    /// Every number differs from the others, so a mix-up of two members cannot go unnoticed. The
    /// nickname has 10 UTF-16 characters but 13 UTF-8 bytes, which would expose a length counted in
    /// the wrong unit.
    /// </summary>
    static PlayerProfilePOCO Sample() =>
        new(coins: 1234, nickname: "Zoë the 🐍", skin: 5, adsDisabled: true, inputScheme: 1, bestScore: 900, lastScore: 300);

    /// <summary>
    /// Compares member by member, so a failing test points at the value that differs. A member
    /// added to the profile needs a line here, or its loss would pass unseen.
    /// </summary>
    static void AssertSameValues(PlayerProfilePOCO expected, PlayerProfilePOCO actual)
    {
        Assert.Equal(expected.coins, actual.coins);
        Assert.Equal(expected.Nickname, actual.Nickname);
        Assert.Equal(expected.skin, actual.skin);
        Assert.Equal(expected.adsDisabled, actual.adsDisabled);
        Assert.Equal(expected.inputScheme, actual.inputScheme);
        Assert.Equal(expected.bestScore, actual.bestScore);
        Assert.Equal(expected.lastScore, actual.lastScore);
    }

    [Fact]
    public void New_record_has_the_first_run_values()
    {
        var p = new PlayerProfilePOCO();
        // The expected values are spelled out through the full constructor, so a changed default
        // has to be changed here on purpose.
        AssertSameValues(new PlayerProfilePOCO(coins: 50, nickname: "", skin: 0, adsDisabled: false, inputScheme: 0, bestScore: 0, lastScore: 0), p);
    }

    [Fact]
    public void Written_bytes_decode_as_the_expected_record_structure()
    {
        // The first 17 bytes are the header, and the eighteenth, 12, already opens the library
        // record.
        byte[] bytes = Bytes(Sample());

        // Header: record 0, root id 1, header id -1, version 1.0.
        Assert.Equal(new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 12 }, bytes[..18]);
        // The last byte is the record that ends the stream.
        Assert.Equal(11, bytes[^1]);

        // The platform's decoder serves as a judge that shares no code with the game's writer, so
        // an error made alike in writing and reading would still be found.
        var root = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(new MemoryStream(bytes)));
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, root.RecordType);
        Assert.Equal("PlayerProfilePOCO", root.TypeName.FullName);
        Assert.Equal("Coil.Game", root.TypeName.AssemblyName?.FullName);
        Assert.Equal(["coins", "Nickname", "skin", "adsDisabled", "inputScheme", "bestScore", "lastScore"], root.MemberNames);

        // The raw value is checked for its exact type, since a number stored as Int64 would come
        // back as a long and fail here.
        Assert.Equal(1234, Assert.IsType<int>(root.GetRawValue("coins")));
        Assert.Equal(5, Assert.IsType<int>(root.GetRawValue("skin")));
        Assert.True(Assert.IsType<bool>(root.GetRawValue("adsDisabled")));
        Assert.Equal(1, Assert.IsType<int>(root.GetRawValue("inputScheme")));
        Assert.Equal(900, Assert.IsType<int>(root.GetRawValue("bestScore")));
        Assert.Equal(300, Assert.IsType<int>(root.GetRawValue("lastScore")));
        // Fetches the record instead of the plain string, to check that the name is stored as an
        // object of its own with an id different from the root's.
        var nick = Assert.IsAssignableFrom<PrimitiveTypeRecord<string>>(root.GetSerializationRecord("Nickname"));
        Assert.Equal(SerializationRecordType.BinaryObjectString, nick.RecordType);
        Assert.Equal("Zoë the 🐍", nick.Value);
        Assert.NotEqual(root.Id, nick.Id);
    }

    [Fact]
    public void Default_profile_matches_a_hand_built_file_byte_for_byte()
    {
        // Because whole files are compared, member order, object ids, names and the library name
        // must all agree. A deliberate change to the format has to be made in NrbfTestFile as
        // well.
        byte[] expected = Build("Coil.Game", "PlayerProfilePOCO", ProfileMembers(coins: 50, nickname: "", skin: 0,
            adsDisabled: false, inputScheme: 0, bestScore: 0, lastScore: 0));
        Assert.Equal(expected, Bytes(new PlayerProfilePOCO()));
    }

    /// <summary>
    /// The first item is just a label that tells the cases apart in the test report; the test
    /// ignores it. Out-of-range numbers are included because the file layer stores values as they
    /// are and does not correct them.
    /// </summary>
    public static TheoryData<string, PlayerProfilePOCO> RoundTrips => new()
    {
        { "first run", new PlayerProfilePOCO() },
        { "best and last differ", new(coins: 3, nickname: "ann", skin: 7, adsDisabled: true, inputScheme: 2, bestScore: 10, lastScore: 5) },
        { "values out of range are kept", new(coins: -1, nickname: "x", skin: 99, adsDisabled: false, inputScheme: -1, bestScore: int.MaxValue, lastScore: int.MinValue) },
        { "10 000 characters", new(coins: 50, nickname: new string('w', 10_000), skin: 0, adsDisabled: false, inputScheme: 0, bestScore: 0, lastScore: 0) },
        { "control characters", new(coins: 50, nickname: "a\0b\nc\td\u001be\u007f", skin: 0, adsDisabled: false, inputScheme: 0, bestScore: 0, lastScore: 0) },
        { "non-ASCII", new(coins: 50, nickname: "Zoë 蛇 🐍", skin: 0, adsDisabled: false, inputScheme: 0, bestScore: 0, lastScore: 0) },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Save_then_load_gives_back_the_same_seven_values(string _, PlayerProfilePOCO profile)
    {
        string path = _folder.File("player_profile.dat");

        Assert.True(ProfileFile.SaveAtomically(path, profile, _log));
        Assert.Equal(ProfileLoadResult.Loaded, ProfileFile.Load(path, _log, out var loaded));

        AssertSameValues(profile, loaded!);
        Assert.Empty(_sink.Lines);
        // The staging file must have become the real one, with nothing left behind.
        Assert.False(File.Exists(ProfileFile.TempPathFor(path)));
    }

    [Fact]
    public void Best_and_last_score_are_not_swapped_by_their_order_in_the_file()
    {
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(Bytes(new() { bestScore = 12, lastScore = 5 })));
        // The file holds the best score before the last one. Reading by name with the platform's
        // decoder shows that the writer put 12 and 5 under the right names; a round trip alone
        // would hide a swap made in both directions.
        Assert.Equal(12, root.GetInt32("bestScore"));
        Assert.Equal(5, root.GetInt32("lastScore"));

        Assert.True(ProfileFile.TryRead(new MemoryStream(Bytes(new() { bestScore = 12, lastScore = 5 })), out var read, out _));
        Assert.Equal(12, read.bestScore);
        Assert.Equal(5, read.lastScore);
    }

    [Fact]
    public void A_missing_nickname_is_written_as_null_and_reads_back_empty()
    {
        // The null-forgiving mark gets a null past the compiler, as could happen at run time. It
        // stays a null in the file, and the reader turns it into an empty string, so loaded
        // profiles have no null name.
        byte[] bytes = Bytes(new PlayerProfilePOCO { Nickname = null! });

        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Null(root.GetString("Nickname"));
        Assert.True(ProfileFile.TryRead(new MemoryStream(bytes), out var read, out _));
        Assert.Equal("", read.Nickname);
    }

    [Theory]
    [InlineData("Some.Other.Library, Version=1.2.3.4, Culture=neutral, PublicKeyToken=null", "PlayerProfilePOCO")]
    [InlineData("Assembly-CSharp", "PlayerProfilePOCO")]
    [InlineData("Coil.Game", "Old.Namespace.PlayerProfilePOCO")]
    public void Files_from_another_library_or_namespace_are_read(string libraryName, string className)
    {
        string path = _folder.File("player_profile.dat");
        // Built by hand because the class name has to vary too, which the game's writer gives no
        // parameter for. The reader must accept any library and any namespace in front of the
        // class name.
        File.WriteAllBytes(path, Build(libraryName, className, ProfileMembers(coins: 7, nickname: "hand made", bestScore: 40, lastScore: 30)));

        Assert.Equal(ProfileLoadResult.Loaded, ProfileFile.Load(path, _log, out var loaded));

        Assert.Equal(7, loaded!.coins);
        Assert.Equal("hand made", loaded.Nickname);
        Assert.Equal(40, loaded.bestScore);
        Assert.Equal(30, loaded.lastScore);
        Assert.Empty(_sink.Lines);
    }

    /// <summary>
    /// Returns a fresh member list with one entry swapped in place and the rest valid, so a
    /// rejection can only be due to that entry. An unknown name would leave the list valid.
    /// </summary>
    static Member[] Replace(string name, Member replacement) =>
        Array.ConvertAll(ProfileMembers(), m => m.Name == name ? replacement : m);

    /// <summary>
    /// Most entries spoil one thing in an otherwise valid file. The duplicate case drops the last
    /// member and adds a second "skin", so there are still seven and counting alone would not catch
    /// it. The text skin uses object id 4 because the nickname already has 3.
    /// </summary>
    public static TheoryData<string, byte[]> RejectedFiles => new()
    {
        { "empty file", [] },
        { "text file", "coins=50\n"u8.ToArray() },
        { "another root class", Build("Coil.Game", "GameSettings", ProfileMembers()) },
        { "class name only ends alike", Build("Coil.Game", "OldPlayerProfilePOCO", ProfileMembers()) },
        { "Int64 coins", Build("Coil.Game", "PlayerProfilePOCO", Replace("coins", Long("coins", 5))) },
        { "numeric nickname", Build("Coil.Game", "PlayerProfilePOCO", Replace("Nickname", Int("Nickname", 5))) },
        { "Int32 ads switch", Build("Coil.Game", "PlayerProfilePOCO", Replace("adsDisabled", Int("adsDisabled", 1))) },
        { "text skin", Build("Coil.Game", "PlayerProfilePOCO", Replace("skin", Text("skin", 4, "7"))) },
        { "missing member", Build("Coil.Game", "PlayerProfilePOCO", ProfileMembers()[..6]) },
        { "extra member", Build("Coil.Game", "PlayerProfilePOCO", [.. ProfileMembers(), Int("gems", 1)]) },
        { "duplicate member", Build("Coil.Game", "PlayerProfilePOCO", [.. ProfileMembers()[..6], Int("skin", 1)]) },
        { "header without records", [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(RejectedFiles))]
    public void A_foreign_or_damaged_file_is_rejected_with_one_error_line(string _, byte[] content)
    {
        string path = _folder.File("player_profile.dat");
        File.WriteAllBytes(path, content);

        Assert.Equal(ProfileLoadResult.Failed, ProfileFile.Load(path, _log, out var loaded));

        // A failed load hands out no half-filled profile.
        Assert.Null(loaded);
        string error = Assert.Single(_sink.Errors);
        Assert.StartsWith("Could not load the player profile from " + path + ": ", error);
        // Together with the single error above, this shows that no warning or information line was
        // added.
        Assert.Single(_sink.Lines);
    }

    [Fact]
    public void A_file_cut_short_at_any_length_is_rejected_with_one_error_line()
    {
        byte[] full = Bytes(Sample());
        string path = _folder.File("player_profile.dat");

        // Covers every cut from 0 bytes up to one short of the full length; the full length is
        // left out because it loads.
        for (int length = 0; length < full.Length; length++)
        {
            File.WriteAllBytes(path, full[..length]);
            // Errors from the previous length would otherwise add up and break the count below.
            _sink.Clear();

            Assert.Equal(ProfileLoadResult.Failed, ProfileFile.Load(path, _log, out _));
            Assert.Single(_sink.Errors);
        }
    }

    [Fact]
    public void Random_and_mutated_bytes_never_throw_and_every_rejection_has_a_reason()
    {
        // The fixed seed repeats the same bytes on each run, so a failure can be reproduced.
        var random = new GameRandom(20240611);
        byte[] valid = Bytes(Sample());
        int rejected = 0;
        for (int i = 0; i < 3000; i++)
        {
            byte[] content;
            // Even rounds use pure noise of 0 to 300 bytes, odd rounds a damaged copy of a good
            // file.
            if (i % 2 == 0)
            {
                content = new byte[random.IntInclusive(0, 300)];
                for (int b = 0; b < content.Length; b++) content[b] = (byte)random.NextUInt();
            }
            else
            {
                // Damage one to three bytes of a good file, so the decoder gets past the header.
                content = (byte[])valid.Clone();
                // A draw may hit the same position twice or put back the value that was there, so
                // some of these files are still readable, which the test allows.
                for (int k = random.IntInclusive(1, 3); k > 0; k--)
                    content[random.IntExclusive(0, content.Length)] = (byte)random.NextUInt();
            }
            // An exception here would fail the test: bad content must come back as false with a
            // reason, and a success must come with a profile.
            bool read = ProfileFile.TryRead(new MemoryStream(content), out var profile, out string? error);

            if (read) Assert.NotNull(profile);
            else { Assert.False(string.IsNullOrEmpty(error)); rejected++; }
        }
        // Noise accounts for at most 1500 rejections, so the lower bound demands that at least 100
        // of the damaged copies are refused too.
        Assert.InRange(rejected, 1600, 3000);
    }

    [Fact]
    public void No_file_is_the_first_run_and_logs_nothing()
    {
        // A missing file has a result of its own, apart from Failed, so a caller can tell a new
        // player from a damaged profile.
        Assert.Equal(ProfileLoadResult.NoFile, ProfileFile.Load(_folder.File("player_profile.dat"), _log, out var loaded));
        Assert.Null(loaded);
        Assert.Empty(_sink.Lines);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_an_error_not_a_first_run()
    {
        string path = _folder.File("player_profile.dat");
        Directory.CreateDirectory(path);

        // File.Exists is false for a folder, so a check based on that alone would report a first
        // run here.
        Assert.Equal(ProfileLoadResult.Failed, ProfileFile.Load(path, _log, out _));
        Assert.Single(_sink.Errors);
    }

    [Fact]
    public void An_oversized_file_is_rejected_without_decoding()
    {
        string path = _folder.File("player_profile.dat");
        // One byte over the limit, with a valid profile at the front and zeros after it.
        byte[] content = new byte[ProfileFile.MaxFileBytes + 1];
        Bytes(Sample()).CopyTo(content, 0);
        File.WriteAllBytes(path, content);

        Assert.Equal(ProfileLoadResult.Failed, ProfileFile.Load(path, _log, out _));
        // The message speaks of the length, which shows that the size check refused the file and
        // not the decoder.
        Assert.Contains("bytes long", Assert.Single(_sink.Errors));
    }

    [Fact]
    public void A_save_replaces_a_damaged_file()
    {
        string path = _folder.File("player_profile.dat");
        // Bytes that do not form a profile; saving must not depend on being able to read the old
        // file.
        File.WriteAllBytes(path, [1, 2, 3]);

        Assert.True(ProfileFile.SaveAtomically(path, Sample(), _log));

        Assert.Equal(ProfileLoadResult.Loaded, ProfileFile.Load(path, _log, out var loaded));
        AssertSameValues(Sample(), loaded!);
    }

    [Fact]
    public void A_failing_save_leaves_the_previous_file_intact_and_logs_one_line()
    {
        string path = _folder.File("player_profile.dat");
        // All values differ from the defaults, and the ones set here also differ from Sample, so
        // any trace of the failed save would show.
        var before = new PlayerProfilePOCO { coins = 77, Nickname = "kept", bestScore = 9, lastScore = 4 };
        Assert.True(ProfileFile.SaveAtomically(path, before, _log));
        byte[] goodBytes = File.ReadAllBytes(path);
        // Root ignores file permissions, so make the staging write fail with a folder where the temp file goes.
        Directory.CreateDirectory(ProfileFile.TempPathFor(path));

        Assert.False(ProfileFile.SaveAtomically(path, Sample(), _log));

        Assert.StartsWith("Could not save the player profile to " + path + ": ", Assert.Single(_sink.Errors));
        // The bytes are compared first, then the file is loaded again, which must work even while
        // the staging path is blocked.
        Assert.Equal(goodBytes, File.ReadAllBytes(path));
        Assert.Equal(ProfileLoadResult.Loaded, ProfileFile.Load(path, _log, out var loaded));
        AssertSameValues(before, loaded!);
    }

    [Fact]
    public void A_save_creates_a_missing_data_folder()
    {
        // Two folder levels are missing, so creating just the innermost one would not be enough.
        string path = Path.Combine(_folder.Path, "not", "yet", "player_profile.dat");

        Assert.True(ProfileFile.SaveAtomically(path, Sample(), _log));
        Assert.Equal(ProfileLoadResult.Loaded, ProfileFile.Load(path, _log, out _));
    }
}
