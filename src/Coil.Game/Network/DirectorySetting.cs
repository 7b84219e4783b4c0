using Coil.Engine.Core;

namespace Coil.Game.Network;

/// <summary>
/// The room directory the multiplayer game asks for a room, kept between runs like the server: one line, the
/// directory's http(s) URL, in "directory.txt" in the data folder. No file means no directory: the game joins the
/// configured server directly.
/// </summary>
public static class DirectorySetting
{
    public const string FileName = "directory.txt";

    /// <summary>What --directory takes to forget the saved directory.</summary>
    public const string Off = "off";

    const int MaxFileBytes = 2048;

    public static string FilePath(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>An absolute http or https URL, with the trailing slash that later paths are added after.</summary>
    public static bool TryParse(string? text, out Uri url)
    {
        url = null!;
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxFileBytes) return false;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        url = parsed.AbsolutePath.EndsWith('/') ? parsed : new Uri(parsed.GetLeftPart(UriPartial.Path) + "/");
        return true;
    }

    /// <summary>The saved directory, or null; a file that does not hold a URL is reported and ignored.</summary>
    public static Uri? Load(string dataFolder, Log log)
    {
        string path = FilePath(dataFolder);
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            using var stream = File.OpenRead(path);
            var bytes = new byte[MaxFileBytes + 1];
            int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (read > MaxFileBytes)
            {
                log.Error($"Directory setting {path} is too long to be a URL; joining the server directly.");
                return null;
            }
            text = System.Text.Encoding.UTF8.GetString(bytes, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Directory setting {path} could not be read ({e.Message}); joining the server directly.");
            return null;
        }
        if (TryParse(text, out var url)) return url;
        log.Error($"Directory setting {path} does not hold an http:// URL; joining the server directly.");
        return null;
    }

    /// <summary>Saves the directory for later runs (null forgets it); a temporary file replaces the old one.</summary>
    public static bool Save(string dataFolder, Uri? url, Log log)
    {
        string path = FilePath(dataFolder);
        string temp = path + ".tmp";
        try
        {
            if (url is null)
            {
                File.Delete(path);
                return true;
            }
            Directory.CreateDirectory(dataFolder);
            File.WriteAllText(temp, url + "\n");
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Directory setting {path} could not be saved ({e.Message}).");
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }
}
