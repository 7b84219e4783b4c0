namespace Coil.Game.Tests;

/// <summary>
/// Tests that create profile objects share the class-wide registered profile, so they never run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProfileCollection
{
    public const string Name = "registered profile";
}
