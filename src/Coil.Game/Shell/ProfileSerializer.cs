using Coil.Engine.Core;

namespace Coil.Game.Shell;

/// <summary>Reads and writes the profile record as an MS-NRBF object graph, under the library name it records.</summary>
public sealed class ProfileSerializer
{
    public ProfileSerializer(string libraryName = ProfileFile.DefaultLibraryName) => LibraryName = libraryName;

    public string LibraryName { get; }

    bool _saveFailing;

    /// <summary>
    /// Saves the record. Every property set saves, so on a full disk or a read-only folder the first failure is
    /// logged and the rest are not, until a save works again.
    /// </summary>
    public bool Save(string path, PlayerProfilePOCO record, Log log)
    {
        if (ProfileFile.TrySaveAtomically(path, record, out string? error, LibraryName))
        {
            if (_saveFailing) log.Info($"The player profile is saved to {path} again.");
            _saveFailing = false;
            return true;
        }
        if (!_saveFailing) log.Error($"Could not save the player profile to {path}: {error}; the game goes on, further failures are not logged.");
        _saveFailing = true;
        return false;
    }

    public ProfileLoadResult Load(string path, Log log, out PlayerProfilePOCO? record) => ProfileFile.Load(path, log, out record);
}
