using Coil.Engine.Core;

namespace Coil.Engine.Rendering;

/// <summary>A backend that draws a frame of the runtime's world; a window host calls it between the frame's two halves.</summary>
public interface IRenderer : IDisposable
{
    /// <summary>Draws every active camera's view, then the screen painters and screen texts.</summary>
    void Render(Runtime runtime);

    RenderStats Stats { get; }
}
