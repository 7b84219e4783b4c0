using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Engine.UI;

/// <summary>
/// One primitive for the renderer, in screen pixels with the origin at the bottom-left and y up. Images: fill
/// <see cref="Rect"/> with <see cref="Color"/> (times the texture over <see cref="Uv"/>, v up), or for a radial fill
/// only the sector of <see cref="Rect"/> around its centre from <see cref="RadialStartDegrees"/> sweeping
/// <see cref="RadialSweepDegrees"/> (0° = +x, counter-clockwise positive). Texts: <see cref="Text"/> at
/// <see cref="FontSize"/> pixels aligned in <see cref="Rect"/>. When <see cref="HasClip"/>, draw only inside <see cref="Clip"/>.
/// </summary>
public readonly record struct UiDrawCommand
{
    public UiDrawKind Kind { get; init; }

    public Rect Rect { get; init; }

    /// <summary>Final colour: the graphic's colour × its control tint, alpha × the canvas groups' alpha.</summary>
    public Vector4 Color { get; init; }

    public bool HasClip { get; init; }

    public Rect Clip { get; init; }

    /// <summary>A texture object or resource name; null for a plain colour.</summary>
    public object? Texture { get; init; }

    /// <summary>Texture coordinates of <see cref="Rect"/>, 0 to 1, v = 0 at the bottom.</summary>
    public Rect Uv { get; init; }

    public bool IsRadial { get; init; }

    public float RadialStartDegrees { get; init; }

    public float RadialSweepDegrees { get; init; }

    public string? Text { get; init; }

    public float FontSize { get; init; }

    public TextAnchor Alignment { get; init; }

    public string? FontName { get; init; }

    /// <summary>The layer (canvas) the command belongs to, and its sorting order.</summary>
    public Canvas Canvas { get; init; }

    public int SortingOrder { get; init; }

    /// <summary>The object whose graphic this is.</summary>
    public GameObject Source { get; init; }
}
