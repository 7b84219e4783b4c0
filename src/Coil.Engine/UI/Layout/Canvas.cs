using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Engine.UI;

/// <summary>
/// Root of a UI tree. A screen-space canvas covers the window and scales its layout units to pixels; a world-space
/// canvas is a panel of <see cref="WorldSize"/> units placed by its transform. A canvas under another canvas belongs to
/// it, unless <see cref="OverrideSorting"/> makes it a layer of its own (how an open dropdown list rises above the rest).
/// </summary>
public sealed class Canvas : Component
{
    // Every canvas files itself in its runtime's list as it is created (in creation order, as a search of all
    // components would find them) and leaves it when destroyed, so the UI's walks each frame need no search.
    protected internal override void Awake() => Runtime.Service<CanvasRegistry>().Canvases.Add(this);

    protected internal override void OnDestroy() => Runtime.Service<CanvasRegistry>().Canvases.Remove(this);

    float _match;
    bool _reportedBadReference;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpace;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The window size the layout was made for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 scales by width, 1 by height, values between blend the two (in log space, so 0.5 is fair to both).</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pixels per layout unit under <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScale { get; set; } = 1f;

    /// <summary>Canvases draw in ascending order; equal orders keep their creation order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>On a canvas nested in another: draw this subtree as its own layer at <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>
    /// On a world-space canvas: drawn over the scene, never hidden by what lies in front of it (a gaze cursor that
    /// sits on whatever it points at).
    /// </summary>
    public bool DrawOnTop { get; set; }

    /// <summary>Size of a world-space canvas in its own units; its transform's scale turns those into world units.</summary>
    public Vector2 WorldSize { get; set; } = new(1280, 720);

    /// <summary>Pixels (screen space) or world-canvas units per layout unit, for the current window size.</summary>
    public float ScaleFactor
    {
        get
        {
            if (RenderMode == CanvasRenderMode.WorldSpace) return 1f;
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
                return ConstantScale > 0f && float.IsFinite(ConstantScale) ? ConstantScale : 1f;
            Vector2 reference = ReferenceResolution;
            if (!(reference.X > 0f) || !(reference.Y > 0f) || !float.IsFinite(reference.X) || !float.IsFinite(reference.Y))
            {
                if (!_reportedBadReference)
                {
                    _reportedBadReference = true;
                    Log.Error($"Canvas \"{GameObject.Name}\": reference resolution {MathUtil.Format(reference)} is not a positive size; drawing at scale 1.");
                }
                return 1f;
            }
            // A minimised window reports zero; keep the layout finite until it comes back.
            Vector2 screen = Vector2.Max(Runtime.Input.ScreenSize, Vector2.One);
            float logW = MathF.Log2(screen.X / reference.X);
            float logH = MathF.Log2(screen.Y / reference.Y);
            return MathF.Pow(2f, logW + (logH - logW) * _match);
        }
    }

    /// <summary>True for a canvas with no enabled canvas above it.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The nearest enabled canvas above this one, or null.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled) return c;
            }
            return null;
        }
    }

    /// <summary>The outermost enabled canvas on <paramref name="go"/> or above it, or null.</summary>
    public static Canvas? RootOf(GameObject go)
    {
        Canvas? found = null;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null && c.Enabled) found = c;
        }
        return found;
    }

    /// <summary>A point of a world-space canvas (its units, origin bottom-left) in the world.</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint) =>
        Transform.TransformPoint(new Vector3(canvasPoint - WorldSize * 0.5f, 0f));

    /// <summary>A world point projected onto a world-space canvas's plane, in canvas units with the origin bottom-left.</summary>
    public Vector2 WorldToCanvas(Vector3 world)
    {
        Vector3 local = Transform.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y) + WorldSize * 0.5f;
    }

    internal UiLayout RootLayout()
    {
        if (RenderMode == CanvasRenderMode.WorldSpace)
            return new UiLayout(Vector2.Zero, Vector2.One, new Rect(0, 0, WorldSize.X, WorldSize.Y));
        float s = ScaleFactor;
        Vector2 screen = Runtime.Input.ScreenSize;
        return new UiLayout(Vector2.Zero, new Vector2(s, s), new Rect(0, 0, screen.X / s, screen.Y / s));
    }
}

/// <summary>The canvases of one runtime, live or not, in the order they were created.</summary>
internal sealed class CanvasRegistry
{
    public readonly List<Canvas> Canvases = new();
}
