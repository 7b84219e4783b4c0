using System.Numerics;

namespace Coil.Engine.Rendering;

/// <summary>A line (or lines) of text, anchored to the screen or to its object's world position.</summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = "";

    /// <summary>Height of a line in screen pixels.</summary>
    public float FontSize { get; set; } = 24f;

    public Vector4 Color { get; set; } = ColorUtil.White;

    public TextSpace Space { get; set; } = TextSpace.Screen;

    /// <summary>Anchor in screen pixels, origin bottom-left, when <see cref="Space"/> is <see cref="TextSpace.Screen"/>.</summary>
    public Vector2 ScreenPosition { get; set; }

    /// <summary>The point of the text's box that sits on the anchor: (0, 0) bottom-left, (0.5, 0.5) centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Screen-space anchor for a camera: the fixed position, or the object's position as that camera sees it.</summary>
    public Vector2 AnchorOn(Camera camera)
    {
        if (Space == TextSpace.Screen) return ScreenPosition;
        Vector3 s = camera.WorldToScreenPoint(Transform.Position);
        return new Vector2(s.X, s.Y);
    }
}
