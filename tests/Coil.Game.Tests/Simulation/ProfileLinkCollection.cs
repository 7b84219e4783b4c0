namespace Coil.Game.Tests.Simulation;

/// <summary>Tests that set the class-wide profile link run alone, never beside another test.</summary>
[CollectionDefinition(nameof(PlayerProfileLinkTests), DisableParallelization = true)]
public sealed class ProfileLinkCollection
{
}
