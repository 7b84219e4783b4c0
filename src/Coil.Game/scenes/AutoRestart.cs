using Coil.Engine.Core;

namespace Coil.Game.Scenes;

/// <summary>
/// Starts a new single-player game when this one is over: a moment after the player's snake is gone, or when the
/// game's time is up. A stand-in until the game-over panel leads back to the menu; remove it then.
/// </summary>
public sealed class AutoRestart : Component
{
    public float gameLength = 100f;
    public float delayAfterDeath = 2.5f;

    float _elapsed;
    float _goneFor;
    bool _sawPlayer;
    bool _restarting;

    protected override void Update()
    {
        if (_restarting) return;
        _elapsed += Time.DeltaTime;
        if (FindWithTag("Player") is not null)
        {
            _sawPlayer = true;
            _goneFor = 0f;
        }
        else if (_sawPlayer)
        {
            _goneFor += Time.DeltaTime;
        }
        if (_elapsed >= gameLength || _goneFor >= delayAfterDeath)
        {
            _restarting = true;
            string scene = Runtime.Scenes.ActiveSceneName;
            Runtime.Scenes.LoadScene(scene.Length > 0 ? scene : SinglePlayerScene.Name);
        }
    }
}
