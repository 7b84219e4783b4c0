namespace Coil.Engine.Rendering;

/// <summary>The type of a material property, which decides how it reaches the shader.</summary>
public enum MaterialPropertyKind
{
    Int,
    Float,
    Vector,
    Color,
    Texture,
}
