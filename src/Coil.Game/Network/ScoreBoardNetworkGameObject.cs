using Coil.Game.Presentation;
using coilnet.flatbuffers;

namespace Coil.Game.Network;

/// <summary>The server's scoreboard, copied row by row into the scene's scoreboard (the object tagged "ScoreBoard").</summary>
public sealed class ScoreBoardNetworkGameObject : INetworkGameObject
{
    public ScoreBoardState? scoreBoardState;

    public override NetworkObjectStateType StateType => NetworkObjectStateType.NetworkScoreBoardState;

    public override void Replicate(NetworkObjectState state)
    {
        if (state.State<NetworkScoreBoardState>() is not { } board) return;
        if (!IsAlive(scoreBoardState)) FindBoard();
        var target = scoreBoardState ?? throw new ReplicationException("there is no scoreboard: no object is tagged \"ScoreBoard\"");

        int rows = target.maxScoreboardPlayers;
        int entries = board.EntriesLength;
        // Rows the board does not have are not shown; the server lists the best first.
        int shown = Math.Min(entries, rows);
        for (int i = 0; i < shown; i++)
        {
            if (board.Entries(i) is { } entry) target.SetEntry(i, entry.PlayerName ?? "", entry.Score);
            else target.SetEntry(i, "-", 0);
        }
        for (int i = shown; i < rows; i++) target.SetEntry(i, "-", 0);
    }

    public override void Destroy() => Destroy(GameObject);

    protected override void Awake() => FindBoard();

    void FindBoard() => scoreBoardState = FindWithTag("ScoreBoard")?.GetComponent<ScoreBoardState>();
}
