using Coil.Engine.Core;

namespace Coil.Game.Shell;

/// <summary>A button's way back to the main menu, at once.</summary>
public sealed class GoToMainMenuScene : Component
{
    public const string SceneName = "MainMenu";

    public void OnClick() => Runtime.Scenes.LoadScene(SceneName);
}
