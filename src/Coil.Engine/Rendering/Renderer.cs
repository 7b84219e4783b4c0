using Coil.Engine.Core;

namespace Coil.Engine.Rendering;

/// <summary>Base of the components that draw something in the world: draw order and layer filtering.</summary>
public abstract class Renderer : Component
{
    internal override bool IsDrawn => true;

    /// <summary>Draw order: lower first, so higher orders show on top where things overlap at the same depth.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether a camera with this culling mask draws the renderer's object.</summary>
    public bool IsSeenBy(Camera camera) => (camera.CullingMask & (1 << (GameObject.Layer & 31))) != 0;
}
