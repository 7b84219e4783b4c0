using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Rendering;

/// <summary>Draws its object's sprite tinted by <see cref="Color"/>; hidden while disabled.</summary>
public sealed class SpriteRenderer : Component
{
    /// <summary>Tint as RGBA, each 0 to 1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;
}
