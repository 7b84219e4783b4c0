using Coil.Game.Simulation;

namespace Coil.Server;

/// <summary>The room's scoreboard: the best live snakes, gathered once per round of world states, and what they cost on the wire.</summary>
internal sealed class Scoreboard
{
    readonly BoardRow[] _rows = new BoardRow[GameConfig.MAX_SCOREBOARD_PLAYERS];

    public Scoreboard(ushort networkId) => NetworkId = networkId;

    /// <summary>The id the scoreboard is listed under in world states, for the room's whole life.</summary>
    public ushort NetworkId { get; }

    /// <summary>The rows as of the last <see cref="Fill"/>, best first.</summary>
    public ReadOnlySpan<BoardRow> Rows => _rows.AsSpan(0, RowCount);

    public int RowCount { get; private set; }

    /// <summary>Bytes the scoreboard takes in a world state.</summary>
    public int Cost { get; private set; }

    /// <summary>Takes the best of the live snakes, ties in the order the snakes came.</summary>
    public void Fill(List<SnakeEntry> entries)
    {
        var board = _rows;
        int rows = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.IsDead) continue;
            if (rows == board.Length && e.Score <= board[rows - 1].Score) continue;
            int at = rows < board.Length ? rows++ : rows - 1;
            while (at > 0 && board[at - 1].Score < e.Score)
            {
                board[at] = board[at - 1];
                at--;
            }
            board[at] = new BoardRow(e.Name, e.Score);
        }
        RowCount = rows;
        int cost = WireCost.BoardFixed;
        for (int i = 0; i < rows; i++) cost += WireCost.BoardRow + WireCost.String(board[i].Name);
        Cost = cost;
    }
}

/// <summary>One scoreboard row.</summary>
internal readonly record struct BoardRow(string Name, int Score);
