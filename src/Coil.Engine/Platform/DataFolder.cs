/*
 * Works out the data folder's path from the argument, environment or user profile, without
 * creating the folder.
 */
namespace Coil.Engine.Platform;

/// <summary>Finds the persistent data folder: an explicit folder, else $XDG_DATA_HOME/coil, else ~/.local/share/coil.</summary>
public static class DataFolder
{
    public static string Resolve(string? overrideFolder)
    {
        // A relative override is resolved against the current directory; a blank one counts as
        // none.
        if (!string.IsNullOrWhiteSpace(overrideFolder)) return Path.GetFullPath(overrideFolder);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative value is ignored, as the XDG specification asks, so "data" falls through to
        // the home folder.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "coil");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "coil");
    }
}
