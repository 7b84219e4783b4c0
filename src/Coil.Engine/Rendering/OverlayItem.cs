using Coil.Engine.Core;

namespace Coil.Engine.Rendering;

/// <summary>A screen painter or screen-anchored text in paint order: sorting order, then discovery order (texts first).</summary>
public readonly record struct OverlayItem(int SortingOrder, int Sequence, Component Source)
{
    public static readonly Comparison<OverlayItem> Order = static (a, b) =>
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };
}
