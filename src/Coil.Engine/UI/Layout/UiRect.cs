using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Engine.UI;

/// <summary>
/// The rectangle of a UI object, laid out inside its parent's rectangle by anchors, pivot, anchored position and
/// size delta, in the canvas's layout units. The object's transform contributes only its local scale (x, y); its
/// position and rotation are not used by UI layout.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>Lower-left anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of this rectangle, as a fraction of its size, that the anchored position places.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchors' reference point, in layout units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the span between the anchors; with both anchors at one point this is the size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The rectangle in this object's own layout units, relative to its pivot (as the layout computes it now).</summary>
    public Rect Rect => UiLayoutResolver.Of(GameObject).Local;

    public float Width => Rect.Width;

    public float Height => Rect.Height;

    /// <summary>The outermost enabled canvas above (or on) this object, or null when it is under none.</summary>
    public Canvas? RootCanvas => Canvas.RootOf(GameObject);

    /// <summary>
    /// The rectangle in canvas pixels: screen pixels for a screen-space canvas, origin bottom-left, y up. Under a
    /// world-space canvas it is in that canvas's units; <see cref="Canvas.CanvasToWorld"/> places it in the world.
    /// </summary>
    public Rect GetScreenRect() => UiLayoutResolver.Of(GameObject).ScreenRect;

    /// <summary>Whether a screen point lies inside <see cref="GetScreenRect"/> (left and bottom edges in, right and top out).</summary>
    public bool Contains(Vector2 screenPoint) => GetScreenRect().Contains(screenPoint);

    /// <summary>Puts both anchors and the pivot at one point, sized <paramref name="size"/> and offset by <paramref name="position"/>.</summary>
    public void Place(Vector2 anchorAndPivot, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchorAndPivot;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>Stretches over the whole parent, inset by <paramref name="inset"/> units on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset, -2f * inset);
    }

    /// <summary>Sets the width (axis 0) or height (axis 1) in layout units, whatever the anchors span.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = Transform.Parent is null ? UiLayout.Screen(Runtime.Input.ScreenSize) : UiLayoutResolver.Of(Transform.Parent.GameObject);
        Vector2 span = (AnchorMax - AnchorMin) * parent.Local.Size;
        Vector2 d = SizeDelta;
        if (axis == 0) d.X = size - span.X;
        else d.Y = size - span.Y;
        SizeDelta = d;
    }

    internal UiLayout LayoutIn(in UiLayout parent)
    {
        Rect p = parent.Local;
        Vector2 aMin = p.Min + p.Size * AnchorMin;
        Vector2 aMax = p.Min + p.Size * AnchorMax;
        Vector2 size = aMax - aMin + SizeDelta;
        Vector2 pivotAt = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        Vector3 s3 = Transform.LocalScale;
        var scale = parent.Scale * new Vector2(s3.X, s3.Y);
        return new UiLayout(parent.ToScreen(pivotAt), scale, new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y));
    }
}
