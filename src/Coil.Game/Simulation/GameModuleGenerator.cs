using Coil.Engine.Core;

namespace Coil.Game.Simulation;

/// <summary>Creates the VR or the flat game module once, by the platform's VR-mode flag.</summary>
public sealed class GameModuleGenerator : Component
{
    public Template<GameModule>? moduleVRPrefab;
    public Template<GameModule>? module2DPrefab;

    protected override void Awake()
    {
        var template = Runtime.Services.VrMode ? moduleVRPrefab : module2DPrefab;
        if (template is null)
        {
            Log.Error($"GameModuleGenerator on \"{GameObject.Name}\" has no {(Runtime.Services.VrMode ? "VR" : "flat")} module template.");
            return;
        }
        Instantiate(template);
    }
}
