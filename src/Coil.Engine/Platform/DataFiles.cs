using System.Globalization;

namespace Coil.Engine.Platform;

/// <summary>
/// How the game's own files are made, read and kept: the data folder is private to the player (0700, files 0600),
/// a read never takes in more than a small file's worth however big or endless the thing on disk is, and a file
/// the game cannot use is renamed out of the way instead of being overwritten by the next save.
/// </summary>
public static class DataFiles
{
    /// <summary>Damaged copies kept per file; the oldest go first.</summary>
    public const int DamagedCopiesKept = 3;

    /// <summary>What a damaged copy's name adds to the file's name, before the time stamp.</summary>
    public const string DamagedSuffix = ".damaged-";

    const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;


    /// <summary>Creates the folder (and its parents) readable by the player alone; a folder already there is left as it is.</summary>
    public static void CreateFolder(string folder)
    {
        if (!OperatingSystem.IsWindows()) Directory.CreateDirectory(folder, FolderMode);
        else Directory.CreateDirectory(folder);
    }

    /// <summary>Creates or truncates a file for writing, readable by the player alone when it is new.</summary>
    public static FileStream CreateForWriting(string path) => Open(path, System.IO.FileMode.Create);

    /// <summary>Opens a file for appending, readable by the player alone when it is new.</summary>
    public static FileStream OpenForAppending(string path) => Open(path, System.IO.FileMode.Append);

    static FileStream Open(string path, System.IO.FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return new FileStream(path, options);
    }

    /// <summary>
    /// Reads a whole file of at most <paramref name="maxBytes"/>. A folder, or anything longer (a huge sparse
    /// file, a link to an endless device), comes back as false with a reason for the log, after reading no more
    /// than one byte past the limit.
    /// </summary>
    public static bool TryReadSmall(string path, int maxBytes, out byte[] content, out string? error)
    {
        content = [];
        if (Directory.Exists(path))
        {
            error = "a folder is in the way of the file";
            return false;
        }
        try
        {
            using var stream = new FileStream(path, System.IO.FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            if (stream.CanSeek && stream.Length > maxBytes)
            {
                error = string.Create(CultureInfo.InvariantCulture, $"the file is {stream.Length} bytes long, more than the {maxBytes} a file of ours can be");
                return false;
            }
            var buffer = new byte[maxBytes + 1];
            int read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            if (read > maxBytes)
            {
                error = string.Create(CultureInfo.InvariantCulture, $"the file holds more than the {maxBytes} bytes a file of ours can be");
                return false;
            }
            content = buffer.AsSpan(0, read).ToArray();
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Renames an unusable file (or whatever stands in its place) to PATH.damaged-TIMESTAMP beside it, keeps the
    /// newest <see cref="DamagedCopiesKept"/> such copies, and returns where it went; null with a reason when
    /// the rename failed (the file then stays where it was).
    /// </summary>
    public static string? MoveAside(string path, out string? error) => MoveAside(path, DateTime.UtcNow, out error);

    /// <summary>As <see cref="MoveAside(string, out string?)"/>, stamped with the given time (for tests).</summary>
    public static string? MoveAside(string path, DateTime utcNow, out string? error)
    {
        string stamp = utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = path + DamagedSuffix + stamp;
        for (int n = 2; Exists(aside); n++) aside = path + DamagedSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(path) && (new DirectoryInfo(path).LinkTarget is null)) Directory.Move(path, aside);
            else File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        error = null;
        PruneDamagedCopies(path);
        return aside;
    }

    static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>The damaged copies of <paramref name="path"/> still kept, oldest first.</summary>
    public static string[] DamagedCopies(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is null || !Directory.Exists(folder)) return [];
        string prefix = Path.GetFileName(path) + DamagedSuffix;
        var found = new List<string>();
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos(prefix + "*")) found.Add(entry.FullName);
        // The time stamp sorts as text, and a same-second copy's "-N" sorts after the plain one.
        found.Sort(StringComparer.Ordinal);
        return found.ToArray();
    }

    static void PruneDamagedCopies(string path)
    {
        string[] copies = DamagedCopies(path);
        for (int i = 0; i < copies.Length - DamagedCopiesKept; i++)
        {
            try
            {
                var info = new DirectoryInfo(copies[i]);
                if (info.Exists && info.LinkTarget is null) info.Delete(recursive: true);
                else File.Delete(copies[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An old copy that will not go costs disk space only; the next damaged file tries again.
            }
        }
    }
}
