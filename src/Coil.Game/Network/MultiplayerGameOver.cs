using System.Globalization;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Presentation;

namespace Coil.Game.Network;

/// <summary>
/// Shows the game-over panel once the player's own snake, seen alive, is reported dead or is gone from the world
/// states — or once it is first listed already dead: on a lossy link, or with a newcomer killed in its first
/// ticks, no state showing it alive may ever arrive, and the player would be left with nothing to press. The panel keeps the score the snake had when it died and its last place on the scoreboard: by the time
/// the panel is up, the server has already dropped the snake and the board has moved on without it.
/// </summary>
public sealed class MultiplayerGameOver : Component
{
    public NetworkController? networkController;
    public GameObject? panel;
    public UiText? scoreText;
    public UiText? placeText;
    public ScoreBoardState? scoreBoardState;

    /// <summary>The player's snake was seen alive in this session.</summary>
    public bool seenAlive;

    /// <summary>The player's snake was listed, alive or dead, in this session.</summary>
    public bool seenListed;

    /// <summary>The panel has been shown; nothing changes afterwards.</summary>
    public bool isOver;

    /// <summary>The score at death: the last one the snake had while alive.</summary>
    public int deathScore;

    /// <summary>1-based place on the board when the snake was last listed there; 0 if it never was.</summary>
    public int lastPlace;

    protected override void Update()
    {
        if (isOver || !IsAlive(networkController)) return;
        var snake = (networkController!.GetLocalPlayer() as SnakeNetworkGameObject)?.snake;
        bool listed = IsAlive(snake) && !snake!.GameObject.IsDestroyPending;
        bool alive = listed && snake!.GameObject.ActiveSelf;
        if (listed && !seenAlive && !seenListed)
        {
            // Listed dead before ever being seen alive: the score the server gives with it is the best we know.
            seenListed = true;
            deathScore = snake!.score;
        }
        if (alive)
        {
            seenAlive = true;
            deathScore = snake!.score;
            int place = PlaceOf(snake.name);
            if (place > 0) lastPlace = place;
            return;
        }
        // A lost connection is told by its own dialogue, not as a death.
        if (!(seenAlive || seenListed) || !networkController.IsConnected()) return;
        Show();
    }

    int PlaceOf(string? name)
    {
        if (!IsAlive(scoreBoardState)) scoreBoardState = FindWithTag(ScoreBoardState.TagName)?.GetComponent<ScoreBoardState>();
        if (scoreBoardState is null || string.IsNullOrEmpty(name)) return 0;
        var rows = scoreBoardState.playerScores;
        int n = Math.Min(rows.Length, scoreBoardState.maxScoreboardPlayers);
        for (int i = 0; i < n; i++)
            if (string.Equals(rows[i].playerName, name, StringComparison.Ordinal)) return i + 1;
        return 0;
    }

    void Show()
    {
        isOver = true;
        string score = deathScore.ToString(CultureInfo.InvariantCulture);
        Log.Info("Score at game over: " + score);
        if (IsAlive(scoreText)) scoreText!.Text = "Score " + score;
        if (IsAlive(placeText))
            placeText!.Text = lastPlace > 0 ? "Place " + lastPlace.ToString(CultureInfo.InvariantCulture) + " on the board" : "Not on the board";
        if (IsAlive(panel)) panel!.SetActive(true);
    }
}
