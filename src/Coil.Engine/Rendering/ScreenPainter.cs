using Coil.Engine.Core;

namespace Coil.Engine.Rendering;

/// <summary>
/// A component that draws 2D shapes, pictures and text on the screen after every camera, such as a menu layer.
/// Painters paint in increasing <see cref="SortingOrder"/>.
/// </summary>
public abstract class ScreenPainter : Component
{
    internal override bool IsDrawn => true;

    public int SortingOrder { get; set; }

    /// <summary>Adds this frame's drawing to the list; called once per drawn frame, after every per-frame step.</summary>
    public abstract void Paint(ScreenDrawList list);
}
