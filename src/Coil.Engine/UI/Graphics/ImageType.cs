namespace Coil.Engine.UI;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    Simple,

    /// <summary>Only a part is drawn, by <see cref="UiImage.FillMethod"/> and <see cref="UiImage.FillAmount"/>.</summary>
    Filled,
}
