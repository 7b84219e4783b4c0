using Coil.Engine.Core;

namespace Coil.Game.Scenes;

/// <summary>Registers the game's scenes with the runtime, each name once.</summary>
public static class GameScenes
{
    /// <param name="multiplayer">How the multiplayer scene is built; without it, with the game's autopilot and the saved server.</param>
    public static void Register(Runtime rt, GameSceneOptions options, MultiplayerSceneOptions? multiplayer = null)
    {
        rt.Scenes.Register(SinglePlayerScene.Name, r => SinglePlayerScene.Build(r, options));
        MultiplayerScene.Register(rt, multiplayer ?? new MultiplayerSceneOptions { Autopilot = options.Autopilot });
        ShellScenes.Register(rt);
    }
}
