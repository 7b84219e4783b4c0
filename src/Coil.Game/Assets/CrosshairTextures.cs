using System.Numerics;
using Coil.Engine.Rendering;

namespace Coil.Game.Assets;

/// <summary>
/// The crosshair's textures, drawn from distance fields: a solid dot, a thin ring and a wide band for the dwell
/// fill. White with soft one-texel edges, so images tint them to any colour.
/// </summary>
public static class CrosshairTextures
{
    public const string Dot = "crosshair/dot";
    public const string Ring = "crosshair/ring";
    public const string Band = "crosshair/band";

    public const int Size = 64;

    public static Texture2D MakeDot() => Make(Dot, 0f, 1f);

    public static Texture2D MakeRing() => Make(Ring, 0.82f, 1f);

    public static Texture2D MakeBand() => Make(Band, 0.6f, 1f);

    /// <summary>A white disc between two radii, given as fractions of the texture's half width.</summary>
    static Texture2D Make(string name, float inner, float outer)
    {
        var t = new Texture2D(Size, Size) { Name = name, FilterMode = FilterMode.Bilinear };
        float half = Size * 0.5f;
        // One texel of fade on each edge, inside the outer rim so that nothing touches the texture's border.
        float outerPx = outer * half - 1f, innerPx = inner * half;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(half, half));
                float a = Math.Clamp(outerPx - r + 0.5f, 0f, 1f);
                if (inner > 0f) a *= Math.Clamp(r - innerPx + 0.5f, 0f, 1f);
                t.SetPixel(x, y, new Vector4(1f, 1f, 1f, a));
            }
        }
        t.Apply();
        return t;
    }
}
