using System.Numerics;
using Coil.Engine.Rendering;
using static Coil.Game.Assets.ArtMath;

namespace Coil.Game.Assets;

/// <summary>
/// The eight body skins. A skin spans the body once across (u) and two thicknesses along it (v), and repeats along
/// the body; each has its own colours and pattern so that snakes tell apart at a glance.
/// </summary>
public static class SnakeSkinArt
{
    public const int Width = 64;
    public const int Height = 128;

    /// <summary>Display names, in skin order.</summary>
    public static readonly IReadOnlyList<string> Names = ["Emerald", "Ember", "Ocean", "Orchid", "Tiger", "Mint", "Zebra", "Rainbow"];

    public static Texture2D Create(int skin)
    {
        var tex = new Texture2D(Width, Height) { Name = "SnakeSkin" + skin, WrapMode = WrapMode.Repeat };
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Across from −1 to 1, along from 0 to 2 body thicknesses.
                float c = (x + 0.5f) / Width * 2f - 1f;
                float a = (y + 0.5f) / Height * 2f;
                Vector4 col = Pixel(skin, c, a);
                // A faint grain, repeating with the tile, keeps the flat colours from looking printed.
                float grain = Noise(x / 4f, y / 4f, Width / 4) * 0.5f + Noise(x / 2f, y / 2f, Width / 2) * 0.5f;
                col *= new Vector4(0.93f + 0.12f * grain, 0.93f + 0.12f * grain, 0.93f + 0.12f * grain, 1f);
                tex.SetPixel(x, y, Vector4.Clamp(col, Vector4.Zero, Vector4.One));
            }
        }
        tex.Apply();
        return tex;
    }

    static Vector4 Pixel(int skin, float c, float a)
    {
        float ac = MathF.Abs(c);
        switch (((skin % 8) + 8) % 8)
        {
            case 0:
            {
                // Emerald: green with lime chevrons pointing to the head.
                Vector4 body = Mix(Hex("#1fa855"), Hex("#0d6b35"), SmoothStep(0.3f, 1f, ac));
                float pos = Frac(a - 0.35f * ac);
                float band = SmoothStep(0.02f, 0.06f, pos) * (1f - SmoothStep(0.2f, 0.24f, pos));
                return Mix(body, Hex("#d8f54a"), band);
            }
            case 1:
            {
                // Ember: red and orange rings with thin dark seams.
                float pos = Frac(a);
                Vector4 ring = Mix(Hex("#e8321e"), Hex("#ff9d1c"), SmoothStep(0.35f, 0.65f, MathF.Abs(pos * 2f - 1f)));
                float seam = 1f - SmoothStep(0f, 0.05f, MathF.Min(pos, 1f - pos));
                return Mix(ring, Hex("#5a0c05"), seam * 0.8f);
            }
            case 2:
            {
                // Ocean: deep blue with a row of bright spots and small side dots.
                Vector4 body = Mix(Hex("#1f5ae0"), Hex("#0b2a80"), SmoothStep(0.2f, 1f, ac));
                float spot = Dist(c, Frac(a) - 0.5f, 0f, 0f) - 0.3f;
                body = Mix(body, Hex("#7fe9ff"), Inside(spot, 0.05f));
                body = Mix(body, Hex("#e6fbff"), Inside(spot + 0.16f, 0.05f));
                float side = Dist(ac, Frac(a + 0.5f) - 0.5f, 0.66f, 0f) - 0.13f;
                return Mix(body, Hex("#9fd8ff"), Inside(side, 0.05f));
            }
            case 3:
            {
                // Orchid: purple with pink diagonal stripes.
                Vector4 body = Mix(Hex("#8a3fc4"), Hex("#4b1c75"), SmoothStep(0.4f, 1f, ac));
                float pos = Frac(a * 2f + c * 0.6f);
                float stripe = SmoothStep(0.0f, 0.05f, pos) * (1f - SmoothStep(0.33f, 0.38f, pos));
                return Mix(body, Hex("#ff7ccf"), stripe);
            }
            case 4:
            {
                // Tiger: orange with ragged black stripes that thin toward the back's middle.
                Vector4 body = Mix(Hex("#ffa21f"), Hex("#e06a0a"), SmoothStep(0.2f, 1f, ac));
                body = Mix(body, Hex("#ffe2b0"), SmoothStep(0.75f, 1f, ac) * 0.6f);
                float wobble = 0.12f * MathF.Sin(c * 5f + a * MathF.PI) + 0.08f * (Noise(c * 3f + 3f, a * 3f, 6) - 0.5f);
                float pos = Frac(a * 1.5f + wobble);
                float half = 0.06f + 0.1f * ac;
                float stripe = 1f - SmoothStep(half - 0.02f, half + 0.02f, MathF.Abs(pos - 0.5f));
                return Mix(body, Hex("#1a1008"), stripe);
            }
            case 5:
            {
                // Mint: teal scales in offset rows.
                float row = a * 2f;
                int ri = (int)MathF.Floor(row);
                float col = (c + 1f) * 1.25f + ((ri & 1) == 0 ? 0f : 0.5f);
                float fx = Frac(col) - 0.5f, fy = Frac(row) - 0.15f;
                float d = MathF.Sqrt(fx * fx + fy * fy);
                Vector4 body = Mix(Hex("#3ee0b4"), Hex("#13806a"), SmoothStep(0.1f, 0.75f, d));
                body = Mix(body, Hex("#0a4a3c"), SmoothStep(0.5f, 0.58f, d) * 0.9f);
                return Mix(body, Hex("#0c5a49"), SmoothStep(0.6f, 1f, ac) * 0.5f);
            }
            case 6:
            {
                // Zebra: bold black and white stripes that bend across the body.
                float pos = Frac(a * 2f + 0.22f * MathF.Sin(c * 3.5f + a * MathF.PI) + 0.15f * ac);
                float black = SmoothStep(0.4f, 0.46f, pos) * (1f - SmoothStep(0.9f, 0.96f, pos));
                return Mix(Hex("#f4f4f0"), Hex("#1c1c22"), black);
            }
            default:
            {
                // Rainbow: the hue runs once round every two thicknesses, paler at the sides.
                float hue = Frac(a * 0.5f + c * 0.04f);
                Vector4 body = ColorUtil.FromHsv(hue, 0.85f, 1f);
                return Mix(body, Vector4.One, SmoothStep(0.85f, 1f, ac) * 0.25f);
            }
        }
    }

    static float Frac(float v) => v - MathF.Floor(v);

    static float Dist(float x, float y, float cx, float cy)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
