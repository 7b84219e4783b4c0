using System.Globalization;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>
/// What the three loading bars share: a percentage that fills on time alone at <see cref="speed"/> percent a
/// second, optionally only up to <see cref="specifiedValue"/> and looping, shown as a fill and a whole-number text.
/// </summary>
public abstract class LoadingBar : Component
{
    public const string FinishedLine = "finished loading";

    public GameObject? loadingBar;
    public GameObject? textPercent;
    public bool isOn;
    public bool restart;
    public bool finishedbar;
    public bool enableSpecified;
    public bool enableLoop;
    public float currentPercent;
    public int speed;
    public float specifiedValue;

    int _shownPercent = int.MinValue;

    protected override void Update()
    {
        float p = currentPercent;
        float dt = Time.DeltaTime;
        bool looped = false;
        if (p <= 100f && isOn && !enableSpecified) p += dt * speed;
        if (p <= 100f && isOn && enableSpecified)
        {
            if (p <= specifiedValue) p += dt * speed;
            if (enableLoop && p >= specifiedValue)
            {
                p = 0f;
                looped = true;
            }
        }
        currentPercent = p;
        if (!looped) AtTheEnd();
        EveryFrame();
        Display();
    }

    /// <summary>What happens at or past 100 percent.</summary>
    protected abstract void AtTheEnd();

    /// <summary>A step run every frame after the end check, also after a loop reset.</summary>
    protected virtual void EveryFrame()
    {
    }

    protected void Finish()
    {
        Log.Info(FinishedLine);
        finishedbar = true;
    }

    void Display()
    {
        float p = currentPercent;
        if (IsAlive(loadingBar))
        {
            var image = loadingBar!.GetComponent<UiImage>();
            if (image is not null) image.FillAmount = p / 100f;
        }
        if (IsAlive(textPercent))
        {
            var text = textPercent!.GetComponent<UiText>();
            // Cut towards zero; the text is rebuilt only when the whole number changes.
            int whole = float.IsFinite(p) ? (int)Math.Clamp(p, -1e9f, 1e9f) : 0;
            if (text is not null && (whole != _shownPercent || text.Text.Length == 0))
            {
                _shownPercent = whole;
                text.Text = whole.ToString(CultureInfo.InvariantCulture) + "%";
            }
        }
    }
}
