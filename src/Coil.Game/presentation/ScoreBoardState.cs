/*
 * Keeps the scoreboard's data for other code to fill through SetEntry and SetPlayerRank; Start has
 * to size the array first, because until then it is empty and SetEntry throws for any pos.
 */
using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Game.Presentation;

/// <summary>The scoreboard's data, on the object tagged "ScoreBoard": the ranked places and the player's rank.</summary>
public sealed class ScoreBoardState : Component
{
    public const string TagName = "ScoreBoard";

    public int maxScoreboardPlayers = GameConfig.MAX_SCOREBOARD_PLAYERS;
    public int playerRank = -1;
    public PlayerScoreEntry[] playerScores = Array.Empty<PlayerScoreEntry>();

    public void SetEntry(int pos, string playerName, int playerScore)
    {
        playerScores[pos].playerName = playerName;
        playerScores[pos].playerScore = playerScore;
    }

    public void SetPlayerRank(int rank) => playerRank = rank;

    /// <summary>
    /// Reads maxScoreboardPlayers once, so changing it later does not resize the array.
    /// </summary>
    protected override void Start() => playerScores = new PlayerScoreEntry[maxScoreboardPlayers];
}
