using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Engine.UI;

/// <summary>
/// Lays out every screen-space canvas (or, asked for them, every world-space one) top-down and lists its objects in painter's order: canvases by sorting order
/// (ties by creation), objects depth first with later siblings over earlier ones, nested canvases that override
/// sorting as layers of their own. Drawing and pointer hits both read this one list, so they always agree.
/// Every list is kept between walks: a walk of an unchanged UI allocates nothing.
/// </summary>
internal sealed class UiWalker
{
    readonly List<UiNode> _scratch = new();
    readonly List<Block> _blocks = new();
    readonly List<Pending> _pending = new();
    readonly List<UiNode> _nodes = new();

    public List<UiNode> Nodes => _nodes;

    public void Walk(Runtime runtime, CanvasRenderMode mode = CanvasRenderMode.ScreenSpace)
    {
        _scratch.Clear();
        _blocks.Clear();
        _pending.Clear();
        _nodes.Clear();
        var canvases = runtime.Service<CanvasRegistry>().Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || c.RenderMode != mode || !c.IsRootCanvas) continue;
            var ctx = new Context(c.RootLayout(), 1f, true, false, default, c, c.SortingOrder);
            RunBlock(c.GameObject, ctx, canvasRoot: true);
        }
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            RunBlock(p.Object, p.Context with { Canvas = p.Canvas, Order = p.Canvas.SortingOrder, HasClip = false }, canvasRoot: false);
        }
        // Stable insertion sort: few blocks, and equal orders must keep their discovery order.
        for (int i = 1; i < _blocks.Count; i++)
        {
            var b = _blocks[i];
            int j = i - 1;
            while (j >= 0 && _blocks[j].Order > b.Order)
            {
                _blocks[j + 1] = _blocks[j];
                j--;
            }
            _blocks[j + 1] = b;
        }
        for (int i = 0; i < _blocks.Count; i++)
        {
            var b = _blocks[i];
            for (int k = 0; k < b.Count; k++) _nodes.Add(_scratch[b.Start + k]);
        }
    }

    /// <summary>The top-most object under a point whose graphic catches the pointer, or null.</summary>
    public GameObject? Raycast(Vector2 point)
    {
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (!n.BlocksRaycasts || !n.ScreenRect.Contains(point)) continue;
            if (n.HasClip && !n.Clip.Contains(point)) continue;
            if (HasRaycastTarget(n.Object)) return n.Object;
        }
        return null;
    }

    static bool HasRaycastTarget(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiGraphic g && g.RaycastTarget && g.IsActiveAndEnabled) return true;
        return false;
    }

    void RunBlock(GameObject root, Context ctx, bool canvasRoot)
    {
        int start = _scratch.Count;
        Visit(root, ctx, canvasRoot);
        _blocks.Add(new Block(ctx.Order, start, _scratch.Count - start));
    }

    void Visit(GameObject go, Context ctx, bool canvasRoot)
    {
        if (!go.ActiveInHierarchy) return;
        if (!canvasRoot)
        {
            var rect = go.GetComponent<UiRect>();
            if (rect is not null) ctx.Layout = rect.LayoutIn(ctx.Layout);
        }
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled)
        {
            ctx.Alpha = group.IgnoreParentGroups ? group.Alpha : ctx.Alpha * group.Alpha;
            ctx.Blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : ctx.Blocks && group.BlocksRaycasts;
        }
        Rect screen = ctx.Layout.ScreenRect;
        _scratch.Add(new UiNode(go, ctx.Layout, screen, ctx.Alpha, ctx.Blocks, ctx.HasClip, ctx.Clip, ctx.Canvas, ctx.Order));
        var mask = go.GetComponent<UiMask>();
        if (mask is not null && mask.Enabled)
        {
            ctx.Clip = ctx.HasClip ? ctx.Clip.Intersect(screen) : screen;
            ctx.HasClip = true;
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf) continue;
            var nested = child.GetComponent<Canvas>();
            if (nested is not null && nested.Enabled && nested.OverrideSorting)
            {
                _pending.Add(new Pending(child, ctx, nested));
                continue;
            }
            Visit(child, ctx, canvasRoot: false);
        }
    }

    record struct Context(UiLayout Layout, float Alpha, bool Blocks, bool HasClip, Rect Clip, Canvas Canvas, int Order);

    readonly record struct Block(int Order, int Start, int Count);

    readonly record struct Pending(GameObject Object, Context Context, Canvas Canvas);
}
