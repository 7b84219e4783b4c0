using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Engine.UI;

/// <summary>One UI object as the walker met it: its layout, its rectangle in canvas pixels and what its groups and masks say.</summary>
internal readonly record struct UiNode(
    GameObject Object,
    UiLayout Layout,
    Rect ScreenRect,
    float Alpha,
    bool BlocksRaycasts,
    bool HasClip,
    Rect Clip,
    Canvas Canvas,
    int SortingOrder);
