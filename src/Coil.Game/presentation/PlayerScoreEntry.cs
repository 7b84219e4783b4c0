namespace Coil.Game.Presentation;

/// <summary>One place of the scoreboard: a snake's name ("-" for an empty place) and score.</summary>
public struct PlayerScoreEntry
{
    public string? playerName;
    public int playerScore;
}
