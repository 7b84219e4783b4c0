using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>Clips everything below this object to its rectangle, for drawing and for pointer hits (a scroll view's viewport).</summary>
public sealed class UiMask : Component
{
}
