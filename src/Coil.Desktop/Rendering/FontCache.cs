using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Engine.UI;
using Raylib_cs;

namespace Coil.Desktop.Rendering;

/// <summary>
/// The Inter typeface rasterised at a few sizes, each on first use; text is drawn from the nearest size at or
/// above the one asked for so it stays sharp. Without the font, raylib's built-in one stands in.
/// </summary>
internal sealed class FontCache : ITextMetrics, ITextMeasurer, IDisposable
{
    static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96, 128 };
    static readonly int[] Codepoints = BuildCodepoints();

    readonly Font?[] _fonts = new Font?[Sizes.Length];
    readonly Font?[] _worldFonts = new Font?[Sizes.Length];
    readonly byte[]? _ttf;
    bool _disposed;

    public FontCache(Log log)
    {
        _ttf = InterFont.Load();
        if (_ttf is null) log.Error("The Inter font is not in this build; text uses the built-in font.");
    }

    /// <summary>Spacing between characters, in pixels at the drawn size.</summary>
    public static float Spacing(float fontSize) => fontSize * 0.02f;

    public bool HasInter => _ttf is not null;

    public Font FontFor(float fontSize) => Load(fontSize, _fonts, mipmapped: false);

    /// <summary>
    /// The font for text on a world canvas, which a far or small panel shrinks well below its rasterised size. A
    /// plain atlas then samples between a thin stroke's texels and the stroke vanishes ("Coi" for "Coil"); this one
    /// carries mipmaps and is read trilinearly, so a shrunken glyph is drawn from an atlas of about its own size.
    /// Screen text keeps the plain atlas, which it draws at or near its size and a mip blend would only soften.
    /// </summary>
    public Font WorldFontFor(float fontSize) => Load(fontSize, _worldFonts, mipmapped: true);

    Font Load(float fontSize, Font?[] cache, bool mipmapped)
    {
        if (_ttf is null) return Raylib.GetFontDefault();
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < fontSize) i++;
        if (cache[i] is { } f) return f;
        // raylib warns that a few tall glyphs ('|') overflow the nominal size; that is expected of this typeface.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var font = Raylib.LoadFontFromMemory(".ttf", _ttf, Sizes[i], Codepoints, Codepoints.Length);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (mipmapped)
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        cache[i] = font;
        return font;
    }

    /// <summary>Mip levels of the world font's atlas at a size, 0 before it is loaded: what a test checks.</summary>
    public int WorldFontMipmaps(float fontSize)
    {
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < fontSize) i++;
        return _worldFonts[i] is { } f ? f.Texture.Mipmaps : 0;
    }

    public Vector2 Measure(string text, float fontSize)
    {
        // Once the window has closed there are no fonts left to ask.
        if (_disposed) return EstimatedTextMetrics.Instance.Measure(text, fontSize);
        if (text.Length == 0) return new Vector2(0, fontSize);
        return Raylib.MeasureTextEx(FontFor(fontSize), text, fontSize, Spacing(fontSize));
    }

    /// <summary>The width of one line as drawn; what the UI cuts its texts by.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, string? fontName) =>
        text.IsEmpty ? 0f : Measure(text.ToString(), fontSize).X;

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193 });
        return list.ToArray();
    }

    public void Dispose()
    {
        _disposed = true;
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is { } f) Raylib.UnloadFont(f);
            if (_worldFonts[i] is { } w) Raylib.UnloadFont(w);
            _fonts[i] = _worldFonts[i] = null;
        }
    }
}
