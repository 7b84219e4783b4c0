namespace Coil.Engine.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    /// <summary>Nearest texel: exact values, what data textures need.</summary>
    Point,

    Bilinear,
}
