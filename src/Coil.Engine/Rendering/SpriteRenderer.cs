using System.Numerics;

namespace Coil.Engine.Rendering;

/// <summary>Draws a sprite at its object's transform, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Tint, RGBA from 0 to 1, multiplied with the sprite's texels.</summary>
    public Vector4 Color { get; set; } = ColorUtil.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }
}
