using Coil.Engine.Core;
using Coil.Engine.Platform;

namespace Coil.Game.Network;

/// <summary>
/// The server the multiplayer game connects to, kept between runs. The settings store holds only integers, so the
/// address lives in its own one-line text file, "server.txt" in the data folder ("HOST:PORT"), written atomically.
/// </summary>
public static class ServerSetting
{
    public const string FileName = "server.txt";

    // Anything longer is no address of ours; reading stops there rather than taking in a huge file.
    const int MaxFileBytes = 1024;

    public static string FilePath(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>The saved server, or the default one when none was saved; a file that does not hold an address is reported and ignored.</summary>
    public static ServerAddress Load(string dataFolder, Log log)
    {
        string path = FilePath(dataFolder);
        string text;
        try
        {
            if (!File.Exists(path)) return ServerAddress.Default;
            using var stream = File.OpenRead(path);
            var bytes = new byte[MaxFileBytes + 1];
            int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (read > MaxFileBytes)
            {
                log.Error($"Server setting {path} is too long to be an address; using {ServerAddress.Default}.");
                return ServerAddress.Default;
            }
            text = System.Text.Encoding.UTF8.GetString(bytes, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Server setting {path} could not be read ({e.Message}); using {ServerAddress.Default}.");
            return ServerAddress.Default;
        }
        if (ServerAddress.TryParse(text, out var address)) return address;
        log.Error($"Server setting {path} does not hold a server address; using {ServerAddress.Default}.");
        return ServerAddress.Default;
    }

    /// <summary>Saves the server for the next run: a temporary file replaces the old one, so a crash never leaves half an address.</summary>
    public static bool Save(string dataFolder, ServerAddress address, Log log)
    {
        string path = FilePath(dataFolder);
        string temp = path + ".tmp";
        try
        {
            DataFiles.CreateFolder(dataFolder);
            using (var file = DataFiles.CreateForWriting(temp)) file.Write(System.Text.Encoding.UTF8.GetBytes(address + "\n"));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Server setting {path} could not be saved ({e.Message}).");
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }
}
