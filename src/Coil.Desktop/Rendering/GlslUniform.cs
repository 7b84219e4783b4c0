namespace Coil.Desktop.Rendering;

/// <summary>A uniform declared by a GLSL program: its name, its GLSL type and its location.</summary>
internal readonly record struct GlslUniform(string Name, string Type, int Location);
