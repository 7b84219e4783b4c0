using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Game.Shell;

/// <summary>Names a computer snake once, when it starts: an adjective and a noun, such as "tiny zebra".</summary>
public sealed class GiveSnakeRandomName : Component
{
    /// <summary>A new name drawn from the game's shared generator, the adjective first.</summary>
    public static string GenerateRandomName(GameRandom random) => SnakeNameWords.Generate(random);

    protected override void Start()
    {
        var snake = GetComponent<SnakeState>();
        if (snake is not null) snake.name = GenerateRandomName(Random);
    }
}
