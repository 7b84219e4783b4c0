using System.Numerics;
using System.Runtime.InteropServices;

namespace Coil.Engine.Rendering;

/// <summary>
/// A texture held as CPU pixels, row 0 at the bottom. Writes stay on the CPU until <see cref="Apply"/>, which
/// bumps <see cref="Version"/>; the backend uploads a texture again only when its version has changed.
/// </summary>
public sealed class Texture2D
{
    readonly byte[]? _bytes;
    readonly float[]? _floats;
    FilterMode _filterMode = FilterMode.Bilinear;
    WrapMode _wrapMode = WrapMode.Clamp;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.Rgba8)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}×{height}.");
        Width = width;
        Height = height;
        Format = format;
        if (format == TextureFormat.Rgba8) _bytes = new byte[width * height * 4];
        else _floats = new float[width * height * 4];
    }

    public string Name { get; set; } = "";

    public int Width { get; }

    public int Height { get; }

    public TextureFormat Format { get; }

    public FilterMode FilterMode
    {
        get => _filterMode;
        set
        {
            if (_filterMode == value) return;
            _filterMode = value;
            SamplerVersion++;
        }
    }

    public WrapMode WrapMode
    {
        get => _wrapMode;
        set
        {
            if (_wrapMode == value) return;
            _wrapMode = value;
            SamplerVersion++;
        }
    }

    /// <summary>Anisotropic filtering level; 1 means none.</summary>
    public int AnisoLevel { get; set; } = 1;

    /// <summary>Counts <see cref="Apply"/> calls: the backend re-uploads the pixels when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Counts changes of filtering and wrapping, which need no pixel upload.</summary>
    public int SamplerVersion { get; private set; }

    /// <summary>The texels of an <see cref="TextureFormat.Rgba8"/> texture, four bytes each, row by row from the bottom.</summary>
    public Span<byte> Bytes => _bytes ?? throw new InvalidOperationException($"Texture \"{Name}\" holds floats, not bytes.");

    /// <summary>The texels of a <see cref="TextureFormat.RgbaFloat"/> texture, four floats each, row by row from the bottom.</summary>
    public Span<float> Floats => _floats ?? throw new InvalidOperationException($"Texture \"{Name}\" holds bytes, not floats.");

    /// <summary>The pixel data as bytes whatever the format, for uploading.</summary>
    public ReadOnlySpan<byte> RawData => _bytes ?? MemoryMarshal.AsBytes(_floats.AsSpan());

    public void SetPixel(int x, int y, Vector4 color)
    {
        int i = Index(x, y);
        if (_bytes is not null)
        {
            _bytes[i] = ColorUtil.ToByte(color.X);
            _bytes[i + 1] = ColorUtil.ToByte(color.Y);
            _bytes[i + 2] = ColorUtil.ToByte(color.Z);
            _bytes[i + 3] = ColorUtil.ToByte(color.W);
        }
        else
        {
            var f = _floats!;
            f[i] = color.X;
            f[i + 1] = color.Y;
            f[i + 2] = color.Z;
            f[i + 3] = color.W;
        }
    }

    public Vector4 GetPixel(int x, int y)
    {
        int i = Index(x, y);
        if (_bytes is not null) return new Vector4(_bytes[i], _bytes[i + 1], _bytes[i + 2], _bytes[i + 3]) / 255f;
        var f = _floats!;
        return new Vector4(f[i], f[i + 1], f[i + 2], f[i + 3]);
    }

    /// <summary>Sets every texel from a row-by-row array of Width × Height colours.</summary>
    public void SetPixels(ReadOnlySpan<Vector4> colors)
    {
        if (colors.Length != Width * Height)
            throw new ArgumentException($"Texture \"{Name}\" has {Width * Height} texels; {colors.Length} colours were given.", nameof(colors));
        for (int i = 0; i < colors.Length; i++) SetPixel(i % Width, i / Width, colors[i]);
    }

    /// <summary>Sets every texel to one colour.</summary>
    public void Fill(Vector4 color)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, color);
    }

    /// <summary>Marks the CPU pixels as the texture's new content; the backend uploads them before the next draw.</summary>
    public void Apply() => Apply(0, Height);

    /// <summary>
    /// Marks only rows <paramref name="firstRow"/> to <paramref name="firstRow"/> + <paramref name="rowCount"/> − 1
    /// as changed, so the backend uploads just those (together with any other rows marked since its last upload).
    /// </summary>
    public void Apply(int firstRow, int rowCount)
    {
        int from = Math.Clamp(firstRow, 0, Height), to = Math.Clamp(firstRow + Math.Max(rowCount, 0), 0, Height);
        if (to > from)
        {
            if (_dirtyTo <= _dirtyFrom)
            {
                _dirtyFrom = from;
                _dirtyTo = to;
            }
            else
            {
                _dirtyFrom = Math.Min(_dirtyFrom, from);
                _dirtyTo = Math.Max(_dirtyTo, to);
            }
        }
        Version++;
    }

    // Rows changed since the backend last uploaded: one span holding every marked row. A new texture is all changed.
    int _dirtyFrom, _dirtyTo = int.MaxValue;

    /// <summary>The span of rows marked since <see cref="ClearChangedRows"/>: every row of a texture never uploaded.</summary>
    public (int FirstRow, int RowCount) ChangedRows => (_dirtyFrom, Math.Max(0, Math.Min(_dirtyTo, Height) - _dirtyFrom));

    /// <summary>Called by the backend once it holds every marked row.</summary>
    public void ClearChangedRows()
    {
        _dirtyFrom = 0;
        _dirtyTo = 0;
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Texel ({x}, {y}) lies outside texture \"{Name}\" of {Width}×{Height}.");
        return (y * Width + x) * 4;
    }
}
