using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>
/// The five stars of the rate-us prompt. A press animates the stars from the shown count to the pressed one; three
/// stars or more count as rated, and four or five (or three straight from five) open the store page.
/// </summary>
public sealed class RatingSystem : Component
{
    /// <summary>The state that shows each start rating, by stars − 1.</summary>
    public static readonly string[] StartupStates = ["Rating1_f5", "Rating2_f1", "Rating3_f1", "Rating4_f1", "Rating5_f1"];

    public Animator? ratingAnimator;
    public int startupRating = 1;
    public GameObject? RateUs;

    /// <summary>The animator state that moves the stars from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static string StateName(int to, int from) => "Rating" + to + "_f" + from;

    protected override void Start()
    {
        if (startupRating is >= 1 and <= 5) ratingAnimator?.Play(StartupStates[startupRating - 1]);
    }

    public void setRating(float btnRating)
    {
        int s = startupRating;
        if (!(btnRating is 1f or 2f or 3f or 4f or 5f) || s is < 1 or > 5) return;
        int k = (int)btnRating;
        if (k == s) return;
        ratingAnimator?.Play(StateName(k, s));
        startupRating = k;
        if (k < 3) return;
        Log.Info(k + " stars");
        Runtime.Services.Settings.SetInt(SettingsKeys.HasRated, 1);
        if (IsAlive(RateUs)) RateUs!.SetActive(false);
        if (k >= 4 || s == 5) Runtime.Services.LinkOpener.Open(Runtime.Services.StorePageLink);
    }
}
