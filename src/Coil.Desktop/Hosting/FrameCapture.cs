using System.Numerics;

namespace Coil.Desktop.Hosting;

/// <summary>The pixels of one drawn frame, read back from the screen; positions have the origin at the bottom-left.</summary>
public sealed class FrameCapture
{
    readonly byte[] _rgba;

    /// <param name="rgbaTopDown">Four bytes per pixel, the top row first, as images are stored.</param>
    public FrameCapture(int width, int height, byte[] rgbaTopDown)
    {
        Width = width;
        Height = height;
        _rgba = rgbaTopDown;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The colour at a pixel counted from the bottom-left, each channel 0 to 255.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}×{Height} frame.");
        int i = ((Height - 1 - y) * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>The colour at a pixel as 0-to-1 RGBA.</summary>
    public Vector4 GetColor(int x, int y)
    {
        var (r, g, b, a) = GetPixel(x, y);
        return new Vector4(r, g, b, a) / 255f;
    }
}
