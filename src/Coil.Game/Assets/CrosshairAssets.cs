using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Assets;

/// <summary>
/// The gaze pointer's art, registered under the names the pointer loads: the crosshair canvas (a holder with the
/// cursor tagged "Crosshair" inside) and the four dwell fills. The cursor is a world-space canvas of its own, so
/// that it is drawn wherever its transform puts it: one unit ahead of the head, or on the element being looked at.
/// Sizes are in world units at unit scale.
/// </summary>
public static class CrosshairAssets
{
    public const string CanvasName = "Crosshair_Canvas";
    public const string Radial = "Radial 1";
    public const string RadialSimple = "Radial 2";
    public const string Simple = "Radial0";
    public const string Shrink = "Radial 3";

    public const string CursorTag = "Crosshair";
    public const string CursorName = "Crosshair";

    /// <summary>The cursor animator's resting state, and the one that grows the ring while a click is pending.</summary>
    public const string IdleState = "Idle";
    public const string StartState = "Start";

    /// <summary>The fills' one state, played over the fill phase at the speed the pointer sets.</summary>
    public const string FillState = "Fill";

    /// <summary>The pointer plays the fill at 2 / fill time, so a two-second state lasts exactly the fill phase.</summary>
    const float FillStateSeconds = 2f;

    const float CursorPanel = 0.12f;
    const float DotSize = 0.015f;
    const float RingSize = 0.06f;
    const float FillSize = 0.075f;

    /// <summary>Drawn over the menus they point at.</summary>
    public const int SortingOrder = 32000;

    static readonly Vector4 White = new(1f, 1f, 1f, 0.95f);
    static readonly Vector4 FillColor = new(0.35f, 0.8f, 1f, 0.9f);

    /// <summary>Registers the textures and the five templates, unless a registry already holds them.</summary>
    public static void Register(ResourceRegistry resources)
    {
        if (resources.Contains(CanvasName)) return;
        resources.AddLazy(CrosshairTextures.Dot, static () => CrosshairTextures.MakeDot());
        resources.AddLazy(CrosshairTextures.Ring, static () => CrosshairTextures.MakeRing());
        resources.AddLazy(CrosshairTextures.Band, static () => CrosshairTextures.MakeBand());
        resources.Add(CanvasName, new Template<ResourceInstance>(CanvasName, BuildCanvas));
        resources.Add(Radial, new Template<ResourceInstance>(Radial, go => BuildSweep(go, Radial, CrosshairTextures.Band, FillSize)));
        resources.Add(RadialSimple, new Template<ResourceInstance>(RadialSimple, go => BuildSweep(go, RadialSimple, CrosshairTextures.Ring, RingSize * 1.25f)));
        resources.Add(Simple, new Template<ResourceInstance>(Simple, BuildSimple));
        resources.Add(Shrink, new Template<ResourceInstance>(Shrink, BuildShrink));
    }

    static ResourceInstance Mark(GameObject go, string name)
    {
        var mark = go.AddComponent<ResourceInstance>();
        mark.resourceName = name;
        return mark;
    }

    static UiImage Image(GameObject go, string texture, float size, Vector4 color)
    {
        go.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        var image = go.AddComponent<UiImage>();
        image.Texture = (object?)go.Runtime.Resources.Load<Engine.Rendering.Texture2D>(texture) ?? texture;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    static UiImage RadialFill(GameObject go, string texture, float size)
    {
        var image = Image(go, texture, size, FillColor);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 2; // from the top, clockwise, as a clock hand sweeps
        image.FillAmount = 0f;
        return image;
    }

    static ResourceInstance BuildCanvas(GameObject go)
    {
        var mark = Mark(go, CanvasName);
        var cursor = go.CreateChild(CursorName);
        cursor.Tag = CursorTag;
        var canvas = cursor.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldSize = new Vector2(CursorPanel, CursorPanel);
        canvas.SortingOrder = SortingOrder;
        // The cursor rests on what it points at; the thing itself must not hide it.
        canvas.DrawOnTop = true;

        Image(cursor.CreateChild("Dot"), CrosshairTextures.Dot, DotSize, White);
        var ring = cursor.CreateChild("Ring");
        Image(ring, CrosshairTextures.Ring, RingSize, White);

        // The ring swells once over the click delay's length, then settles back.
        var animator = cursor.AddComponent<Animator>();
        animator.AddState(IdleState, 0f).AddTrack(AnimatorTracks.Scale(ring.Transform, AnimationCurve.Constant(1f)));
        animator.AddState(StartState, 1f).AddTrack(AnimatorTracks.Scale(ring.Transform,
            new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.7f, 1.6f), new Keyframe(1f, 1f))));
        animator.AddTransition(StartState, IdleState);
        cursor.AddComponent<RestartAnimatorOnEnable>().stateName = IdleState;
        return mark;
    }

    /// <summary>A fill that sweeps round from the top over the fill phase.</summary>
    static ResourceInstance BuildSweep(GameObject go, string name, string texture, float size)
    {
        var mark = Mark(go, name);
        var image = RadialFill(go, texture, size);
        var animator = go.AddComponent<Animator>();
        animator.AddState(FillState, FillStateSeconds).AddTrack(AnimatorTracks.Fill(image, AnimationCurve.Linear(0f, 1f)));
        go.AddComponent<RestartAnimatorOnEnable>().stateName = FillState;
        return mark;
    }

    /// <summary>A fill whose amount the pointer sets itself each frame; it has no animator.</summary>
    static ResourceInstance BuildSimple(GameObject go)
    {
        var mark = Mark(go, Simple);
        RadialFill(go, CrosshairTextures.Band, FillSize);
        return mark;
    }

    /// <summary>A soft disc that shrinks to nothing over the fill phase.</summary>
    static ResourceInstance BuildShrink(GameObject go)
    {
        var mark = Mark(go, Shrink);
        go.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(FillSize, FillSize));
        var disc = go.CreateChild("Disc");
        Image(disc, CrosshairTextures.Dot, FillSize, FillColor with { W = 0.45f });
        var animator = go.AddComponent<Animator>();
        animator.AddState(FillState, FillStateSeconds).AddTrack(AnimatorTracks.Scale(disc.Transform, AnimationCurve.Linear(1f, 0f)));
        go.AddComponent<RestartAnimatorOnEnable>().stateName = FillState;
        return mark;
    }
}
