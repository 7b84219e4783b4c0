using System.Numerics;

namespace Coil.Game.Assets;

/// <summary>Small shaping functions the procedural pictures are drawn with; pure, so every run draws the same pixels.</summary>
internal static class ArtMath
{
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>0 below <paramref name="edge0"/>, 1 above <paramref name="edge1"/>, a smooth S between (either order).</summary>
    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - 2f * t);
    }

    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => a + (b - a) * t;

    public static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public static Vector4 Rgb(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    /// <summary>A colour from "#rrggbb".</summary>
    public static Vector4 Hex(string hex)
    {
        int v = Convert.ToInt32(hex.TrimStart('#'), 16);
        return new Vector4(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, 1f);
    }

    /// <summary>A repeatable value in [0, 1) for a lattice point: texture noise without a random generator.</summary>
    public static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }

    /// <summary>Smooth value noise with period <paramref name="period"/> on both axes, in [0, 1].</summary>
    public static float Noise(float x, float y, int period)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(Wrap(x0, period), Wrap(y0, period)), b = Hash(Wrap(x0 + 1, period), Wrap(y0, period));
        float c = Hash(Wrap(x0, period), Wrap(y0 + 1, period)), d = Hash(Wrap(x0 + 1, period), Wrap(y0 + 1, period));
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    static int Wrap(int v, int n) => ((v % n) + n) % n;

    /// <summary>Coverage of a shape edge at signed distance <paramref name="d"/> (negative inside) over <paramref name="soft"/> of blur.</summary>
    public static float Inside(float d, float soft) => Clamp01(0.5f - d / soft);

    /// <summary>Paints <paramref name="top"/> over <paramref name="bottom"/> by its alpha.</summary>
    public static Vector4 Over(Vector4 bottom, Vector4 top)
    {
        float a = top.W + bottom.W * (1f - top.W);
        if (a <= 0f) return Vector4.Zero;
        var rgb = (new Vector3(top.X, top.Y, top.Z) * top.W + new Vector3(bottom.X, bottom.Y, bottom.Z) * bottom.W * (1f - top.W)) / a;
        return new Vector4(rgb, a);
    }

    public static Vector4 WithAlpha(Vector4 c, float a) => new(c.X, c.Y, c.Z, a);
}
