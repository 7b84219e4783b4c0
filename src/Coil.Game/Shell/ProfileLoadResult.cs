namespace Coil.Game.Shell;

/// <summary>What <see cref="ProfileFile.Load"/> found at the profile path.</summary>
public enum ProfileLoadResult
{
    /// <summary>A valid profile was read.</summary>
    Loaded,

    /// <summary>No file yet: the first run; nothing was logged.</summary>
    NoFile,

    /// <summary>A file was there but could not be used; one error line was logged.</summary>
    Failed,
}
