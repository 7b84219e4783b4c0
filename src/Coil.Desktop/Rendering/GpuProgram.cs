using System.Text.RegularExpressions;
using Raylib_cs;

namespace Coil.Desktop.Rendering;

/// <summary>
/// One GLSL program with what drawing needs to know of it: its material-property uniforms with their types, and
/// the material map slot that feeds each of its samplers.
/// </summary>
internal sealed partial class GpuProgram
{
    // raylib binds a texture to a sampler through a material map; maps 7 to 9 are bound as cube maps, so they are skipped.
    internal static readonly int[] MapSlots = { 0, 1, 2, 3, 4, 5, 6, 10 };

    // Uniforms that raylib fills itself on every draw.
    static readonly HashSet<string> BuiltIns = new(StringComparer.Ordinal)
    {
        "mvp", "matView", "matProjection", "matModel", "matNormal", "colDiffuse", "texture0", "texture1", "texture2",
    };

    GpuProgram(string name, Shader shader, Material material, GlslUniform[] uniforms, string[] samplers)
    {
        Name = name;
        Shader = shader;
        Material = material;
        Uniforms = uniforms;
        Samplers = samplers;
    }

    public string Name { get; }

    /// <summary>Location of the edge pass's side switch (see the snake shader), or -1.</summary>
    public int EdgeSideLocation { get; private init; } = -1;

    public Shader Shader { get; }

    /// <summary>The raylib material that carries this program and the textures of the draw under way.</summary>
    public Material Material;

    public GlslUniform[] Uniforms { get; }

    /// <summary>Sampler names in slot order: sampler i is fed by material map <see cref="MapSlots"/>[i].</summary>
    public string[] Samplers { get; }

    /// <summary>Compiles one source holding both stages between "#ifdef VERTEX" and "#ifdef FRAGMENT"; null on failure.</summary>
    public static unsafe GpuProgram? Compile(string name, string source, out string? error)
    {
        string vs = "#version 330\n#define VERTEX\n" + source;
        string fs = "#version 330\n#define FRAGMENT\n" + source;
        Shader shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            error = $"shader \"{name}\" did not compile or link";
            return null;
        }
        var uniforms = new List<GlslUniform>();
        var samplers = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in UniformDeclaration().Matches(source))
        {
            string type = m.Groups[1].Value, uname = m.Groups[2].Value;
            if (BuiltIns.Contains(uname) || !seen.Add(uname)) continue;
            if (type == "sampler2D")
            {
                if (samplers.Count == MapSlots.Length)
                {
                    Raylib.UnloadShader(shader);
                    error = $"shader \"{name}\" has more than {MapSlots.Length} samplers";
                    return null;
                }
                shader.Locs[(int)ShaderLocationIndex.MapAlbedo + MapSlots[samplers.Count]] = Raylib.GetShaderLocation(shader, uname);
                samplers.Add(uname);
            }
            else
            {
                uniforms.Add(new GlslUniform(uname, type, Raylib.GetShaderLocation(shader, uname)));
            }
        }
        Material material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        error = null;
        return new GpuProgram(name, shader, material, uniforms.ToArray(), samplers.ToArray()) { EdgeSideLocation = Raylib.GetShaderLocation(shader, "_EdgeSide") };
    }

    /// <summary>Frees the program and the material's map array; the textures in the maps belong to the texture cache.</summary>
    public unsafe void Unload()
    {
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(Material.Maps);
        Material.Maps = null;
    }

    [GeneratedRegex(@"uniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+(\w+)\s*;")]
    private static partial Regex UniformDeclaration();
}
