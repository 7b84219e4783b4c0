using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Game.Scenes;

/// <summary>The VR and the flat game modules. Their cameras, input and screen objects join them as those are built.</summary>
public static class GameModuleTemplates
{
    public static Template<GameModule> VR() => new("GameModuleVR", go => go.AddComponent<GameModule>());

    public static Template<GameModule> Flat() => new("GameModule2D", go => go.AddComponent<GameModule>());
}
