using System.Numerics;

namespace Coil.Game.Simulation;

/// <summary>Colour conversions the game's procedural looks need.</summary>
public static class ColorUtil
{
    /// <summary>RGBA from hue, saturation and value, each 0 to 1 (a hue of 1 wraps to red).</summary>
    public static Vector4 HSVToRGB(float h, float s, float v, float alpha = 1f)
    {
        if (s <= 0f) return new Vector4(v, v, v, alpha);
        float hh = (h - MathF.Floor(h)) * 6f;
        int sector = (int)hh;
        if (sector > 5) sector = 5;
        float f = hh - sector;
        float p = v * (1f - s);
        float q = v * (1f - s * f);
        float t = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => new Vector4(v, t, p, alpha),
            1 => new Vector4(q, v, p, alpha),
            2 => new Vector4(p, v, t, alpha),
            3 => new Vector4(p, q, v, alpha),
            4 => new Vector4(t, p, v, alpha),
            _ => new Vector4(v, p, q, alpha),
        };
    }
}
