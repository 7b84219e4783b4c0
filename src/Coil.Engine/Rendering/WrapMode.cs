namespace Coil.Engine.Rendering;

/// <summary>What a texture shows outside the unit square of texture coordinates.</summary>
public enum WrapMode
{
    Clamp,
    Repeat,
}
