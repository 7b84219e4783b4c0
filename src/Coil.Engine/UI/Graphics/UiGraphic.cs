using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>Something drawn in a UI rectangle: a colour, whether it catches the pointer, and the tint its control gives it.</summary>
public abstract class UiGraphic : Component
{
    /// <summary>RGBA, each 0 to 1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Whether the pointer can hit this graphic (and so the controls it belongs to).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplies <see cref="Color"/> when drawn; a control sets it by its state (highlighted, pressed, disabled).</summary>
    public Vector4 Tint { get; set; } = Vector4.One;
}
