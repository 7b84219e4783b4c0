using Coil.Engine.Rendering;

namespace Coil.Desktop.Rendering;

/// <summary>A world renderer in draw order: sorting order, then meshes before sprites, then material queue, then discovery order.</summary>
internal readonly record struct DrawItem(int SortingOrder, int Kind, int Queue, int Sequence, Renderer Renderer)
{
    public const int MeshKind = 0;
    public const int SpriteKind = 1;

    public static readonly Comparison<DrawItem> Order = static (a, b) =>
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        c = a.Kind.CompareTo(b.Kind);
        if (c != 0) return c;
        c = a.Queue.CompareTo(b.Queue);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };
}
