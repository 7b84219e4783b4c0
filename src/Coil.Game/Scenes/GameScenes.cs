using Coil.Engine.Core;

namespace Coil.Game.Scenes;

/// <summary>Registers the game's scenes with the runtime.</summary>
public static class GameScenes
{
    public static void Register(Runtime rt, GameSceneOptions options)
    {
        rt.Scenes.Register(SinglePlayerScene.Name, r => SinglePlayerScene.Build(r, options));
        MultiplayerScene.Register(rt, new MultiplayerSceneOptions { Autopilot = options.Autopilot });
        ShellScenes.Register(rt);
    }
}
