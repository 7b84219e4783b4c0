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

    public Font FontFor(float fontSize)
    {
        if (_ttf is null) return Raylib.GetFontDefault();
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < fontSize) i++;
        if (_fonts[i] is { } f) return f;
        // raylib warns that a few tall glyphs ('|') overflow the nominal size; that is expected of this typeface.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var font = Raylib.LoadFontFromMemory(".ttf", _ttf, Sizes[i], Codepoints, Codepoints.Length);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[i] = font;
        return font;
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
            _fonts[i] = null;
        }
    }
}
