using Coil.Engine.Rendering;

namespace Coil.Desktop.Hosting;

/// <summary>A copy of the renderer's counters for one frame.</summary>
public readonly record struct RenderStatsSnapshot(int Cameras, int Sprites, int SpriteBatches, int Meshes, int MeshesCulled, int Texts, int TextureUploads, int MeshUploads)
{
    public static RenderStatsSnapshot Of(RenderStats s) =>
        new(s.Cameras, s.Sprites, s.SpriteBatches, s.Meshes, s.MeshesCulled, s.Texts, s.TextureUploads, s.MeshUploads);
}
