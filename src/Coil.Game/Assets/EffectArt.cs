using System.Numerics;
using Coil.Engine.Rendering;
using static Coil.Game.Assets.ArtMath;

namespace Coil.Game.Assets;

/// <summary>
/// The world's pictures: the glowing pellet, the fog mask, the floor of the world disc, the direction arrow and the
/// radar's disc and dot. All white or neutral where the game tints them.
/// </summary>
public static class EffectArt
{
    /// <summary>The fog mask's quad is this many units wide at scale 1; its clear disc has a radius of <see cref="FogClearRadius"/>.</summary>
    public const float FogMaskSize = 24f;

    /// <summary>Radius of the fog mask's clear disc at scale 1: a scale of 0.2 × fog distance puts its edge at the fog distance.</summary>
    public const float FogClearRadius = 5f;

    /// <summary>A round pellet one unit wide: a solid core and a soft glow, white so the pellet's hue tints it.</summary>
    public static Sprite Pellet()
    {
        const int size = 64;
        var tex = new Texture2D(size, size) { Name = "Pellet" };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = Len((x + 0.5f) / size * 2f - 1f, (y + 0.5f) / size * 2f - 1f);
                float core = Inside(r - 0.34f, 0.05f);
                float glow = MathF.Exp(-MathF.Pow((r - 0.3f) / 0.26f, 2f)) * (1f - SmoothStep(0.8f, 1f, r));
                float shade = 1f - 0.25f * SmoothStep(0f, 0.34f, r);
                float a = MathF.Max(core, glow * 0.55f);
                float light = core > 0f ? Mix(new Vector3(1f), new Vector3(shade), core).X : 1f;
                tex.SetPixel(x, y, new Vector4(light, light, light, a));
            }
        }
        tex.Apply();
        return Sprite.Create(tex, pixelsPerUnit: size);
    }

    /// <summary>
    /// Darkness around a clear disc: clear to 70 % of its radius, deepening to nearly opaque at the radius, and
    /// opaque beyond; <see cref="FogMaskSize"/> units wide at scale 1.
    /// </summary>
    public static Sprite FogMask()
    {
        const int size = 512;
        var tex = new Texture2D(size, size) { Name = "FogMask" };
        Vector3 fog = new(0.015f, 0.02f, 0.045f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = Len((x + 0.5f) / size - 0.5f, (y + 0.5f) / size - 0.5f) * FogMaskSize / FogClearRadius;
                float a = SmoothStep(0.7f, 1f, r) * 0.82f + SmoothStep(0.95f, 1.35f, r) * 0.16f;
                tex.SetPixel(x, y, new Vector4(fog, a));
            }
        }
        tex.Apply();
        var sprite = Sprite.Create(tex, pixelsPerUnit: size / FogMaskSize);
        // Most of the view lies in the clear disc, where blending the mask changes no pixel.
        sprite.ClearRadius = sprite.MeasureClearRadius();
        return sprite;
    }

    /// <summary>The floor material: drawn by its own program, which shapes the disc, its rim and the land beyond.</summary>
    public static Material WorldFloorMaterial() => new(Shader.Find("Coil/WorldFloor")) { Name = "WorldFloor", IsBackdrop = true };

    /// <summary>
    /// The floor's quad, for a child of the world object (whose scale is the world's diameter): the disc's rim lies
    /// at 0.5 and the quad reaches 1.5, so the land beyond the rim fills any view. It lies a little behind the plane.
    /// </summary>
    public static Mesh WorldFloorMesh() => new()
    {
        Name = "WorldFloor",
        Vertices = [new(-1.5f, -1.5f, 0.02f), new(1.5f, -1.5f, 0.02f), new(1.5f, 1.5f, 0.02f), new(-1.5f, 1.5f, 0.02f)],
        Uv = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
        Indices = [0, 1, 2, 0, 2, 3],
    };

    /// <summary>A chevron pointing along +v, white so the arrow's fade tints it.</summary>
    public static Material ArrowMaterial()
    {
        const int size = 64;
        var tex = new Texture2D(size, size) { Name = "DirectionArrow" };
        float soft = 1.5f / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size - 0.5f, v = (y + 0.5f) / size - 0.5f;
                // A chevron: a band of constant width along the two arms of a V opening backwards.
                float arm = MathF.Abs(v - 0.3f + MathF.Abs(u) * 1.1f) - 0.09f;
                float d = MathF.Max(arm, MathF.Abs(u) - 0.42f);
                float shadow = Inside(d - 0.04f, soft * 3f) * 0.45f;
                var c = WithAlpha(new Vector4(0.05f, 0.05f, 0.1f, 1f), shadow);
                c = Over(c, WithAlpha(Vector4.One, Inside(d, soft)));
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return new Material(Shader.Find(Shader.UnlitTexture)) { Name = "DirectionArrow", MainTexture = tex };
    }

    /// <summary>The arrow's quad: half a unit square, pointing along +z; the arrow's scale of twice the thickness makes it one thickness wide.</summary>
    public static Mesh ArrowMesh() => SnakePieceArt.Quad("DirectionArrow", -0.25f, 0.25f, -0.25f, 0.25f);

    /// <summary>The radar's disc: dark glass with a bright rim and faint cross hairs.</summary>
    public static Texture2D RadarDisc()
    {
        const int size = 160;
        var tex = new Texture2D(size, size) { Name = "RadarDisc" };
        float soft = 2f / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                float r = Len(u, v);
                var c = WithAlpha(new Vector4(0.05f, 0.08f, 0.14f, 1f), Inside(r - 0.97f, soft) * 0.6f);
                float cross = MathF.Min(MathF.Abs(u), MathF.Abs(v));
                c = Over(c, WithAlpha(new Vector4(0.55f, 0.8f, 1f, 1f), Inside(cross - 0.006f, soft) * 0.25f * Inside(r - 0.95f, soft)));
                c = Over(c, WithAlpha(new Vector4(0.55f, 0.8f, 1f, 1f), Inside(MathF.Abs(r - 0.5f) - 0.006f, soft) * 0.2f));
                c = Over(c, WithAlpha(new Vector4(0.6f, 0.85f, 1f, 1f), Inside(MathF.Abs(r - 0.965f) - 0.02f, soft) * 0.9f));
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>The radar's dot: a bright point with a halo.</summary>
    public static Texture2D RadarDot()
    {
        const int size = 32;
        var tex = new Texture2D(size, size) { Name = "RadarDot" };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = Len((x + 0.5f) / size * 2f - 1f, (y + 0.5f) / size * 2f - 1f);
                float a = MathF.Max(Inside(r - 0.42f, 0.12f), MathF.Exp(-r * r * 4f) * 0.6f * (1f - SmoothStep(0.8f, 1f, r)));
                tex.SetPixel(x, y, new Vector4(1f, 1f, 1f, a));
            }
        }
        tex.Apply();
        return tex;
    }

    static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);
}
