/*
 * Creates a uniquely named directory under the system's temporary path and deletes it with its
 * contents on Dispose, ignoring an IOException.
 */
namespace Coil.Game.Tests.Shell;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("coil-profile-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
