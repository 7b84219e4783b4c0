using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Rendering;

/// <summary>
/// The frame's world drawing in the order a backend executes it, built without a display: the cameras by depth,
/// the world renderers in draw order, the world-anchored texts, and the screen overlay (screen texts and painters)
/// in paint order. The UI toolkit's canvases have their own list beside this one. Reused from frame to frame.
/// </summary>
public sealed class WorldDrawList
{
    readonly List<Camera> _cameras = new();
    readonly List<SpriteRenderer> _sprites = new();
    readonly List<MeshRenderer> _meshRenderers = new();
    readonly List<TextRenderer> _texts = new();
    readonly List<TextRenderer> _worldTexts = new();
    readonly List<ScreenPainter> _painters = new();
    readonly List<DrawItem> _items = new();
    readonly List<OverlayItem> _overlay = new();

    /// <summary>Cameras in drawing order: lower depth first, equal depths in creation order.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>
    /// Meshes and visible sprites in draw order; each camera draws those its culling mask sees. A mesh whose material
    /// has a blended pass is listed twice: its solid pass in its queue, its blended pass after every other mesh of its
    /// sorting order.
    /// </summary>
    public IReadOnlyList<DrawItem> Items => _items;

    /// <summary>Texts anchored to a world position, drawn flat over each camera's view that sees them.</summary>
    public IReadOnlyList<TextRenderer> WorldTexts => _worldTexts;

    /// <summary>Screen texts and screen painters in paint order, drawn once over the whole window after every camera.</summary>
    public IReadOnlyList<OverlayItem> Overlay => _overlay;

    public void Build(Runtime runtime)
    {
        Collect(runtime);
        SortByDepth(_cameras);

        _items.Clear();
        int seq = 0;
        foreach (var m in _meshRenderers)
        {
            // A renderer not yet given its material (a snake's head piece in the frame it was made, before its first
            // update dresses it) has no look to show; drawing it in a plain default would flash a white shape.
            var material = m.SharedMaterial;
            if (material is null) continue;
            _items.Add(new DrawItem(m.SortingOrder, DrawItemKind.Mesh, material.RenderQueue, seq, m));
            // The soft part waits until every solid part of the sorting order is in the depth buffer.
            if (material.BlendedPass is not null) _items.Add(new DrawItem(m.SortingOrder, DrawItemKind.Mesh, DrawItem.BlendedPassQueue, seq, m, BlendedPass: true));
            seq++;
        }
        // A sprite with nothing to show or fully transparent would only cost a texture switch.
        foreach (var s in _sprites)
            if (s.Sprite is not null && s.Color.W > 0f) _items.Add(new DrawItem(s.SortingOrder, DrawItemKind.Sprite, 0, seq++, s));
        _items.Sort(DrawItem.Order);

        _worldTexts.Clear();
        _overlay.Clear();
        seq = 0;
        foreach (var t in _texts)
        {
            if (t.Space == TextSpace.Screen) _overlay.Add(new OverlayItem(t.SortingOrder, seq++, t));
            else _worldTexts.Add(t);
        }
        foreach (var p in _painters) _overlay.Add(new OverlayItem(p.SortingOrder, seq++, p));
        _overlay.Sort(OverlayItem.Order);
    }

    // One walk over the runtime's drawable components for every kind drawn: a walk over all components for each
    // kind cost a millisecond and a half a frame in a late game.
    void Collect(Runtime runtime)
    {
        _cameras.Clear();
        _meshRenderers.Clear();
        _sprites.Clear();
        _texts.Clear();
        _painters.Clear();
        var components = runtime.Drawables;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            switch (c)
            {
                case SpriteRenderer s:
                    if (s.IsActiveAndEnabled) _sprites.Add(s);
                    break;
                case MeshRenderer m:
                    if (m.IsActiveAndEnabled) _meshRenderers.Add(m);
                    break;
                case Camera cam:
                    if (cam.IsActiveAndEnabled) _cameras.Add(cam);
                    break;
                case TextRenderer t:
                    if (t.IsActiveAndEnabled) _texts.Add(t);
                    break;
                case ScreenPainter p:
                    if (p.IsActiveAndEnabled) _painters.Add(p);
                    break;
            }
        }
    }

    /// <summary>Orders cameras by depth, keeping creation order among equal depths (a list sort would not).</summary>
    public static void SortByDepth(List<Camera> cameras)
    {
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
    }

    /// <summary>
    /// A view's part of the window in whole framebuffer pixels: <paramref name="viewport"/> (0 to 1 of the window)
    /// scaled to the screen and rounded at its edges, so two halves that meet share their edge exactly.
    /// </summary>
    public static (int X, int Y, int Width, int Height) PixelViewport(Rect viewport, int screenWidth, int screenHeight)
    {
        float x0 = viewport.X * screenWidth, y0 = viewport.Y * screenHeight;
        int x = (int)MathF.Round(x0), y = (int)MathF.Round(y0);
        int w = (int)MathF.Round(x0 + viewport.Width * screenWidth) - x;
        int h = (int)MathF.Round(y0 + viewport.Height * screenHeight) - y;
        return (x, y, w, h);
    }

    /// <summary>
    /// The projection of a camera drawn into a viewport of a different shape than its own (an eye's half): x spreads
    /// by the camera's aspect over the viewport's, so the picture is not stretched.
    /// </summary>
    public static Matrix4x4 ProjectionFor(Camera camera, int width, int height)
    {
        Matrix4x4 proj = camera.ProjectionMatrix;
        float aspect = (float)width / height;
        if (camera.Aspect > 0f && MathF.Abs(aspect - camera.Aspect) > 1e-4f) proj.M11 *= camera.Aspect / aspect;
        return proj;
    }

    /// <summary>A world point in window pixels (bottom-left origin) of a view drawn into <paramref name="px"/>; z its depth along the view.</summary>
    public static Vector3 ToPixels(Vector3 world, in Matrix4x4 view, in Matrix4x4 viewProj, Rect px)
    {
        float depth = Vector3.Transform(world, view).Z;
        Vector4 c = Vector4.Transform(new Vector4(world, 1f), viewProj);
        float wc = MathF.Abs(c.W) < 1e-7f ? 1e-7f : c.W;
        return new Vector3(px.X + (c.X / wc * 0.5f + 0.5f) * px.Width, px.Y + (c.Y / wc * 0.5f + 0.5f) * px.Height, depth);
    }

    /// <summary>Whether every corner of the box lies beyond one and the same clip plane, so nothing of it can show.</summary>
    public static bool IsOutside(in Bounds b, in Matrix4x4 mvp)
    {
        int left = 0, right = 0, down = 0, up = 0, near = 0, far = 0;
        Vector3 min = b.Min, max = b.Max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector4((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z, 1f);
            Vector4 c = Vector4.Transform(corner, mvp);
            if (c.X < -c.W) left++;
            if (c.X > c.W) right++;
            if (c.Y < -c.W) down++;
            if (c.Y > c.W) up++;
            if (c.Z < -c.W) near++;
            if (c.Z > c.W) far++;
        }
        return left == 8 || right == 8 || down == 8 || up == 8 || near == 8 || far == 8;
    }
}
