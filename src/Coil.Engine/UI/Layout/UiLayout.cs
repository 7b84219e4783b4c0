using System.Numerics;
using Coil.Engine.Rendering;

namespace Coil.Engine.UI;

/// <summary>
/// Where a UI object's own space lies on its canvas: screen point = <see cref="Origin"/> + <see cref="Scale"/> × local point,
/// and the object's rectangle in its own units. UI ignores rotation, so an origin and a scale are all it takes.
/// </summary>
internal readonly record struct UiLayout(Vector2 Origin, Vector2 Scale, Rect Local)
{
    public static UiLayout Screen(Vector2 screenSize) => new(Vector2.Zero, Vector2.One, new Rect(0, 0, screenSize.X, screenSize.Y));

    public Vector2 ToScreen(Vector2 local) => Origin + Scale * local;

    /// <summary>The rectangle in canvas pixels; a negative scale (a mirrored element) still gives a positive size.</summary>
    public Rect ScreenRect
    {
        get
        {
            Vector2 a = ToScreen(Local.Min), b = ToScreen(Local.Max);
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }
}
