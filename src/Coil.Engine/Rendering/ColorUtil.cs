using System.Numerics;

namespace Coil.Engine.Rendering;

/// <summary>Colour helpers: colours are RGBA vectors with each channel from 0 to 1.</summary>
public static class ColorUtil
{
    public static readonly Vector4 White = new(1, 1, 1, 1);
    public static readonly Vector4 Black = new(0, 0, 0, 1);
    public static readonly Vector4 Clear = new(0, 0, 0, 0);
    public static readonly Vector4 Red = new(1, 0, 0, 1);
    public static readonly Vector4 Green = new(0, 1, 0, 1);
    public static readonly Vector4 Blue = new(0, 0, 1, 1);

    /// <summary>The RGBA colour of a hue, saturation and value (each 0 to 1; hue 1 wraps to red).</summary>
    public static Vector4 FromHsv(float h, float s, float v, float a = 1f)
    {
        h -= MathF.Floor(h);
        float sector = h * 6f;
        int i = (int)sector;
        float f = sector - i;
        float p = v * (1f - s);
        float q = v * (1f - s * f);
        float t = v * (1f - s * (1f - f));
        return (i % 6) switch
        {
            0 => new Vector4(v, t, p, a),
            1 => new Vector4(q, v, p, a),
            2 => new Vector4(p, v, t, a),
            3 => new Vector4(p, q, v, a),
            4 => new Vector4(t, p, v, a),
            _ => new Vector4(v, p, q, a),
        };
    }

    /// <summary>A channel from 0 to 1 as a byte, rounded and clamped.</summary>
    public static byte ToByte(float channel) => (byte)(Math.Clamp(channel, 0f, 1f) * 255f + 0.5f);
}
