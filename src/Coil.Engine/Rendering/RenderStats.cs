namespace Coil.Engine.Rendering;

/// <summary>What the renderer did in its last frame.</summary>
public sealed class RenderStats
{
    public int Cameras { get; set; }

    public int Sprites { get; set; }

    public int Meshes { get; set; }

    public int MeshesCulled { get; set; }

    public int Texts { get; set; }

    /// <summary>Textured quad batches: consecutive sprites with the same texture share one.</summary>
    public int SpriteBatches { get; set; }

    public int TextureUploads { get; set; }

    public int MeshUploads { get; set; }

    public void Reset()
    {
        Cameras = Sprites = Meshes = MeshesCulled = Texts = SpriteBatches = TextureUploads = MeshUploads = 0;
    }
}
