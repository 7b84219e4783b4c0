namespace Coil.Game.Tests.Network;

/// <summary>Tests that swap the process-wide console writer run alone, so that no other test writes into it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class ConsoleOutputCollection
{
    public const string Name = "Console output";
}
