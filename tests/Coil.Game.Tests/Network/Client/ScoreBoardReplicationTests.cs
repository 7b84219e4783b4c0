/*
 * Sends hand-built world states to a connected ClientHarness and checks what ends up in the
 * scene's ScoreBoardState. Board() supplies both ends: the harness that takes in datagrams and the
 * component found by its "ScoreBoard" tag. The replicated object has id 50 here, while the board
 * is a separate scene object, so the tests can check the two apart.
 */
using Coil.Game.Presentation;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Network.Client;

[Collection(ProfileCollection.Name)]
public class ScoreBoardReplicationTests
{
    static (ClientHarness, ScoreBoardState) Board()
    {
        var c = new ClientHarness();
        c.Connect();
        return (c, c.Runtime.FindWithTag("ScoreBoard")!.GetComponent<ScoreBoardState>()!);
    }

    [Fact]
    public void ListedRowsFillTheBoardFromTheTopAndTheRestShowADash()
    {
        var (c, board) = Board();
        c.SendWorld(new WorldStateBuilder().ScoreBoard(50, ("Ada", 300), (null, 200), ("Cy", -5)));

        Assert.Equal(GameConfig.MAX_SCOREBOARD_PLAYERS, board.playerScores.Length);
        Assert.Equal(("Ada", 300), (board.playerScores[0].playerName, board.playerScores[0].playerScore));
        // A row sent without a name shows an empty string, which keeps it distinct from the dash
        // of an unused row.
        Assert.Equal(("", 200), (board.playerScores[1].playerName, board.playerScores[1].playerScore));
        Assert.Equal(("Cy", -5), (board.playerScores[2].playerName, board.playerScores[2].playerScore));
        for (int i = 3; i < 10; i++) Assert.Equal(("-", 0), (board.playerScores[i].playerName, board.playerScores[i].playerScore));
        Assert.Equal(-1, board.playerRank);
        // The server's scoreboard object only feeds the board; it is never shown.
        Assert.False(c.Linking.GetGameObject(50)!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Names_from_the_server_lose_piled_up_combining_marks_on_the_board_and_on_the_snake()
    {
        var (c, board) = Board();
        // Sixty marks follow the "d"; two of them survive, on the board and on the snake alike.
        string piled = "Zed" + string.Concat(Enumerable.Repeat("\u0336", 60));
        c.SendWorld(new WorldStateBuilder().ScoreBoard(50, (piled, 10)).Snake(5, 0, 3, name: piled));

        Assert.Equal("Zed\u0336\u0336", board.playerScores[0].playerName);
        Assert.Equal("Zed\u0336\u0336", c.Snake(5)!.name);
    }

    [Fact]
    public void EntriesBeyondTheBoardsRowsAreIgnored()
    {
        var (c, board) = Board();
        // Rows run from P0 with 100 to P13 with 87, so the last one that fits is P9 with 91.
        var rows = Enumerable.Range(0, 14).Select(i => ((string?)("P" + i), 100 - i)).ToArray();
        c.SendWorld(new WorldStateBuilder().ScoreBoard(50, rows));
        Assert.Equal(10, board.playerScores.Length);
        Assert.Equal(("P9", 91), (board.playerScores[9].playerName, board.playerScores[9].playerScore));
        Assert.Empty(c.Errors());
    }

    [Fact]
    public void TheBoardKeepsItsLastRowsWhenTheServerStopsListingIt()
    {
        var (c, board) = Board();
        c.SendWorld(new WorldStateBuilder().ScoreBoard(50, ("Ada", 300)));
        // An empty world state drops object 50, yet the rows it filled in stay on the board.
        c.SendWorld(new WorldStateBuilder());
        Assert.Null(c.Linking.GetGameObject(50));
        Assert.Equal("Ada", board.playerScores[0].playerName);
    }

    [Fact]
    public void WithoutASceneScoreboardTheWorldStateEndsThere()
    {
        var (c, _) = Board();
        c.Runtime.DestroyImmediate(c.Runtime.FindWithTag("ScoreBoard"));
        // The food is listed after the scoreboard, so its absence shows that reading stopped at
        // the scoreboard entry.
        c.SendWorld(new WorldStateBuilder().ScoreBoard(50, ("Ada", 300)).Food(3, System.Numerics.Vector2.One));
        Assert.Null(c.Food(3));
        Assert.Contains(c.Errors(), e => e.Contains("no object is tagged \"ScoreBoard\"", StringComparison.Ordinal));
        Assert.True(c.StepFailures().Count == 0, string.Join("\n", c.StepFailures()));
    }
}
