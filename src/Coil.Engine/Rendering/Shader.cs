using System.Collections.Concurrent;

namespace Coil.Engine.Rendering;

/// <summary>
/// A shader named as the game asks for it ("Unlit/Texture"); the backend maps the name to a GPU program.
/// Shaders are handles only, so one name always gives the same object.
/// </summary>
public sealed class Shader
{
    /// <summary>Textured, tinted by "_Color": sprites and plain meshes.</summary>
    public const string UnlitTexture = "Unlit/Texture";

    /// <summary>A flat colour from "_Color".</summary>
    public const string UnlitColor = "Unlit/Color";

    static readonly ConcurrentDictionary<string, Shader> ByName = new(StringComparer.Ordinal);

    Shader(string name) => Name = name;

    public string Name { get; }

    /// <summary>The shader of that name; never null, since programs are supplied by the backend.</summary>
    public static Shader Find(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return ByName.GetOrAdd(name, static n => new Shader(n));
    }

    public override string ToString() => Name;
}
