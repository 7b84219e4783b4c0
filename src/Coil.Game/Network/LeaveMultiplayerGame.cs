using Coil.Engine.Core;

namespace Coil.Game.Network;

/// <summary>
/// The multiplayer scene's ways out: back to the main menu, or straight into a new game. Either way the server
/// hears a goodbye first, so the room lets go of our snake at once instead of waiting for the silence.
/// </summary>
public sealed class LeaveMultiplayerGame : Component
{
    public const string MainMenuScene = "MainMenu";
    public const string MultiplayerScene = "InGameMultiplayer";

    public NetworkController? networkController;

    /// <summary>The Menu button, Esc and the dialogues' and panel's "Main menu".</summary>
    public void ToMainMenu() => Leave(MainMenuScene);

    /// <summary>"Play again": a new game is a new scene, a new socket and a new hello.</summary>
    public void PlayAgain() => Leave(MultiplayerScene);

    void Leave(string scene)
    {
        if (IsAlive(networkController)) networkController!.SayGoodbye();
        Runtime.Scenes.LoadScene(scene);
    }
}
