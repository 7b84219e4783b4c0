namespace Coil.Engine.UI;

/// <summary>A coloured rectangle, optionally textured, optionally drawn partly filled (loading bars, the gaze dwell ring).</summary>
public sealed class UiImage : UiGraphic
{
    float _fillAmount = 1f;

    /// <summary>A texture object or resource name for the renderer to resolve; null draws a plain colour.</summary>
    public object? Texture { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>The filled fraction, kept within 0 to 1 (NaN counts as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where the fill starts; see <see cref="UI.FillMethod"/> for the numbers. Out-of-range values wrap.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills turn clockwise unless this is false.</summary>
    public bool FillClockwise { get; set; } = true;
}
