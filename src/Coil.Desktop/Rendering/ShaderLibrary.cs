using System.Reflection;
using Coil.Engine.Core;

namespace Coil.Desktop.Rendering;

/// <summary>
/// Maps shader names to GLSL programs embedded as "Shaders/&lt;name with '/' as '.'&gt;.glsl", compiled on first use.
/// An unknown or broken shader is reported once and drawn with the unlit textured program instead.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    readonly Dictionary<string, GpuProgram?> _programs = new(StringComparer.Ordinal);
    readonly Assembly _assembly;
    readonly Log _log;

    public ShaderLibrary(Log log, Assembly? assembly = null)
    {
        _log = log;
        _assembly = assembly ?? typeof(ShaderLibrary).Assembly;
    }

    /// <summary>The program for a shader name, or the fallback program when it has none.</summary>
    public GpuProgram Get(string shaderName)
    {
        if (_programs.TryGetValue(shaderName, out var p)) return p ?? Fallback;
        p = Load(shaderName);
        _programs[shaderName] = p;
        return p ?? Fallback;
    }

    GpuProgram Fallback
    {
        get
        {
            const string name = Coil.Engine.Rendering.Shader.UnlitTexture;
            if (!_programs.TryGetValue(name, out var p) || p is null)
            {
                p = Load(name) ?? throw new InvalidOperationException("The built-in unlit shader failed to compile.");
                _programs[name] = p;
            }
            return p;
        }
    }

    public static string ResourceNameOf(string shaderName) => "Shaders/" + shaderName.Replace('/', '.') + ".glsl";

    // Programs that are another program's source with switches defined, so the variants never drift apart.
    static readonly Dictionary<string, (string Source, string[] Defines)> Variants = new()
    {
        ["Unlit/SnakeGenShaderM"] = ("Unlit/SnakeGenShader", ["OBJECT_SPACE"]),
        ["Unlit/SnakeGenShaderEdge"] = ("Unlit/SnakeGenShader", ["EDGE_PASS"]),
        ["Unlit/SnakeGenShaderMEdge"] = ("Unlit/SnakeGenShader", ["OBJECT_SPACE", "EDGE_PASS"]),
        ["Unlit/SnakeGenShader Steady"] = ("Unlit/SnakeGenShader", ["STEADY"]),
        ["Unlit/SnakeGenShaderM Steady"] = ("Unlit/SnakeGenShader", ["OBJECT_SPACE", "STEADY"]),
        ["Unlit/SnakeGenShaderEdge Steady"] = ("Unlit/SnakeGenShader", ["EDGE_PASS", "STEADY"]),
        ["Unlit/SnakeGenShaderMEdge Steady"] = ("Unlit/SnakeGenShader", ["OBJECT_SPACE", "EDGE_PASS", "STEADY"]),
    };

    /// <summary>The material property that switches a program's glow, off in its steady variant.</summary>
    public const string GlowProperty = "_SnakeGlowEnabled";

    // Software GL runs both sides of a branch for every fragment, even on a uniform: a program compiled without the
    // glow leaves its work out for the snakes that do not glow.
    static readonly Dictionary<string, string> SteadyVariants = new(StringComparer.Ordinal)
    {
        ["Unlit/SnakeGenShader"] = "Unlit/SnakeGenShader Steady",
        ["Unlit/SnakeGenShaderM"] = "Unlit/SnakeGenShaderM Steady",
        ["Unlit/SnakeGenShaderEdge"] = "Unlit/SnakeGenShaderEdge Steady",
        ["Unlit/SnakeGenShaderMEdge"] = "Unlit/SnakeGenShaderMEdge Steady",
    };

    /// <summary>Whether steady variants are used; off draws every snake with the program that can glow.</summary>
    internal static bool UseSteadyVariants { get; set; } = true;

    /// <summary>Draws given a steady variant since the process started.</summary>
    internal static int SteadyDraws { get; private set; }

    /// <summary>
    /// The program for <paramref name="shaderName"/> as <paramref name="material"/> draws it: its steady variant
    /// while the material's glow is off, else the program itself.
    /// </summary>
    public GpuProgram Get(string shaderName, Coil.Engine.Rendering.Material material)
    {
        if (UseSteadyVariants && material.GetInt(GlowProperty) == 0 && SteadyVariants.TryGetValue(shaderName, out var steady))
        {
            SteadyDraws++;
            return Get(steady);
        }
        return Get(shaderName);
    }

    GpuProgram? Load(string shaderName)
    {
        string sourceName = shaderName, prefix = "";
        if (Variants.TryGetValue(shaderName, out var variant))
        {
            sourceName = variant.Source;
            foreach (string define in variant.Defines) prefix += "#define " + define + "\n";
        }
        using var stream = _assembly.GetManifestResourceStream(ResourceNameOf(sourceName));
        if (stream is null)
        {
            _log.Error($"Shader \"{shaderName}\" has no program ({ResourceNameOf(shaderName)}); drawing with \"{Coil.Engine.Rendering.Shader.UnlitTexture}\".");
            return null;
        }
        string source = prefix + new StreamReader(stream).ReadToEnd();
        var program = GpuProgram.Compile(shaderName, source, out string? error);
        if (program is null) _log.Error($"Shader \"{shaderName}\": {error}; drawing with \"{Coil.Engine.Rendering.Shader.UnlitTexture}\".");
        return program;
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values) p?.Unload();
        _programs.Clear();
    }
}
