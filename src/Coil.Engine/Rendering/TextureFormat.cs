namespace Coil.Engine.Rendering;

/// <summary>How a texture stores its texels.</summary>
public enum TextureFormat
{
    /// <summary>Four bytes per texel: red, green, blue, alpha.</summary>
    Rgba8,

    /// <summary>Four 32-bit floats per texel: data for shaders, such as a snake's backbone points.</summary>
    RgbaFloat,
}
