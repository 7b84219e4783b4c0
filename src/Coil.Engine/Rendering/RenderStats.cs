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

    /// <summary>Body pieces (runs of a strip's rows, solid or one side of its edge) in view and tested against nearer bodies.</summary>
    public int BodyPiecesTested { get; set; }

    /// <summary>Of those, the pieces left out as hidden.</summary>
    public int BodyPiecesHidden { get; set; }

    /// <summary>Sprites left out as lying wholly under nearer bodies.</summary>
    public int SpritesHidden { get; set; }

    /// <summary>Stopwatch ticks spent filling the occlusion grid (and working out, ahead, which pieces it hides).</summary>
    public long OcclusionTicks { get; set; }

    /// <summary>Draw calls for meshes: a whole mesh, or the ranges of one mesh's triangles drawn together.</summary>
    public int MeshDraws { get; set; }

    /// <summary>Body triangles handed to the GL driver.</summary>
    public int MeshTriangles { get; set; }

    public void Reset()
    {
        BodyPiecesTested = BodyPiecesHidden = 0;
        OcclusionTicks = 0;
        MeshDraws = MeshTriangles = SpritesHidden = 0;
        Cameras = Sprites = Meshes = MeshesCulled = Texts = SpriteBatches = TextureUploads = MeshUploads = 0;
    }
}
