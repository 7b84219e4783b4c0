/*
 * Start builds one row per scoreboard place plus an extra last one for the player's own figures,
 * and Update fills them each frame from the board state and the tagged player. Without a state or
 * a row template no rows are built, and Update then returns at once. The player's own row is found
 * by comparing names, which also yields a rank unless the state supplies one.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Simulation;

namespace Coil.Game.Presentation;

/// <summary>
/// Shows the scoreboard: one row per place and, at the top in red, the player's score, rank and the number of
/// snakes in play. Texts are set only when what they show has changed, and come from tables made once.
/// </summary>
public sealed class ScoreBoardView : Component
{
    /// <summary>The body count from which every body object counts toward the total, listed or not.</summary>
    public const int AllBodiesThreshold = 10;

    public ScoreBoardState? state;
    public float verticalSpacing = 5f;
    public Template<PlayerScoreEntryView>? playerScoreTextPrefab;
    public PlayerScoreEntryView[] playerScoreTextElems = Array.Empty<PlayerScoreEntryView>();
    public int playerScore = 0;
    public string playerName = "";

    /// <summary>
    /// The score last written to each row, index for index with the row views; int.MinValue stands
    /// for nothing written yet, so that a first score of 0 still sets its text.
    /// </summary>
    int[] _shownScores = Array.Empty<int>();
    (int Score, int Rank, int Total) _shownExtra = (int.MinValue, 0, 0);

    protected override void Start()
    {
        playerScore = 0;
        playerName = "~";
        // A module can be built before the scene's scoreboard object: then the view finds it by its tag.
        state ??= FindWithTag(ScoreBoardState.TagName)?.GetComponent<ScoreBoardState>();
        if (state is null || playerScoreTextPrefab is null) return;
        int n = state.maxScoreboardPlayers;
        playerScoreTextElems = new PlayerScoreEntryView[n + 1];
        _shownScores = new int[n + 1];
        for (int i = 0; i <= n; i++)
        {
            var row = playerScoreTextPrefab.Instantiate(Runtime);
            row.Transform.SetParent(Transform, worldPositionStays: false);
            row.Transform.LocalPosition = Vector3.Zero;
            row.Transform.LocalScale = Vector3.One;
            row.Transform.LocalRotation = Quaternion.Identity;
            var rect = row.GetComponent<UiRect>();
            // Offsets go downwards from the anchor: with a spacing of 5, row 0 lies at −15 and row
            // 1 at −20.
            if (rect is not null) rect.AnchoredPosition = new Vector2(0f, -(10f + verticalSpacing * (i + 1)));
            if (i == n)
            {
                // The extra row overrides the offset just given and sits at the anchor itself,
                // above the others.
                if (rect is not null) rect.AnchoredPosition = Vector2.Zero;
                var red = new Vector4(1f, 0f, 0f, 1f);
                if (row.playerNameText is not null) row.playerNameText.Color = red;
                if (row.playerScoreText is not null) row.playerScoreText.Color = red;
            }
            playerScoreTextElems[i] = row;
            _shownScores[i] = int.MinValue;
        }
    }

    protected override void Update()
    {
        if (state is null || playerScoreTextElems.Length == 0) return;
        var player = FindWithTag("Player")?.GetComponent<SnakeState>();
        bool ownRowMarked = false;
        // With no player in the scene the last name and score stay, so the extra row keeps its
        // score and a rank can still be matched, but no row is highlighted.
        if (player is not null)
        {
            playerName = player.name;
            playerScore = player.score;
        }

        int bodies = Runtime.CountWithTag("SnakeBody");
        int rank = 0;
        int total = bodies >= AllBodiesThreshold ? bodies : 0;
        // The shortest of the three bounds wins, since the state's rows may not exist yet or its
        // limit may differ from when the views were built; the − 1 keeps the extra row out.
        int rows = Math.Min(state.maxScoreboardPlayers, Math.Min(state.playerScores.Length, playerScoreTextElems.Length - 1));
        for (int i = 0; i < rows; i++)
        {
            var entry = state.playerScores[i];
            var row = playerScoreTextElems[i];
            if (row.playerNameText is not null) row.playerNameText.Text = entry.playerName ?? "";
            if (row.playerScoreText is not null && _shownScores[i] != entry.playerScore)
            {
                row.playerScoreText.Text = NumberText.Of(entry.playerScore);
                _shownScores[i] = entry.playerScore;
            }
            // Names need not be unique, so only the first match is highlighted.
            bool own = player is not null && !ownRowMarked && string.Equals(entry.playerName, playerName, StringComparison.Ordinal);
            ownRowMarked |= own;
            if (row.highlight is not null) row.highlight.Enabled = own;
            if (string.Equals(entry.playerName, playerName, StringComparison.Ordinal)) rank = i + 1;
            // With fewer than 10 bodies the total counts listed rows instead, leaving out the "-"
            // places: three names and seven "-" give 3.
            if (bodies < AllBodiesThreshold && entry.playerName != "-") total++;
        }
        // −1 means the state holds no rank of its own; another value replaces the one found by
        // name, which is 0 if nothing matched.
        if (state.playerRank != -1) rank = state.playerRank;

        var extra = playerScoreTextElems[^1];
        if (_shownExtra != (playerScore, rank, total))
        {
            _shownExtra = (playerScore, rank, total);
            if (extra.playerNameText is not null)
                extra.playerNameText.Text = ScoreBoardTexts.Score(playerScore);
            if (extra.playerScoreText is not null)
                extra.playerScoreText.Text = ScoreBoardTexts.Place(rank, total);
        }
    }
}
