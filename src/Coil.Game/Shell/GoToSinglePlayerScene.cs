using Coil.Engine.Core;

namespace Coil.Game.Shell;

/// <summary>The single-player button: loads the game in the background and switches once it is loaded.</summary>
public sealed class GoToSinglePlayerScene : Component
{
    public const string SceneName = "InGameSingleplayer";

    /// <summary>The load under way, for a loading bar or a test to watch.</summary>
    public SceneLoadOperation? loading;

    public void LoadSinglePlayerScene() => loading = Runtime.Scenes.LoadSceneAsync(SceneName);
}
