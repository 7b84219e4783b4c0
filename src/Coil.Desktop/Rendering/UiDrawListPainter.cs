/*
 * Turns the engine's collected UI commands into raylib calls, one frame at a time. Paint gathers
 * the commands into a reused list, then takes them in list order: Clip brings the scissor state in
 * line with the command, and DrawImage or DrawText emits its geometry. Command rectangles have y
 * running up from the bottom of the screen, so the drawing helpers flip y with the screen height
 * that Paint stores, and depend on Paint having set it. Layout measures text through the same font
 * cache that draws it.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Raylib_cs;
using EngineTexture = Coil.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using UiRect = Coil.Engine.UI.Rect;

namespace Coil.Desktop.Rendering;

/// <summary>
/// Draws the frame's UI over everything else: the engine's UI draw list, images as (textured) rectangles or radial
/// fans, texts in Inter aligned in their rectangles line by line, each clipped to its mask. It also gives the UI its
/// text measure, so that clipping on screen matches the real font.
/// </summary>
internal sealed class UiDrawListPainter : ITextMeasurer
{
    readonly FontCache _fonts;
    readonly GpuTextureCache _textures;
    readonly Log _log;
    readonly UiRenderer _ui = new();
    readonly UiDrawList _list = new();
    /// <summary>
    /// Texture names already reported, so a missing one is logged once rather than every frame.
    /// </summary>
    readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    float _screenHeight;
    bool _clipOn;
    UiRect _clip;

    public UiDrawListPainter(FontCache fonts, GpuTextureCache textures, Log log)
    {
        _fonts = fonts;
        _textures = textures;
        _log = log;
        _ui.Measurer = this;
    }

    /// <summary>
    /// The font name is ignored: measuring, like drawing, goes through the one font cache.
    /// </summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, string? fontName) =>
        text.Length == 0 ? 0f : _fonts.Measure(text.ToString(), fontSize).X;

    /// <summary>Collects and draws the UI; returns how many commands were drawn.</summary>
    public int Paint(Runtime runtime, int screenWidth, int screenHeight)
    {
        _ui.Collect(runtime, _list);
        if (_list.Count == 0) return 0;
        _screenHeight = screenHeight;
        // Whatever is still queued must be drawn under the old viewport before it changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        // The last frame may have ended with this flag set although the scissor test was then
        // turned off, so tracking restarts from the unclipped state.
        _clipOn = false;
        for (int i = 0; i < _list.Count; i++)
        {
            var cmd = _list[i];
            Clip(cmd);
            if (cmd.Kind == UiDrawKind.Image) DrawImage(runtime, cmd);
            else DrawText(cmd);
        }
        // The last commands are still queued; they must be drawn before their scissor is lifted.
        Rlgl.DrawRenderBatchActive();
        if (_clipOn) Rlgl.DisableScissorTest();
        Rlgl.SetTexture(0);
        return _list.Count;
    }

    void Clip(in UiDrawCommand cmd)
    {
        // Two unclipped commands in a row count as equal whatever their clip rectangles hold,
        // which spares a flush.
        if (cmd.HasClip == _clipOn && (!cmd.HasClip || cmd.Clip == _clip)) return;
        // The scissor acts when the batch is drawn, not when vertices are queued, so earlier
        // commands have to go out under their own clip first.
        Rlgl.DrawRenderBatchActive();
        _clipOn = cmd.HasClip;
        _clip = cmd.Clip;
        if (!_clipOn)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        Rlgl.EnableScissorTest();
        // Rounds outwards so partly covered pixels stay visible: X 10.4 to XMax 20.2 gives x = 10
        // and w = 21 - 10 = 11. OpenGL's scissor origin is bottom-left like the UI's, so y is not
        // flipped, and it rejects negative sizes, hence the floor of 0.
        int x = (int)MathF.Floor(_clip.X), y = (int)MathF.Floor(_clip.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(_clip.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(_clip.YMax) - y);
        Rlgl.Scissor(x, y, w, h);
    }

    uint TextureId(Runtime runtime, object? texture)
    {
        var engine = texture switch
        {
            EngineTexture t => t,
            string name => runtime.Resources.Load<EngineTexture>(name),
            _ => null,
        };
        if (engine is null)
        {
            if (texture is string missing && _missing.Add(missing)) _log.Error($"The UI asked for a texture \"{missing}\" that is not loaded; drawn plain.");
            // raylib's default texture is a single white pixel, so the command's colour shows
            // unchanged.
            return Rlgl.GetTextureIdDefault();
        }
        return _textures.Get(engine).Id;
    }

    void DrawImage(Runtime runtime, in UiDrawCommand cmd)
    {
        uint tex = TextureId(runtime, cmd.Texture);
        Vector4 c = cmd.Color;
        if (cmd.IsRadial)
        {
            DrawRadial(tex, cmd);
            return;
        }
        // Texture rows are stored bottom first, so a texture's v runs up the screen as the UI's y does.
        UiRect r = cmd.Rect, uv = cmd.Uv;
        // On a 720-pixel-high screen, a rectangle from y 100 to 150 gets bottom = 620 and top =
        // 570.
        float left = r.X, right = r.XMax, bottom = _screenHeight - r.Y, top = _screenHeight - r.YMax;
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(B(c.X), B(c.Y), B(c.Z), B(c.W));
        Rlgl.TexCoord2f(uv.X, uv.YMax);
        Rlgl.Vertex2f(left, top);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(left, bottom);
        Rlgl.TexCoord2f(uv.XMax, uv.Y);
        Rlgl.Vertex2f(right, bottom);
        Rlgl.TexCoord2f(uv.XMax, uv.YMax);
        Rlgl.Vertex2f(right, top);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawRadial(uint tex, in UiDrawCommand cmd)
    {
        UiRect r = cmd.Rect;
        Vector4 c = cmd.Color;
        Vector2 centre = r.Center;
        float sweep = cmd.RadialSweepDegrees;
        // Each segment covers at most 6 degrees: a sweep of 90 gives 15 segments, and a tiny one
        // still gives 2.
        int segments = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / 6f));
        // The sector is cut from the rectangle: each ray runs from the centre to the rectangle's edge.
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(B(c.X), B(c.Y), B(c.Z), B(c.W));
        for (int i = 0; i < segments; i++)
        {
            Vector2 a = EdgePoint(r, centre, cmd.RadialStartDegrees + sweep * i / segments);
            Vector2 b = EdgePoint(r, centre, cmd.RadialStartDegrees + sweep * (i + 1) / segments);
            // Counter-clockwise on screen after the flip to raylib's y-down space.
            Vertex(r, centre);
            if (sweep < 0f)
            {
                Vertex(r, a);
                Vertex(r, b);
            }
            else
            {
                Vertex(r, b);
                Vertex(r, a);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Stretches a unit direction until it meets the nearer pair of sides. For a 100 by 40
    /// rectangle at 45 degrees, the vertical sides are about 70.7 away and the horizontal ones
    /// 28.3, so the point lies (20, 20) from the centre.
    /// </summary>
    static Vector2 EdgePoint(UiRect r, Vector2 centre, float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float hx = r.Width * 0.5f, hy = r.Height * 0.5f;
        // A ray parallel to a pair of sides never meets them; infinity leaves the choice to the
        // other pair.
        float sx = MathF.Abs(dir.X) > 1e-6f ? hx / MathF.Abs(dir.X) : float.PositiveInfinity;
        float sy = MathF.Abs(dir.Y) > 1e-6f ? hy / MathF.Abs(dir.Y) : float.PositiveInfinity;
        return centre + dir * MathF.Min(sx, sy);
    }

    void Vertex(UiRect r, Vector2 p)
    {
        // An empty rectangle would divide by zero here.
        float u = r.Width > 0f ? (p.X - r.X) / r.Width : 0f;
        float v = r.Height > 0f ? (p.Y - r.Y) / r.Height : 0f;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, _screenHeight - p.Y);
    }

    void DrawText(in UiDrawCommand cmd)
    {
        string text = cmd.Text ?? "";
        float size = cmd.FontSize;
        // Written as a negation so that a NaN size is turned away too.
        if (text.Length == 0 || !(size > 0f)) return;
        Vector4 c = cmd.Color;
        var color = new RlColor(B(c.X), B(c.Y), B(c.Z), B(c.W));
        Font font = _fonts.FontFor(size);
        float spacing = FontCache.Spacing(size);
        UiRect r = cmd.Rect;
        // Alignments count along rows of three from the top left: 5 gives column 2 and row 1,
        // right-aligned in the middle.
        int column = (int)cmd.Alignment % 3, row = (int)cmd.Alignment / 3;
        int lines = 1;
        foreach (char ch in text) if (ch == '\n') lines++;
        float lineHeight = size * 1.25f;
        // The last line adds only its font size, not a full line height: three lines at size 20
        // take 20 + 2 * 25 = 70.
        float block = size + (lines - 1) * lineHeight;
        // Top of the first line, in the UI's bottom-up coordinates.
        float top = row switch { 0 => r.YMax, 1 => r.Center.Y + block * 0.5f, _ => r.Y + block };
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            string part = lines == 1 ? text : text[start..end];
            // An empty line draws nothing but keeps its height, since y comes from the line index.
            if (part.Length > 0)
            {
                float width = _fonts.Measure(part, size).X;
                float x = column switch { 0 => r.X, 1 => r.Center.X - width * 0.5f, _ => r.XMax - width };
                float y = top - line * lineHeight;
                // Whole-pixel positions keep the glyphs from being blurred by filtering between
                // pixels.
                Raylib.DrawTextEx(font, part, new Vector2(MathF.Round(x), MathF.Round(_screenHeight - y)), size, spacing, color);
            }
            start = end + 1;
        }
    }

    static byte B(float channel) => Coil.Engine.Rendering.ColorUtil.ToByte(channel);
}
