using System.Numerics;

namespace Coil.Engine.Rendering;

/// <summary>
/// A shader with named properties (ints, floats, vectors, colours, textures). Every change bumps
/// <see cref="Version"/>. A property's type is fixed by the first set; a setter of another type replaces it.
/// </summary>
public sealed class Material
{
    /// <summary>The property that holds a material's main texture.</summary>
    public const string MainTextureProperty = "_MainTex";

    /// <summary>The property that holds a material's tint.</summary>
    public const string ColorProperty = "_Color";

    readonly List<MaterialProperty> _properties = new();
    readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    Shader _shader;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    /// <summary>A copy with the same shader and properties: what a renderer's own instance starts as.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        _blendedPass = source._blendedPass;
        IsBackdrop = source.IsBackdrop;
        foreach (var p in source._properties)
        {
            _index[p.Name] = _properties.Count;
            _properties.Add(p);
        }
    }

    public string Name { get; set; } = "";

    public Shader Shader
    {
        get => _shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(_shader, value)) return;
            _shader = value;
            Version++;
        }
    }

    /// <summary>Draw order among materials with the same sorting order: lower first.</summary>
    public int RenderQueue { get; set; }

    Shader? _blendedPass;

    /// <summary>
    /// For surfaces that are solid inside and soft at their edges. When set, <see cref="Shader"/> draws only the solid
    /// part, without blending, among the other solid parts of its sorting order, so that hidden layers fail the depth
    /// test before any shading; this second program then draws the soft part, blended, after every solid part of that
    /// sorting order. The soft part still writes depth, so where soft parts overlap the nearer one keeps its place.
    /// </summary>
    public Shader? BlendedPass
    {
        get => _blendedPass;
        set
        {
            if (ReferenceEquals(_blendedPass, value)) return;
            _blendedPass = value;
            Version++;
        }
    }

    /// <summary>
    /// For an opaque surface behind everything else in its view, such as a floor, whose program puts it at the far
    /// depth: a renderer may then draw it after the solid surfaces in front of it, so that the pixels they cover are
    /// never shaded for it, as long as what lies between keeps its look.
    /// </summary>
    public bool IsBackdrop { get; set; }

    /// <summary>Counts changes of the shader or any property.</summary>
    public int Version { get; private set; }

    /// <summary>Every property in the order it was first set; for the backend.</summary>
    public IReadOnlyList<MaterialProperty> Properties => _properties;

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector4 Color
    {
        get => HasProperty(ColorProperty) ? GetColor(ColorProperty) : ColorUtil.White;
        set => SetColor(ColorProperty, value);
    }

    public bool HasProperty(string name) => _index.ContainsKey(name);

    public void SetInt(string name, int value) => Set(new MaterialProperty(name, MaterialPropertyKind.Int, value, new Vector4(value, 0, 0, 0), null));

    public void SetFloat(string name, float value) => Set(new MaterialProperty(name, MaterialPropertyKind.Float, 0, new Vector4(value, 0, 0, 0), null));

    public void SetVector(string name, Vector4 value) => Set(new MaterialProperty(name, MaterialPropertyKind.Vector, 0, value, null));

    public void SetColor(string name, Vector4 value) => Set(new MaterialProperty(name, MaterialPropertyKind.Color, 0, value, null));

    public void SetTexture(string name, Texture2D? value) => Set(new MaterialProperty(name, MaterialPropertyKind.Texture, 0, default, value));

    /// <summary>The property's value as an int (a float is truncated); 0 when it is not set.</summary>
    public int GetInt(string name) => TryGet(name, out var p) ? (p.Kind == MaterialPropertyKind.Int ? p.IntValue : (int)p.Value.X) : 0;

    /// <summary>The property's value as a float; 0 when it is not set.</summary>
    public float GetFloat(string name) => TryGet(name, out var p) ? (p.Kind == MaterialPropertyKind.Int ? p.IntValue : p.Value.X) : 0f;

    public Vector4 GetVector(string name) => TryGet(name, out var p) ? p.Value : Vector4.Zero;

    public Vector4 GetColor(string name) => TryGet(name, out var p) ? p.Value : Vector4.Zero;

    public Texture2D? GetTexture(string name) => TryGet(name, out var p) ? p.Texture : null;

    public bool TryGet(string name, out MaterialProperty property)
    {
        if (_index.TryGetValue(name, out int i))
        {
            property = _properties[i];
            return true;
        }
        property = default;
        return false;
    }

    void Set(MaterialProperty p)
    {
        ArgumentException.ThrowIfNullOrEmpty(p.Name);
        if (_index.TryGetValue(p.Name, out int i))
        {
            if (_properties[i] == p) return;
            _properties[i] = p;
        }
        else
        {
            _index[p.Name] = _properties.Count;
            _properties.Add(p);
        }
        Version++;
    }

    public override string ToString() => Name.Length > 0 ? Name : $"Material ({_shader.Name})";
}
