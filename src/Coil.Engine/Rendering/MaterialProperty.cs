using System.Numerics;

namespace Coil.Engine.Rendering;

/// <summary>One named value of a material: an int, a float, a vector or colour, or a texture.</summary>
public readonly record struct MaterialProperty(string Name, MaterialPropertyKind Kind, int IntValue, Vector4 Value, Texture2D? Texture)
{
    public float FloatValue => Value.X;
}
