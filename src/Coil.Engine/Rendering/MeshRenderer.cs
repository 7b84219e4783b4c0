namespace Coil.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material. <see cref="SharedMaterial"/> may be shared by many renderers; reading
/// <see cref="Material"/> gives this renderer its own copy on first use, so changing it affects this renderer only.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    Material? _material;
    bool _ownsMaterial;

    /// <summary>The mesh to draw; when null, the mesh of a <see cref="MeshFilter"/> on the same object.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own material: the shared one is copied on first read (an unlit textured material is made
    /// when there is none). Assigning a material makes that object the renderer's own, without a copy.
    /// </summary>
    public Material Material
    {
        get
        {
            if (_material is null)
            {
                _material = new Material(Shader.Find(Shader.UnlitTexture)) { Name = "Default (Instance)" };
            }
            else if (!_ownsMaterial)
            {
                _material = new Material(_material) { Name = _material.Name + " (Instance)" };
            }
            _ownsMaterial = true;
            return _material;
        }
        set
        {
            _material = value;
            _ownsMaterial = value is not null;
        }
    }

    /// <summary>Whether <see cref="Material"/> has made or been given a material of this renderer's own.</summary>
    public bool HasOwnMaterial => _ownsMaterial;

    /// <summary>The mesh that will be drawn: the renderer's own, else its object's <see cref="MeshFilter"/>'s.</summary>
    public Mesh? ResolveMesh() => Mesh ?? GetComponent<MeshFilter>()?.Mesh;
}
