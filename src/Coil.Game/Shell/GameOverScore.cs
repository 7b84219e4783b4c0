using System.Globalization;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Simulation;

namespace Coil.Game.Shell;

/// <summary>
/// The game-over panel's score lines: the player's score (the live snake's while it still moves behind the panel,
/// else the last entered one) and the best score so far.
/// </summary>
public sealed class GameOverScore : Component
{
    public UiText? scoreText;
    public UiText? bestText;

    int _score = int.MinValue;
    int _best = int.MinValue;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    void Refresh()
    {
        var profile = PlayerProfile.Instance();
        var player = FindWithTag("Player");
        var snake = player is not null && !player.IsDestroyPending ? player.GetComponent<SnakeState>() : null;
        int score = snake?.score ?? profile?.lastScore ?? 0;
        int best = Math.Max(profile?.bestScore ?? 0, snake?.score ?? 0);
        if (score != _score && IsAlive(scoreText))
        {
            if (_score == int.MinValue) Log.Info("Score at game over: " + score.ToString(CultureInfo.InvariantCulture));
            _score = score;
            scoreText!.Text = "Score " + score.ToString(CultureInfo.InvariantCulture);
        }
        if (best != _best && IsAlive(bestText))
        {
            _best = best;
            bestText!.Text = "Best " + best.ToString(CultureInfo.InvariantCulture);
        }
    }
}
