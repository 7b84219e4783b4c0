using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Engine.UI;

/// <summary>
/// Turns the UI of every screen-space canvas into a <see cref="UiDrawList"/> each frame: canvases by sorting order,
/// objects in hierarchy order, each graphic as a rectangle or a text with its final colour, clipping and fill
/// already worked out, texts already cut to their rectangles with <see cref="Measurer"/>. Invisible and fully clipped
/// graphics are left out. A walk of an unchanged UI allocates nothing.
/// </summary>
public sealed class UiRenderer
{
    readonly UiWalker _walker = new();

    /// <summary>How texts are measured for clipping; the desktop sets one that asks its real font.</summary>
    public ITextMeasurer Measurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Appended to texts cut by <see cref="TextOverflow.Ellipsis"/>.</summary>
    public string Ellipsis { get; set; } = TextClipper.DefaultEllipsis;

    /// <summary>The screen-space canvases' UI, in screen pixels.</summary>
    public void Collect(Runtime runtime, UiDrawList list) => Collect(runtime, list, CanvasRenderMode.ScreenSpace);

    /// <summary>
    /// The world-space canvases' UI, each command in its own canvas's units (origin bottom-left, see
    /// <see cref="Canvas.CanvasToWorld"/>) and its clip likewise; canvases by sorting order, as on screen.
    /// </summary>
    public void CollectWorld(Runtime runtime, UiDrawList list) => Collect(runtime, list, CanvasRenderMode.WorldSpace);

    void Collect(Runtime runtime, UiDrawList list, CanvasRenderMode mode)
    {
        list.Clear();
        _walker.Walk(runtime, mode);
        float now = runtime.Time.TimeSinceStart;
        var nodes = _walker.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            var components = node.Object.Components;
            for (int k = 0; k < components.Count; k++)
            {
                if (!components[k].IsActiveAndEnabled) continue;
                if (components[k] is UiImage image) AddImage(list, image, node);
                else if (components[k] is UiText text) AddText(list, text, node, now);
            }
        }
    }

    static bool Visible(in UiNode node, Rect rect) =>
        rect.Width > 0f && rect.Height > 0f && (!node.HasClip || rect.Overlaps(node.Clip));

    static UiDrawCommand Base(in UiNode node, UiDrawKind kind, Rect rect, Vector4 color) => new()
    {
        Kind = kind,
        Rect = rect,
        Color = color,
        HasClip = node.HasClip,
        Clip = node.Clip,
        Uv = new Rect(0, 0, 1, 1),
        Canvas = node.Canvas,
        SortingOrder = node.SortingOrder,
        Source = node.Object,
    };

    static Vector4 FinalColor(UiGraphic g, in UiNode node)
    {
        Vector4 c = g.Color * g.Tint;
        c.W *= node.Alpha;
        return c;
    }

    static void AddImage(UiDrawList list, UiImage image, in UiNode node)
    {
        Vector4 color = FinalColor(image, node);
        Rect r = node.ScreenRect;
        if (!(color.W > 0f) || !Visible(node, r)) return;
        var cmd = Base(node, UiDrawKind.Image, r, color) with { Texture = image.Texture };
        if (image.Type == ImageType.Filled)
        {
            float a = image.FillAmount;
            if (!(a > 0f)) return;
            switch (image.FillMethod)
            {
                case FillMethod.Horizontal:
                    cmd = Wrap(image.FillOrigin, 2) == 0
                        ? cmd with { Rect = new Rect(r.X, r.Y, r.Width * a, r.Height), Uv = new Rect(0, 0, a, 1) }
                        : cmd with { Rect = new Rect(r.XMax - r.Width * a, r.Y, r.Width * a, r.Height), Uv = new Rect(1 - a, 0, a, 1) };
                    break;
                case FillMethod.Vertical:
                    cmd = Wrap(image.FillOrigin, 2) == 0
                        ? cmd with { Rect = new Rect(r.X, r.Y, r.Width, r.Height * a), Uv = new Rect(0, 0, 1, a) }
                        : cmd with { Rect = new Rect(r.X, r.YMax - r.Height * a, r.Width, r.Height * a), Uv = new Rect(0, 1 - a, 1, a) };
                    break;
                case FillMethod.Radial360:
                    // Origins 0..3 are bottom, right, top, left: the direction the first filled edge points to.
                    float start = Wrap(image.FillOrigin, 4) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                    cmd = cmd with
                    {
                        IsRadial = true,
                        RadialStartDegrees = start,
                        RadialSweepDegrees = (image.FillClockwise ? -360f : 360f) * a,
                    };
                    break;
            }
        }
        list.Add(cmd);
    }

    void AddText(UiDrawList list, UiText text, in UiNode node, float now)
    {
        Vector4 color = FinalColor(text, node);
        Rect r = node.ScreenRect;
        float fontPx = text.FontSize * MathF.Abs(node.Layout.Scale.Y);
        if (!(color.W > 0f) || !(fontPx > 0f) || !Visible(node, r)) return;
        var owner = text.CaretOwner;
        bool editing = owner is not null && owner.IsFocused && owner.IsActiveAndEnabled;
        string shown = text.Displayed(editing ? TextOverflow.KeepEnd : text.Overflow, r.Width, fontPx, Measurer, Ellipsis);
        if (shown.Length > 0)
        {
            list.Add(Base(node, UiDrawKind.Text, r, color) with
            {
                Text = shown,
                FontSize = fontPx,
                Alignment = text.Alignment,
                FontName = text.FontName,
            });
        }
        if (editing && owner!.CaretVisible(now))
        {
            float width = Measurer.MeasureWidth(shown, fontPx, text.FontName);
            int column = (int)text.Alignment % 3;
            int row = (int)text.Alignment / 3;
            float x = column switch { 0 => r.X + width, 1 => r.Center.X + width * 0.5f, _ => r.XMax };
            float y = row switch { 0 => r.YMax - fontPx, 1 => r.Center.Y - fontPx * 0.5f, _ => r.Y };
            list.Add(Base(node, UiDrawKind.Image, new Rect(x, y, MathF.Max(1f, fontPx / 14f), fontPx), color));
        }
    }

    static int Wrap(int value, int n) => (value % n + n) % n;
}
