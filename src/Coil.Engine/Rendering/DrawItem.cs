namespace Coil.Engine.Rendering;

/// <summary>What a world draw item is; meshes of one sorting order go before its sprites.</summary>
public enum DrawItemKind
{
    Mesh,
    Sprite,
}

/// <summary>
/// A world renderer in draw order: sorting order, then meshes before sprites, then material queue, then discovery
/// order. <see cref="BlendedPass"/> marks the soft second pass of a material that has one (<see cref="Material.BlendedPass"/>).
/// </summary>
public readonly record struct DrawItem(int SortingOrder, DrawItemKind Kind, int Queue, int Sequence, Renderer Renderer, bool BlendedPass = false)
{
    /// <summary>The queue of every blended second pass: after all other meshes of its sorting order.</summary>
    public const int BlendedPassQueue = int.MaxValue;

    public static readonly Comparison<DrawItem> Order = static (a, b) =>
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        // As numbers: an enum's own CompareTo takes an object, a box for every comparison of a sort.
        c = ((int)a.Kind).CompareTo((int)b.Kind);
        if (c != 0) return c;
        c = a.Queue.CompareTo(b.Queue);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };
}
