namespace Coil.Game.Tests.Presentation.GazeInput;

/// <summary>The gaze pointer keeps its one live instance and its events class-wide, so its tests never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GazeCollection
{
    public const string Name = "gaze pointer";
}
