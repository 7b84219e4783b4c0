using Coil.Engine.Core;
using Coil.Engine.Vr;
using Coil.Game.Shell;

namespace Coil.Game.Presentation;

/// <summary>Gives the head on its object the mouse speed the player chose in the settings.</summary>
public sealed class HeadSensitivityFromSettings : Component
{
    protected override void Start()
    {
        if (GetComponent<VrHead>() is { } head) head.MouseDegreesPerPixel = MouseSensitivity.DegreesPerPixel(MouseSensitivity.Read(Runtime));
    }
}
