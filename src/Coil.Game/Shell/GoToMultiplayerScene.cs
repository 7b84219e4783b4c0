using Coil.Engine.Core;

namespace Coil.Game.Shell;

/// <summary>
/// The multiplayer button: loads the multiplayer game in the background. A build without that scene shows
/// <see cref="notAvailablePanel"/> instead of failing silently.
/// </summary>
public sealed class GoToMultiplayerScene : Component
{
    public const string SceneName = "InGameMultiplayer";

    /// <summary>Shown when this build has no multiplayer scene; it carries its own way back.</summary>
    public GameObject? notAvailablePanel;

    /// <summary>Shown while the multiplayer scene loads.</summary>
    public GameObject? loadingPanel;

    public SceneLoadOperation? loading;

    public void OnClick()
    {
        if (!Runtime.Scenes.IsRegistered(SceneName))
        {
            Log.Info("Multiplayer is not available in this build.");
            if (IsAlive(notAvailablePanel)) notAvailablePanel!.SetActive(true);
            return;
        }
        if (IsAlive(loadingPanel)) loadingPanel!.SetActive(true);
        loading = Runtime.Scenes.LoadSceneAsync(SceneName);
    }
}
