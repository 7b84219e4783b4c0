using System.Diagnostics.CodeAnalysis;
using System.Formats.Nrbf;
using System.Text;
using Coil.Engine.Core;
using Coil.Engine.Platform;

namespace Coil.Game.Shell;

/// <summary>
/// Reads and writes the player profile as one MS-NRBF object graph. Writing is our own code (nothing in the
/// platform writes this format any more); reading goes through the safe record decoder, which never creates
/// objects from type names found in the file.
/// </summary>
public static class ProfileFile
{
    public const string ClassName = "PlayerProfilePOCO";
    public const string DefaultLibraryName = "Coil.Game";

    // A real profile is well under a kilobyte even with a long nickname; anything this big is not ours.
    public const long MaxFileBytes = 1 << 20;

    const byte SerializedStreamHeader = 0;
    const byte ClassWithMembersAndTypes = 5;
    const byte BinaryObjectString = 6;
    const byte ObjectNull = 10;
    const byte MessageEnd = 11;
    const byte BinaryLibrary = 12;

    const byte KindPrimitive = 0;
    const byte KindString = 1;
    const byte PrimitiveBoolean = 1;
    const byte PrimitiveInt32 = 8;

    const int RootId = 1;
    const int LibraryId = 2;
    const int NicknameId = 3;

    static readonly string[] MemberNames = ["coins", "Nickname", "skin", "adsDisabled", "inputScheme", "bestScore", "lastScore"];

    // Invalid UTF-16 (a lone surrogate) becomes U+FFFD instead of failing the save.
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>Writes the record as a complete MS-NRBF stream; the stream is left open.</summary>
    public static void Write(Stream stream, PlayerProfilePOCO profile, string libraryName = DefaultLibraryName)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentException.ThrowIfNullOrEmpty(libraryName);

        using var w = new BinaryWriter(stream, Utf8, leaveOpen: true);

        w.Write(SerializedStreamHeader);
        w.Write(RootId);
        w.Write(-1); // header id
        w.Write(1); // major version
        w.Write(0); // minor version

        w.Write(BinaryLibrary);
        w.Write(LibraryId);
        WriteString(w, libraryName);

        w.Write(ClassWithMembersAndTypes);
        w.Write(RootId);
        WriteString(w, ClassName);
        w.Write(MemberNames.Length);
        foreach (string name in MemberNames) WriteString(w, name);
        // Member kinds, then the primitive type of each primitive member (strings need none).
        w.Write(KindPrimitive);
        w.Write(KindString);
        w.Write(KindPrimitive);
        w.Write(KindPrimitive);
        w.Write(KindPrimitive);
        w.Write(KindPrimitive);
        w.Write(KindPrimitive);
        w.Write(PrimitiveInt32);
        w.Write(PrimitiveInt32);
        w.Write(PrimitiveBoolean);
        w.Write(PrimitiveInt32);
        w.Write(PrimitiveInt32);
        w.Write(PrimitiveInt32);
        w.Write(LibraryId);

        w.Write(profile.coins);
        // An empty nickname is still a string (it reads back as ""); only a missing one is written as null.
        if (profile.Nickname is null)
        {
            w.Write(ObjectNull);
        }
        else
        {
            w.Write(BinaryObjectString);
            w.Write(NicknameId);
            WriteString(w, profile.Nickname);
        }
        w.Write(profile.skin);
        w.Write(profile.adsDisabled ? (byte)1 : (byte)0);
        w.Write(profile.inputScheme);
        w.Write(profile.bestScore);
        w.Write(profile.lastScore);

        w.Write(MessageEnd);
        w.Flush();
    }

    // Length-prefixed string: byte count in 7-bit groups, then UTF-8.
    static void WriteString(BinaryWriter w, string text)
    {
        byte[] bytes = Utf8.GetBytes(text);
        w.Write7BitEncodedInt(bytes.Length);
        w.Write(bytes);
    }

    /// <summary>
    /// Decodes one profile from the stream. Never throws for bad content: any failure comes back as false
    /// with a reason fit for the log. The stream is left open.
    /// </summary>
    public static bool TryRead(Stream stream, [NotNullWhen(true)] out PlayerProfilePOCO? profile, [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(stream);
        profile = null;
        try
        {
            SerializationRecord root = NrbfDecoder.Decode(stream, leaveOpen: true);
            if (root is not ClassRecord record)
            {
                error = $"the root object is a {root.RecordType} record, not a {ClassName}";
                return false;
            }
            // Any namespace or library is accepted: files written under another library name still load.
            if (record.TypeName.Name != ClassName)
            {
                error = $"the root object is a {record.TypeName.FullName}, not a {ClassName}";
                return false;
            }
            if (!HasExactMembers(record, out error)) return false;

            if (!TryInt32(record, "coins", out int coins, out error)
                || !TryNickname(record, out string nickname, out error)
                || !TryInt32(record, "skin", out int skin, out error)
                || !TryBoolean(record, "adsDisabled", out bool adsDisabled, out error)
                || !TryInt32(record, "inputScheme", out int inputScheme, out error)
                || !TryInt32(record, "bestScore", out int bestScore, out error)
                || !TryInt32(record, "lastScore", out int lastScore, out error))
                return false;

            profile = new PlayerProfilePOCO(coins: coins, nickname: nickname, skin: skin, adsDisabled: adsDisabled,
                inputScheme: inputScheme, bestScore: bestScore, lastScore: lastScore);
            error = null;
            return true;
        }
        catch (Exception e)
        {
            // The decoder reports damage through many exception types (serialization, end of stream,
            // bad UTF-8, unsupported records, overflow, ...); every one of them means "not a usable file".
            error = $"not a valid profile file ({e.GetType().Name}: {e.Message})";
            return false;
        }
    }

    static bool HasExactMembers(ClassRecord record, [NotNullWhen(false)] out string? error)
    {
        foreach (string name in MemberNames)
        {
            if (!record.HasMember(name))
            {
                error = $"the {ClassName} record has no member '{name}'";
                return false;
            }
        }
        foreach (string name in record.MemberNames)
        {
            if (Array.IndexOf(MemberNames, name) < 0)
            {
                error = $"the {ClassName} record has an unknown member '{name}'";
                return false;
            }
        }
        error = null;
        return true;
    }

    // The typed getters throw InvalidOperationException when the stored value has another type.
    static bool TryInt32(ClassRecord record, string member, out int value, [NotNullWhen(false)] out string? error)
    {
        try { value = record.GetInt32(member); error = null; return true; }
        catch (InvalidOperationException) { value = 0; error = WrongType(member, "Int32"); return false; }
    }

    static bool TryBoolean(ClassRecord record, string member, out bool value, [NotNullWhen(false)] out string? error)
    {
        try { value = record.GetBoolean(member); error = null; return true; }
        catch (InvalidOperationException) { value = false; error = WrongType(member, "Boolean"); return false; }
    }

    // A null nickname is a profile without a name, which the game keeps as the empty string.
    static bool TryNickname(ClassRecord record, out string value, [NotNullWhen(false)] out string? error)
    {
        try { value = record.GetString("Nickname") ?? ""; error = null; return true; }
        catch (InvalidOperationException) { value = ""; error = WrongType("Nickname", "String"); return false; }
    }

    static string WrongType(string member, string expected) => $"the {ClassName} member '{member}' is not of type {expected}";

    /// <summary>
    /// Writes the profile next to <paramref name="path"/>, forces it to disk, then renames it over the old file,
    /// so a crash or a full disk mid-write leaves the previous profile intact. A failure logs one error line.
    /// </summary>
    public static bool SaveAtomically(string path, PlayerProfilePOCO profile, Log log, string libraryName = DefaultLibraryName)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (TrySaveAtomically(path, profile, out string? error, libraryName)) return true;
        log.Error($"Could not save the player profile to {path}: {error}");
        return false;
    }

    /// <summary>As <see cref="SaveAtomically"/>, with the failure handed back instead of logged.</summary>
    public static bool TrySaveAtomically(string path, PlayerProfilePOCO profile, [NotNullWhen(false)] out string? error, string libraryName = DefaultLibraryName)
    {
        ArgumentNullException.ThrowIfNull(profile);
        string temp = TempPathFor(path);
        bool tempCreated = false;
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) DataFiles.CreateFolder(folder);
            using (var file = DataFiles.CreateForWriting(temp))
            {
                tempCreated = true;
                Write(file, profile, libraryName);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            error = null;
            return true;
        }
        catch (Exception e)
        {
            error = e.Message;
            if (tempCreated) TryDelete(temp);
            return false;
        }
    }

    /// <summary>Where <see cref="SaveAtomically"/> stages a save: beside the target, so the rename stays on one volume.</summary>
    public static string TempPathFor(string path) => path + ".tmp";

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception) { /* a stale temp file is overwritten by the next save */ }
    }

    /// <summary>
    /// Reads the profile file. No file is the first run and logs nothing; a file that cannot be used logs
    /// one error line, is moved aside (so that the next save cannot overwrite what the player had) and leaves
    /// the caller's values alone.
    /// </summary>
    public static ProfileLoadResult Load(string path, Log log, out PlayerProfilePOCO? profile)
    {
        ArgumentNullException.ThrowIfNull(log);
        profile = null;
        string? error;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path) && new FileInfo(path).LinkTarget is null) return ProfileLoadResult.NoFile;
            if (DataFiles.TryReadSmall(path, (int)MaxFileBytes, out byte[] content, out error)
                && TryRead(new MemoryStream(content, writable: false), out profile, out error))
                return ProfileLoadResult.Loaded;
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        profile = null;
        string? aside = DataFiles.MoveAside(path, out string? moveError);
        string where = aside is not null ? $"kept as {aside}" : $"it could not be moved aside ({moveError}), so the next save replaces it";
        log.Error($"Could not load the player profile from {path}: {error}; {where}.");
        return ProfileLoadResult.Failed;
    }
}
