using Coil.Engine.Core;

namespace Coil.Game.Scenes;

/// <summary>Registers the shell's scenes: the start-up consent screen and the main menu.</summary>
public static class ShellScenes
{
    public static void Register(Runtime rt)
    {
        rt.Scenes.Register(StartupScene.Name, StartupScene.Build);
        rt.Scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
    }
}
