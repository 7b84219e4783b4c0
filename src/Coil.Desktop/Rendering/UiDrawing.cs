using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Engine.UI;
using Raylib_cs;
using EngineTexture = Coil.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;

namespace Coil.Desktop.Rendering;

/// <summary>
/// Draws the UI toolkit's frame: every command of the draw list in order, images as tinted (and possibly textured or
/// radially filled) rectangles, texts in Inter aligned in their rectangles, each inside its clip rectangle. Works in
/// the engine's screen pixels (origin bottom-left) and turns them to raylib's top-left screen space. World-space
/// canvases are collected once a frame and drawn into each camera's 3D view, their points placed in the world by
/// their canvas.
/// </summary>
internal sealed class UiDrawing
{
    const int RadialSegments = 72;

    readonly UiRenderer _collector = new();
    readonly UiDrawList _list = new();
    readonly UiDrawList _worldList = new();
    readonly GpuTextureCache _textures;
    readonly FontCache _fonts;
    readonly Log _log;
    readonly HashSet<string> _reportedNames = new(StringComparer.Ordinal);
    readonly List<Vector2> _fan = new();
    readonly List<TextLine> _lines = new();
    float _screenHeight;
    // While a world-space canvas is drawn: its points go through it into the world instead of onto the screen.
    Canvas? _world;

    /// <summary>Font size world texts are drawn at before being scaled down to their canvas size.</summary>
    const float WorldTextPixels = 48f;

    readonly RenderTargets? _targets;

    public UiDrawing(GpuTextureCache textures, FontCache fonts, Log log, RenderTargets? targets = null)
    {
        _targets = targets;
        _textures = textures;
        _fonts = fonts;
        _log = log;
        _collector.Measurer = fonts;
    }

    /// <summary>Commands drawn in the last frame.</summary>
    public int CommandsDrawn { get; private set; }

    /// <summary>Texts drawn in the last frame, world canvases' and the screen's.</summary>
    public int TextsDrawn { get; private set; }

    /// <summary>World-space canvas commands drawn in the last frame, summed over cameras (and eyes).</summary>
    public int WorldCommandsDrawn { get; private set; }

    /// <summary>Lays out the world-space canvases for this frame; call once before the cameras draw.</summary>
    public void CollectWorld(Runtime runtime)
    {
        // The frame's text count starts here: world texts are drawn before the screen's.
        TextsDrawn = 0;
        WorldCommandsDrawn = 0;
        _collector.CollectWorld(runtime, _worldList);
    }

    /// <summary>
    /// Draws the world-space canvases into the current 3D view (its matrices already set): those the camera's
    /// culling mask sees, in sorting order, tested against the scene's depth but not writing it; then those drawn on
    /// top, with no depth test at all.
    /// </summary>
    public void DrawWorld(Runtime runtime, Coil.Engine.Rendering.Camera camera)
    {
        if (_worldList.Count == 0) return;
        var commands = _worldList.Commands;
        for (int pass = 0; pass < 2; pass++)
        {
            bool onTop = pass == 1;
            bool begun = false;
            for (int i = 0; i < commands.Count; i++)
            {
                var cmd = commands[i];
                Canvas? root = cmd.Canvas.IsRootCanvas ? cmd.Canvas : Canvas.RootOf(cmd.Canvas.GameObject);
                if (root is null || root.DrawOnTop != onTop) continue;
                if ((camera.CullingMask & (1 << (root.GameObject.Layer & 31))) == 0) continue;
                if (!begun)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (onTop) Rlgl.DisableDepthTest();
                    else Rlgl.EnableDepthTest();
                    Rlgl.DisableDepthMask();
                    begun = true;
                }
                _world = root;
                if (cmd.Kind == UiDrawKind.Image) DrawImage(runtime, cmd);
                else DrawWorldText(cmd);
                WorldCommandsDrawn++;
            }
            if (begun)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
            }
        }
        _world = null;
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthTest();
    }

    public void Draw(Runtime runtime, int screenHeight)
    {
        CommandsDrawn = 0;
        _collector.Collect(runtime, _list);
        if (_list.Count == 0) return;
        _screenHeight = screenHeight;
        bool clipping = false;
        Rect clip = default;
        var commands = _list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            if (cmd.HasClip)
            {
                if (!clipping || cmd.Clip != clip)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor((int)MathF.Floor(cmd.Clip.X), (int)MathF.Floor(cmd.Clip.Y), (int)MathF.Ceiling(cmd.Clip.Width), (int)MathF.Ceiling(cmd.Clip.Height));
                    clipping = true;
                    clip = cmd.Clip;
                }
            }
            else if (clipping)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
                clipping = false;
            }
            if (cmd.Kind == UiDrawKind.Image) DrawImage(runtime, cmd);
            else DrawText(cmd);
            CommandsDrawn++;
        }
        Rlgl.DrawRenderBatchActive();
        if (clipping) Rlgl.DisableScissorTest();
        Rlgl.SetTexture(0);
    }

    void DrawImage(Runtime runtime, in UiDrawCommand cmd)
    {
        Rect uv = cmd.Uv;
        uint texture = Rlgl.GetTextureIdDefault();
        if (cmd.Texture is Coil.Engine.Rendering.RenderTexture picture && _targets is not null)
        {
            // A camera's picture, already drawn this frame; its rows run bottom up as the engine's textures do.
            texture = _targets.Get(picture).Texture.Id;
        }
        else if (cmd.Texture is not null && Resolve(runtime, cmd.Texture, out var tex, out var sub))
        {
            texture = _textures.Get(tex).Id;
            uv = new Rect(sub.X + uv.X * sub.Width, sub.Y + uv.Y * sub.Height, uv.Width * sub.Width, uv.Height * sub.Height);
        }
        Vector4 c = cmd.Color;
        Rlgl.SetTexture(texture);
        if (cmd.IsRadial)
        {
            DrawSector(texture, cmd.Rect, uv, cmd.RadialStartDegrees, cmd.RadialSweepDegrees, c);
            return;
        }
        Rect r = cmd.Rect;
        if (_world is not null && cmd.HasClip)
        {
            // No scissor in the world: cut the rectangle, and its texture coordinates with it, to the clip.
            Rect cut = r.Intersect(cmd.Clip);
            if (!(cut.Width > 0f) || !(cut.Height > 0f)) return;
            uv = new Rect(uv.X + (cut.X - r.X) / r.Width * uv.Width, uv.Y + (cut.Y - r.Y) / r.Height * uv.Height,
                cut.Width / r.Width * uv.Width, cut.Height / r.Height * uv.Height);
            r = cut;
        }
        Rlgl.Begin(DrawMode.Quads);
        Color(c);
        Rlgl.TexCoord2f(uv.X, uv.YMax);
        Emit(new Vector2(r.X, r.YMax));
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Emit(new Vector2(r.X, r.Y));
        Rlgl.TexCoord2f(uv.XMax, uv.Y);
        Emit(new Vector2(r.XMax, r.Y));
        Rlgl.TexCoord2f(uv.XMax, uv.YMax);
        Emit(new Vector2(r.XMax, r.YMax));
        Rlgl.End();
    }

    /// <summary>One vertex at a point in screen pixels, or in canvas units of the world canvas being drawn.</summary>
    void Emit(Vector2 p)
    {
        if (_world is null)
        {
            Rlgl.Vertex2f(p.X, _screenHeight - p.Y);
            return;
        }
        Vector3 w = _world.CanvasToWorld(p);
        Rlgl.Vertex3f(w.X, w.Y, w.Z);
    }

    /// <summary>The part of a rectangle swept from its centre between two angles (counter-clockwise positive), as a fan of triangles.</summary>
    void DrawSector(uint texture, Rect r, Rect uv, float startDegrees, float sweepDegrees, Vector4 c)
    {
        if (MathF.Abs(sweepDegrees) < 1e-3f || r.Width <= 0f || r.Height <= 0f) return;
        _fan.Clear();
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweepDegrees) / 360f * RadialSegments));
        float start = startDegrees * MathF.PI / 180f, sweep = sweepDegrees * MathF.PI / 180f;
        Vector2 centre = r.Center, half = r.Size * 0.5f;
        for (int k = 0; k <= steps; k++)
        {
            float a = start + sweep * k / steps;
            if (k > 0) AddCorners(_fan, start + sweep * (k - 1) / steps, a, centre, half);
            _fan.Add(OnEdge(a, centre, half));
        }
        Rlgl.Begin(DrawMode.Triangles);
        // Beginning a new primitive mode resets the batch's texture, so the texture is bound again inside.
        Rlgl.SetTexture(texture);
        Color(c);
        for (int k = 1; k < _fan.Count; k++)
        {
            FanVertex(centre, r, uv);
            FanVertex(_fan[k - 1], r, uv);
            FanVertex(_fan[k], r, uv);
        }
        Rlgl.End();
    }

    /// <summary>The rectangle's corners whose angles lie strictly between two angles, in sweep order, so the fan keeps them.</summary>
    static void AddCorners(List<Vector2> fan, float from, float to, Vector2 centre, Vector2 half)
    {
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
        Span<float> corners = stackalloc float[4];
        corners[0] = MathF.Atan2(half.Y, half.X);
        corners[1] = MathF.PI - corners[0];
        corners[2] = MathF.PI + corners[0];
        corners[3] = 2f * MathF.PI - corners[0];
        int start = fan.Count;
        for (int turn = -2; turn <= 2; turn++)
        {
            for (int i = 0; i < 4; i++)
            {
                float a = corners[i] + turn * 2f * MathF.PI;
                if (a > lo && a < hi) fan.Add(OnEdge(a, centre, half));
            }
        }
        // Corners were added in increasing angle; a clockwise sweep meets them the other way round.
        if (to < from) fan.Reverse(start, fan.Count - start);
    }

    static Vector2 OnEdge(float angle, Vector2 centre, Vector2 half)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float k = MathF.Min(MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue);
        return centre + d * k;
    }

    void FanVertex(Vector2 p, Rect r, Rect uv)
    {
        Rlgl.TexCoord2f(uv.X + (p.X - r.X) / r.Width * uv.Width, uv.Y + (p.Y - r.Y) / r.Height * uv.Height);
        Emit(p);
    }

    bool Resolve(Runtime runtime, object texture, out EngineTexture tex, out Rect sub)
    {
        sub = new Rect(0, 0, 1, 1);
        switch (texture)
        {
            case EngineTexture t:
                tex = t;
                return true;
            case Sprite s:
                tex = s.Texture;
                var r = s.UvRect;
                sub = new Rect(r.X, r.Y, r.Width, r.Height);
                return true;
            case string name:
                if (runtime.Resources.Load<EngineTexture>(name) is { } byName) return Resolve(runtime, byName, out tex, out sub);
                if (runtime.Resources.Load<Sprite>(name) is { } sprite) return Resolve(runtime, sprite, out tex, out sub);
                if (_reportedNames.Add(name)) _log.Error($"UI image texture \"{name}\" is not a known texture; drawing its colour only.");
                break;
            default:
                if (_reportedNames.Add(texture.GetType().Name)) _log.Error($"UI image texture of type {texture.GetType().Name} cannot be drawn; drawing its colour only.");
                break;
        }
        tex = null!;
        return false;
    }

    void DrawText(in UiDrawCommand cmd)
    {
        string text = cmd.Text ?? "";
        float size = cmd.FontSize;
        if (text.Length == 0 || !(size > 0f)) return;
        TextsDrawn++;
        Font font = _fonts.FontFor(size);
        float spacing = FontCache.Spacing(size);
        var color = new RlColor(ToByte(cmd.Color.X), ToByte(cmd.Color.Y), ToByte(cmd.Color.Z), ToByte(cmd.Color.W));
        TextLines.Layout(text, cmd.Rect, cmd.Alignment, size, _fonts, _lines);
        foreach (var line in _lines)
        {
            var topLeft = new Vector2(MathF.Round(line.X), MathF.Round(_screenHeight - line.Top));
            Raylib.DrawTextEx(font, line.Text, topLeft, size, spacing, color);
        }
    }

    /// <summary>
    /// A text of a world canvas: laid out in Inter at a fixed pixel size, in raylib's y-down text space, then carried
    /// by one matrix onto the canvas at its real size. Not clipped beyond being left out when wholly outside its clip.
    /// </summary>
    void DrawWorldText(in UiDrawCommand cmd)
    {
        string text = cmd.Text ?? "";
        float size = cmd.FontSize;
        if (text.Length == 0 || !(size > 0f) || _world is null) return;
        TextsDrawn++;
        float px = WorldTextPixels, k = px / size;
        Font font = _fonts.WorldFontFor(px);
        float spacing = FontCache.Spacing(px);
        var color = new RlColor(ToByte(cmd.Color.X), ToByte(cmd.Color.Y), ToByte(cmd.Color.Z), ToByte(cmd.Color.W));
        var t = _world.Transform;
        Vector2 half = _world.WorldSize * 0.5f;
        // raylib lays 2D vertices at z = -1 (just after a flush); the first step puts them back on the canvas plane.
        Matrix4x4 toWorld = Matrix4x4.CreateTranslation(0f, 0f, 1f)
            * Matrix4x4.CreateScale(1f / k, -1f / k, 1f / k)
            * Matrix4x4.CreateTranslation(-half.X, -half.Y, 0f)
            * Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        TextLines.Layout(text, cmd.Rect, cmd.Alignment, size, _fonts, _lines, px);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(toWorld));
        foreach (var line in _lines) Raylib.DrawTextEx(font, line.Text, new Vector2(line.X * k, -line.Top * k), px, spacing, color);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
    }

    static void Color(Vector4 c) => Rlgl.Color4ub(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));

    static byte ToByte(float v) => Coil.Engine.Rendering.ColorUtil.ToByte(v);
}
