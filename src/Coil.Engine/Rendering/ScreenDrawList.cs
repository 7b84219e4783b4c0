using System.Numerics;

namespace Coil.Engine.Rendering;

/// <summary>
/// The 2D drawing of one frame on top of every camera's picture, in pixels from the bottom-left, drawn in the
/// order given. The renderer fills it from every <see cref="ScreenPainter"/>, then draws it; the list is reused.
/// </summary>
public sealed class ScreenDrawList
{
    readonly List<ScreenDrawCommand> _commands = new();

    public IReadOnlyList<ScreenDrawCommand> Commands => _commands;

    public int Count => _commands.Count;

    public void Clear() => _commands.Clear();

    public void FillRect(Rect rect, Vector4 color) =>
        _commands.Add(new ScreenDrawCommand(ScreenDrawCommandKind.FillRect, rect, color));

    /// <summary>Draws part of a texture (<paramref name="uv"/>, 0 to 1, v up) into a screen rectangle, tinted.</summary>
    public void DrawImage(Texture2D texture, Rect rect, Rect uv, Vector4 tint) =>
        _commands.Add(new ScreenDrawCommand(ScreenDrawCommandKind.Image, rect, tint, texture, uv));

    public void DrawImage(Texture2D texture, Rect rect, Vector4 tint) => DrawImage(texture, rect, Rect.Unit, tint);

    /// <summary>Draws text whose box's <paramref name="pivot"/> point (0 to 1) sits at <paramref name="position"/>.</summary>
    public void DrawText(string text, Vector2 position, float fontSize, Vector4 color, Vector2 pivot) =>
        _commands.Add(new ScreenDrawCommand(ScreenDrawCommandKind.Text, new Rect(position.X, position.Y, 0, 0), color, null, default, text, fontSize, pivot));

    /// <summary>Clips what follows to a rectangle (within any enclosing clip) until the matching <see cref="PopClip"/>.</summary>
    public void PushClip(Rect rect) => _commands.Add(new ScreenDrawCommand(ScreenDrawCommandKind.PushClip, rect, default));

    public void PopClip() => _commands.Add(new ScreenDrawCommand(ScreenDrawCommandKind.PopClip, default, default));
}
