using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Rendering;

/// <summary>Measures text as the renderer will draw it, for layout.</summary>
public interface ITextMetrics
{
    /// <summary>Width and height in pixels of the text at a font size (the height of one line) in pixels.</summary>
    Vector2 Measure(string text, float fontSize);
}

/// <summary>Where layout code finds the text metrics of the running backend.</summary>
public static class TextMetrics
{
    /// <summary>The resource name under which a backend registers its <see cref="ITextMetrics"/>.</summary>
    public const string ResourceName = "Engine/TextMetrics";

    /// <summary>The backend's metrics, or an estimate when none is registered (headless runs).</summary>
    public static ITextMetrics For(Runtime runtime) => runtime.Resources.Load<ITextMetrics>(ResourceName) ?? EstimatedTextMetrics.Instance;
}

/// <summary>Text metrics with no font: every character half a font size wide, lines one font size high.</summary>
public sealed class EstimatedTextMetrics : ITextMetrics
{
    public static readonly EstimatedTextMetrics Instance = new();

    public Vector2 Measure(string text, float fontSize)
    {
        int lines = 1, longest = 0, current = 0;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
                current = 0;
                continue;
            }
            if (!char.IsLowSurrogate(c)) current++;
            if (current > longest) longest = current;
        }
        return new Vector2(longest * fontSize * 0.5f, lines * fontSize);
    }
}
