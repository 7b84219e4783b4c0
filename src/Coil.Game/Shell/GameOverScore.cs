using System.Globalization;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>
/// The game-over panel's lines: why the round ended, the score, the best, the place and the time survived, all
/// from the result the game timer settled when the round ended. Nothing here reads the live world, so the panel
/// cannot drift while the game goes on behind it.
/// </summary>
public sealed class GameOverScore : Component
{
    public ShowAd? timer;
    public UiText? reasonText;
    public UiText? scoreText;
    public UiText? bestText;
    public UiText? placeText;
    public UiText? timeText;

    /// <summary>Gets the focus when the panel appears, so Enter plays again.</summary>
    public GameObject? firstControl;

    bool _shown;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    void Refresh()
    {
        if (_shown || timer is null || !timer.isOver) return;
        _shown = true;
        var r = timer.result;
        Log.Info("Score at game over: " + r.score.ToString(CultureInfo.InvariantCulture));
        if (IsAlive(reasonText)) reasonText!.Text = r.reason;
        if (IsAlive(scoreText)) scoreText!.Text = r.ScoreText();
        if (IsAlive(bestText)) bestText!.Text = r.BestText();
        if (IsAlive(placeText)) placeText!.Text = r.PlaceText();
        if (IsAlive(timeText)) timeText!.Text = r.TimeText();
        if (IsAlive(firstControl)) EventSystem.Find(Runtime)?.SetSelectedGameObject(firstControl);
    }
}
