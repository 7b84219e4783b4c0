using Coil.Engine.Core;

namespace Coil.Game.Shell;

/// <summary>Reads and writes the profile record as an MS-NRBF object graph, under the library name it records.</summary>
public sealed class ProfileSerializer
{
    public ProfileSerializer(string libraryName = ProfileFile.DefaultLibraryName) => LibraryName = libraryName;

    public string LibraryName { get; }

    public bool Save(string path, PlayerProfilePOCO record, Log log) => ProfileFile.SaveAtomically(path, record, log, LibraryName);

    public ProfileLoadResult Load(string path, Log log, out PlayerProfilePOCO? record) => ProfileFile.Load(path, log, out record);
}
