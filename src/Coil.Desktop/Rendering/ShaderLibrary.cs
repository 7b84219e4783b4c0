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
    };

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
