using System.Numerics;

namespace Coil.Engine.Rendering;

/// <summary>
/// One 2D drawing step on the screen, in pixels from the bottom-left: a filled rectangle, a textured rectangle,
/// a text, or the start or end of a clipping rectangle.
/// </summary>
public readonly record struct ScreenDrawCommand(
    ScreenDrawCommandKind Kind,
    Rect Rect,
    Vector4 Color,
    Texture2D? Texture = null,
    Rect Uv = default,
    string? Text = null,
    float FontSize = 0f,
    Vector2 Pivot = default);
