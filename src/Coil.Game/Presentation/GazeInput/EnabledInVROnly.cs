using Coil.Engine.Core;

namespace GazeInput;

/// <summary>Switches its object off at start unless the device runs in VR mode.</summary>
public sealed class EnabledInVROnly : Component
{
    protected override void Start()
    {
        if (!Runtime.Services.VrMode) GameObject.SetActive(false);
    }
}
