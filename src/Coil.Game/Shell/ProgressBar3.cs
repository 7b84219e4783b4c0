using Coil.Engine.Core;

namespace Coil.Game.Shell;

/// <summary>The loading bar of a start-up screen: when it finishes it also hides <see cref="Initialisation"/>.</summary>
public sealed class ProgressBar3 : LoadingBar
{
    public GameObject? Initialisation;

    protected override void AtTheEnd()
    {
        if (currentPercent == 100f) currentPercent = 0f;
        else if (currentPercent > 100f)
        {
            if (restart) currentPercent = 0f;
            else if (!finishedbar)
            {
                if (IsAlive(Initialisation)) Initialisation!.SetActive(false);
                Finish();
            }
        }
    }
}
