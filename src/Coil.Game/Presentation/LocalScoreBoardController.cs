/*
 * Gathers the snakes each frame, sorts them with the comparison built in Start, and pushes the
 * rows and the player's rank into the ScoreBoardState. Without that board or a player snake,
 * Update leaves early and writes nothing.
 */
using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Game.Presentation;

/// <summary>Ranks the single-player game's snakes by score every frame and writes the best into the scoreboard.</summary>
public sealed class LocalScoreBoardController : Component
{
    public ScoreBoardState? scoreBoardState;
    public SnakeScoreComparer? snakeScoreComparer;

    readonly List<GameObject> _found = new();
    readonly List<SnakeState> _snakes = new();
    // Sorting through an IComparer makes a delegate on every call; this one is made once.
    Comparison<SnakeState>? _compare;

    /// <summary>Higher scores first.</summary>
    public sealed class SnakeScoreComparer : IComparer<SnakeState>
    {
        /// <summary>
        /// Reversed subtraction: x at 10 against y at 30 gives 20, so x sorts after y; a null
        /// counts as 0.
        /// </summary>
        public int Compare(SnakeState? x, SnakeState? y) => (y?.score ?? 0) - (x?.score ?? 0);
    }

    protected override void Start()
    {
        scoreBoardState = FindWithTag(ScoreBoardState.TagName)?.GetComponent<ScoreBoardState>();
        snakeScoreComparer = new SnakeScoreComparer();
        _compare = snakeScoreComparer.Compare;
    }

    protected override void Update()
    {
        var state = scoreBoardState;
        if (state is null || _compare is null) return;
        var player = FindWithTag("Player")?.GetComponent<SnakeState>();
        if (player is null) return;

        _snakes.Clear();
        _found.Clear();
        Runtime.FindGameObjectsWithTag("Snake", _found);
        for (int i = 0; i < _found.Count; i++)
            if (_found[i].GetComponent<SnakeState>() is { } s) _snakes.Add(s);
        _found.Clear();
        // The player is looked up under its own tag, so it joins the list separately.
        _snakes.Add(player);
        _snakes.Sort(_compare);

        // Taken from the full list, so a player below the last row still gets a rank; index 0
        // becomes rank 1.
        int rank = _snakes.IndexOf(player);
        rank = rank < 0 ? -1 : rank + 1;
        // Rows past the last snake are overwritten too, so with 3 snakes the entries from index 3
        // on lose any earlier name.
        for (int pos = 0; pos < state.maxScoreboardPlayers && pos < state.playerScores.Length; pos++)
        {
            if (pos < _snakes.Count) state.SetEntry(pos, _snakes[pos].name, _snakes[pos].score);
            else state.SetEntry(pos, "-", 0);
        }
        state.SetPlayerRank(rank);
        _snakes.Clear();
    }
}
