using System.Numerics;
using Coil.Engine.Rendering;
using static Coil.Game.Assets.ArtMath;

namespace Coil.Game.Assets;

/// <summary>
/// The head piece (a pair of eyes, irises in the skin's accent colour) and the charm (a small emblem worn behind the
/// head, one shape per skin), and the flat quads they are drawn on. The quads lie in their object's x–z plane, which
/// faces the camera on a snake, and are measured in body thicknesses: the snake scales them with its thickness.
/// </summary>
public static class SnakePieceArt
{
    /// <summary>The head quad's extent along the body, from behind the eyes to the tip of the head.</summary>
    public const float HeadBack = -0.25f, HeadFront = 0.55f;

    static readonly string[] IrisColors = ["#ffd83a", "#fff27a", "#6ff3ff", "#ff9be0", "#b8ff5a", "#d7a8ff", "#9ad8ff", "#ffffff"];
    static readonly string[] CharmColors = ["#b9ff4a", "#ffc93a", "#7ff0ff", "#ff6fb5", "#fff4e0", "#fff04a", "#ff4a4a", "#ffffff"];

    public static Material HeadMaterial(int skin) => new(Shader.Find(Shader.UnlitTexture))
    {
        Name = "hadematerial" + skin,
        MainTexture = Eyes(skin),
        RenderQueue = 1,
    };

    public static Material CharmMaterial(int skin) => new(Shader.Find(Shader.UnlitTexture))
    {
        Name = "charm" + skin,
        MainTexture = Charm(skin),
    };

    /// <summary>The head piece's quad: one thickness across, from <see cref="HeadBack"/> to <see cref="HeadFront"/> along.</summary>
    public static Mesh HeadMesh() => Quad("HeadPiece", -0.5f, 0.5f, HeadBack, HeadFront);

    /// <summary>The charm's quad: one unit square around its origin.</summary>
    public static Mesh CharmMesh() => Quad("Charm", -0.5f, 0.5f, -0.5f, 0.5f);

    /// <summary>A quad in the x–z plane with texture u along x and v along z.</summary>
    public static Mesh Quad(string name, float x0, float x1, float z0, float z1) => new()
    {
        Name = name,
        Vertices = [new(x0, 0f, z0), new(x1, 0f, z0), new(x1, 0f, z1), new(x0, 0f, z1)],
        Uv = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
        Indices = [0, 1, 2, 0, 2, 3],
    };

    public static Texture2D Eyes(int skin)
    {
        const int w = 64, h = 52;
        var tex = new Texture2D(w, h) { Name = "SnakeEyes" + skin };
        Vector4 iris = Hex(IrisColors[Index(skin)]);
        float soft = 1.6f / w;
        for (int py = 0; py < h; py++)
        {
            for (int px = 0; px < w; px++)
            {
                float x = (px + 0.5f) / w - 0.5f;
                float z = (py + 0.5f) / h * (HeadFront - HeadBack) + HeadBack;
                Vector4 c = Vector4.Zero;
                for (int side = -1; side <= 1; side += 2)
                {
                    float ex = x - side * 0.235f, ez = z - 0.2f;
                    float d = MathF.Sqrt(ex * ex + ez * ez);
                    c = Over(c, WithAlpha(Hex("#101018"), Inside(d - 0.185f, soft)));
                    c = Over(c, WithAlpha(Hex("#fbfbf6"), Inside(d - 0.16f, soft)));
                    float ix = ex, iz = ez - 0.03f;
                    float di = MathF.Sqrt(ix * ix + iz * iz);
                    c = Over(c, WithAlpha(Mix(iris, iris * 0.55f, SmoothStep(0.02f, 0.1f, di)) with { W = 1f }, Inside(di - 0.1f, soft)));
                    c = Over(c, WithAlpha(Hex("#050508"), Inside(di - 0.055f, soft)));
                    float gx = ex + 0.035f, gz = ez - 0.09f;
                    c = Over(c, WithAlpha(Vector4.One, Inside(MathF.Sqrt(gx * gx + gz * gz) - 0.028f, soft)));
                }
                tex.SetPixel(px, py, c);
            }
        }
        tex.Apply();
        return tex;
    }

    public static Texture2D Charm(int skin)
    {
        const int size = 64;
        var tex = new Texture2D(size, size) { Name = "Charm" + skin };
        Vector4 fill = Hex(CharmColors[Index(skin)]);
        float soft = 1.6f / size;
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float x = (px + 0.5f) / size - 0.5f, y = (py + 0.5f) / size - 0.5f;
                float d = Shape(Index(skin), x, y);
                Vector4 c = WithAlpha(Hex("#101018"), Inside(d - 0.05f, soft) * 0.9f);
                Vector4 body = Mix(fill, fill * 0.7f, SmoothStep(-0.3f, 0.3f, -y)) with { W = 1f };
                c = Over(c, WithAlpha(body, Inside(d, soft)));
                tex.SetPixel(px, py, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Signed distance (roughly; negative inside) to the charm shape of a skin, in a unit square centred at 0.</summary>
    static float Shape(int skin, float x, float y)
    {
        switch (skin)
        {
            case 0: // leaf: two crossing circles
                return MathF.Max(Len(x - 0.2f, y), Len(x + 0.2f, y)) - 0.4f;
            case 1: // diamond
                return (MathF.Abs(x) + MathF.Abs(y) * 0.8f - 0.36f) * 0.7f;
            case 2: // bubble ring
                return MathF.Abs(Len(x, y) - 0.27f) - 0.09f;
            case 3: // heart: two round lobes over a point
            {
                float lobes = MathF.Min(Len(x - 0.12f, y - 0.07f), Len(x + 0.12f, y - 0.07f)) - 0.16f;
                float point = MathF.Max((MathF.Abs(x) + MathF.Abs(y + 0.03f) - 0.3f) * 0.7f, y - 0.07f);
                return MathF.Min(lobes, point);
            }
            case 4: // fang: a triangle pointing back
                return MathF.Max(MathF.Abs(x) * 0.9f - y * 0.45f - 0.16f, y - 0.3f);
            case 5: // star
            {
                float r = Len(x, y), a = MathF.Atan2(y, x) - MathF.PI / 2f;
                return r - 0.36f * (0.62f + 0.38f * MathF.Cos(5f * a));
            }
            case 6: // cross
                return MathF.Min(Box(x, y, 0.12f, 0.36f), Box(x, y, 0.36f, 0.12f));
            default: // moon
                return MathF.Max(Len(x, y) - 0.36f, -(Len(x - 0.16f, y - 0.1f) - 0.3f));
        }
    }

    static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);

    static float Box(float x, float y, float hx, float hy) => MathF.Max(MathF.Abs(x) - hx, MathF.Abs(y) - hy);

    static int Index(int skin) => ((skin % 8) + 8) % 8;
}
