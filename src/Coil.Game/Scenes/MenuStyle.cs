/*
 * Holds the fixed colours and sizes that the menu code reads when it builds dialogues, cards and
 * text. Colours are RGBA vectors with channels from 0 to 1, nearly all made by Rgb from byte
 * values, and callers scale the sizes where they need a variant, as a dialogue heading does with
 * HeadingSize * 0.75f, giving 30.
 */
using System.Numerics;

namespace Coil.Game.Scenes;

/// <summary>The menus' colours and sizes, in one place so that every screen looks like the same game.</summary>
public static class MenuStyle
{
    public static readonly Vector4 Background = Rgb(0x0D, 0x13, 0x1F);
    public static readonly Vector4 BackgroundGlow = Rgb(0x13, 0x2A, 0x33);
    public static readonly Vector4 Card = Rgb(0x17, 0x21, 0x33);
    public static readonly Vector4 CardEdge = Rgb(0x26, 0x35, 0x4F);
    public static readonly Vector4 Field = Rgb(0x0F, 0x17, 0x25);
    public static readonly Vector4 Accent = Rgb(0x2B, 0xD9, 0x8B);
    public static readonly Vector4 AccentText = Rgb(0x06, 0x21, 0x15);
    public static readonly Vector4 Secondary = Rgb(0x2A, 0x3A, 0x57);
    public static readonly Vector4 Quiet = Rgb(0x1E, 0x29, 0x3D);
    public static readonly Vector4 Text = Rgb(0xEA, 0xF0, 0xFA);
    public static readonly Vector4 SubtleText = Rgb(0x9A, 0xA8, 0xC0);
    public static readonly Vector4 Gold = Rgb(0xFF, 0xC9, 0x4D);
    public static readonly Vector4 StarOff = Rgb(0x3A, 0x47, 0x60);
    /// <summary>
    /// Written out directly because Rgb can only make opaque colours, and this one needs an alpha
    /// below 1.
    /// </summary>
    public static readonly Vector4 Scrim = new(0.02f, 0.03f, 0.06f, 0.72f);
    public static readonly Vector4 Warning = Rgb(0xFF, 0x8A, 0x65);
    // Bright enough to find on every face, the green buttons included.
    public static readonly Vector4 Focus = Rgb(0xFF, 0xE0, 0x7A);

    /// <summary>
    /// Must stay a compile-time constant: MenuTextures.RoundedRect uses it as a default parameter
    /// value.
    /// </summary>
    public const float Corner = 12f;
    public const float TitleSize = 96f;
    public const float HeadingSize = 40f;
    public const float BodySize = 22f;
    public const float ButtonSize = 24f;
    public const float SmallSize = 18f;

    /// <summary>
    /// Divides by 255f, not 255, so the result keeps its fraction: 0x0D is 13 and becomes about
    /// 0.051, 0xFF becomes 1. Values are not clamped.
    /// </summary>
    static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
