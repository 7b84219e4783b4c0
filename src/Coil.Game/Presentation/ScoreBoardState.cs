using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Game.Presentation;

/// <summary>The scoreboard's rows: the best snakes' names and scores in order, and the player's rank.</summary>
public sealed class ScoreBoardState : Component
{
    public const string TagName = "ScoreBoard";

    public int maxScoreboardPlayers = GameConfig.MAX_SCOREBOARD_PLAYERS;
    public int playerRank = -1;
    public PlayerScoreEntry[] playerScores = Array.Empty<PlayerScoreEntry>();

    /// <summary>Stores one row; <paramref name="pos"/> lies in 0 to <see cref="maxScoreboardPlayers"/> − 1.</summary>
    public void SetEntry(int pos, string playerName, int playerScore)
    {
        // A source may run before this board has started; the rows must exist by then.
        if (playerScores.Length != maxScoreboardPlayers) CreateRows();
        if ((uint)pos >= (uint)playerScores.Length) return;
        // Names come from the server, which may be hostile: a pile of combining marks must not smear the board.
        playerScores[pos].playerName = Coil.Game.Shell.NameText.LimitCombiningMarks(playerName);
        playerScores[pos].playerScore = playerScore;
    }

    public void SetPlayerRank(int rank) => playerRank = rank;

    protected override void Start()
    {
        if (playerScores.Length != maxScoreboardPlayers) CreateRows();
    }

    void CreateRows() => playerScores = new PlayerScoreEntry[Math.Max(0, maxScoreboardPlayers)];
}
