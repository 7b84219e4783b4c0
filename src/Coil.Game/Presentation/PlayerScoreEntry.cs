namespace Coil.Game.Presentation;

/// <summary>One scoreboard row: a snake's name ("-" for an empty place, null before first set) and its score.</summary>
public struct PlayerScoreEntry
{
    public string? playerName;
    public int playerScore;
}
