namespace Coil.Game.Shell;

/// <summary>The plain loading bar: landing exactly on 100 starts again; passing it stops there (or restarts) and says so once.</summary>
public sealed class ProgressBar : LoadingBar
{
    protected override void AtTheEnd()
    {
        if (currentPercent == 100f) currentPercent = 0f;
        else if (currentPercent > 100f)
        {
            if (restart) currentPercent = 0f;
            else if (!finishedbar) Finish();
        }
    }
}
