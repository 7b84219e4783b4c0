/*
 * Checks the score board from the snakes' scores to the texts in its rows. The constructor builds
 * one state object and a view that reads it, fresh for each test. A test then fills the state
 * either through the local controller, which ranks the snakes in the runtime, or directly with
 * SetEntry, and steps the host so that the view catches up. Rows are read only after a step.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Presentation;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Presentation;

public class ScoreBoardTests
{
    readonly PresentationHost _host = new();
    readonly ScoreBoardState _state;
    readonly ScoreBoardView _view;

    public ScoreBoardTests()
    {
        _state = new Template<ScoreBoardState>("ScoreBoardState", go =>
        {
            go.Tag = "ScoreBoard";
            return go.AddComponent<ScoreBoardState>();
        }).Instantiate(_host.Runtime);
        var board = _host.Runtime.CreateGameObject("Board");
        board.AddComponent<UiRect>();
        _view = board.AddComponent<ScoreBoardView>();
        _view.state = _state;
        // The rows are made from this template, so it is set here, before any test steps the host.
        _view.playerScoreTextPrefab = new Template<PlayerScoreEntryView>("Row", go =>
        {
            go.AddComponent<UiRect>();
            var row = go.AddComponent<PlayerScoreEntryView>();
            row.playerNameText = go.CreateChild("Name").AddComponent<UiText>();
            row.playerScoreText = go.CreateChild("Score").AddComponent<UiText>();
            return row;
        });
    }

    void Local() => _host.Runtime.CreateGameObject("Local").AddComponent<LocalScoreBoardController>();

    /// <summary>
    /// Objects tagged as body pieces only, with no snake state, to show that they don't add to the
    /// total.
    /// </summary>
    void Bodies(int n)
    {
        for (int i = 0; i < n; i++) _host.Runtime.CreateGameObject("Body").Tag = "SnakeBody";
    }

    /// <summary>
    /// Elements 0 to 9 are the ranked places; element 10 is the extra row with the player's own
    /// rank.
    /// </summary>
    string[] Names() => _view.playerScoreTextElems[..10].Select(r => r.playerNameText!.Text).ToArray();

    string[] Scores() => _view.playerScoreTextElems[..10].Select(r => r.playerScoreText!.Text).ToArray();

    (string Name, string Score) Extra() => (_view.playerScoreTextElems[10].playerNameText!.Text, _view.playerScoreTextElems[10].playerScoreText!.Text);

    [Fact]
    public void Five_snakes_fill_five_rows_by_score_and_the_extra_row_counts_the_named_rows()
    {
        _host.Player(Vector3.Zero, name: "me").score = 30;
        int[] scores = [50, 10, 40, 20];
        for (int i = 0; i < scores.Length; i++) _host.Snake("Snake", Vector3.Zero, name: "s" + scores[i]).score = scores[i];
        Local();
        _host.Step(2);

        // Five snakes leave five places over, which are filled with "-" and 0. The total in the
        // extra row leaves those out, hence 3 / 5 and not 3 / 10.
        Assert.Equal(["s50", "s40", "me", "s20", "s10", "-", "-", "-", "-", "-"], Names());
        Assert.Equal(["50", "40", "30", "20", "10", "0", "0", "0", "0", "0"], Scores());
        Assert.Equal(3, _state.playerRank);
        Assert.Equal(("YOUR RANK (Score: 30)", "3 / 5"), Extra());
    }

    [Fact]
    public void The_extra_row_is_red_at_the_top_and_the_ranked_rows_step_down()
    {
        _host.Step();
        var rows = _view.playerScoreTextElems;
        Assert.Equal(11, rows.Length);
        Assert.Equal(Vector2.Zero, rows[10].GetComponent<UiRect>()!.AnchoredPosition);
        // The ranked rows start at -15 and go down 5 a row: -15 - 9 * 5 = -60 for the last.
        Assert.Equal(new Vector2(0, -15), rows[0].GetComponent<UiRect>()!.AnchoredPosition);
        Assert.Equal(new Vector2(0, -60), rows[9].GetComponent<UiRect>()!.AnchoredPosition);
        Assert.Equal(new Vector4(1, 0, 0, 1), rows[10].playerNameText!.Color);
        Assert.Equal(new Vector4(1, 0, 0, 1), rows[10].playerScoreText!.Color);
        Assert.Same(_view.Transform, rows[3].Transform.Parent);
    }

    [Fact]
    public void With_25_snakes_and_25_bodies_the_total_is_25_and_place_17_shows_17()
    {
        _host.Player(Vector3.Zero, name: "me").score = 84;
        // The scores skip the player's 84: i = 0 to 15 gives 100 down to 85, and i = 16 to 23
        // gives 83 down to 76. Sixteen snakes are ahead, so the player is 17th, beyond the ten
        // rows shown, and the rank can't come from those rows.
        for (int i = 0; i < 24; i++) _host.Snake("Snake", Vector3.Zero, name: "s" + i).score = 100 - (i < 16 ? i : i + 1);
        Bodies(25);
        Local();
        _host.Step(2);
        Assert.Equal(17, _state.playerRank);
        Assert.Equal("17 / 25", Extra().Score);
    }

    [Fact]
    public void After_the_player_is_gone_the_board_and_the_extra_row_keep_their_last_values()
    {
        var player = _host.Player(Vector3.Zero, name: "me");
        player.score = 12;
        _host.Snake("Snake", Vector3.Zero, name: "other").score = 20;
        Local();
        _host.Step(2);
        // The player goes only after the board has been filled, and the further frames would show
        // it if the controller or the view dropped the old values.
        _host.Runtime.DestroyImmediate(player.GameObject);
        _host.Step(3);
        Assert.Equal(["other", "me"], Names()[..2]);
        Assert.Equal(("YOUR RANK (Score: 12)", "2 / 2"), Extra());
    }

    [Fact]
    public void Served_rows_give_the_rank_by_the_players_name_and_0_when_it_is_not_listed()
    {
        _host.Player(Vector3.Zero, name: "me").score = 7;
        _host.Step();
        // No local controller runs here, so the entries stay as set. Three are named and none is
        // "me", which gives rank 0 of 3.
        for (int i = 0; i < 10; i++) _state.SetEntry(i, i < 3 ? "p" + i : "-", i < 3 ? 100 - i : 0);
        _host.Step();
        Assert.Equal("0 / 3", Extra().Score);

        // Index 1 is place 2. It replaces "p1", so the total stays 3.
        _state.SetEntry(1, "me", 99);
        _host.Step();
        Assert.Equal("2 / 3", Extra().Score);
    }

    [Fact]
    public void Places_never_set_show_an_empty_name()
    {
        _host.Step(2);
        Assert.All(Names(), n => Assert.Equal("", n));
        // An unset name is empty, not "-", so all ten places count towards the total.
        Assert.Equal(("YOUR RANK (Score: 0)", "0 / 10"), Extra());
    }

    [Fact]
    public void The_comparer_puts_higher_scores_first()
    {
        var cmp = new LocalScoreBoardController.SnakeScoreComparer();
        var a = _host.Snake("Snake", Vector3.Zero);
        var b = _host.Snake("Snake", Vector3.Zero);
        a.score = 5;
        b.score = 9;
        // The result is the second score minus the first, 9 - 5 = 4; being positive, it sorts the
        // lower score after the higher.
        Assert.Equal(4, cmp.Compare(a, b));
        Assert.Equal(-4, cmp.Compare(b, a));
    }

    /// <summary>
    /// The cases step from 4095 to 4096 for the score and from 63 to 64 for the place, with rank
    /// and total each going over alone once. The -1 case must be written out like any other number,
    /// not used as an index.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "YOUR RANK (Score: 0)", "0 / 0")]
    [InlineData(4095, 63, 63, "YOUR RANK (Score: 4095)", "63 / 63")]
    [InlineData(4096, 64, 3, "YOUR RANK (Score: 4096)", "64 / 3")]
    [InlineData(123456, 3, 64, "YOUR RANK (Score: 123456)", "3 / 64")]
    [InlineData(-1, -1, 5, "YOUR RANK (Score: -1)", "-1 / 5")]
    public void Red_row_texts_read_the_same_inside_and_beyond_the_made_tables(int score, int rank, int total, string scoreText, string placeText)
    {
        Assert.Equal(scoreText, ScoreBoardTexts.Score(score));
        Assert.Equal(placeText, ScoreBoardTexts.Place(rank, total));
        // Inside the tables the same string comes back: nothing is built again.
        if (score is >= 0 and < ScoreBoardTexts.Scores) Assert.Same(ScoreBoardTexts.Score(score), ScoreBoardTexts.Score(score));
    }
}
