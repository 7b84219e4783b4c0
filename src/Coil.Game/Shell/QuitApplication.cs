using Coil.Engine.Core;

namespace Coil.Game.Shell;

/// <summary>The menu's quit button: ends the run the same way closing the window does.</summary>
public sealed class QuitApplication : Component
{
    public void OnClick()
    {
        Log.Info("Quit chosen in the menu.");
        Runtime.Quit();
    }
}
