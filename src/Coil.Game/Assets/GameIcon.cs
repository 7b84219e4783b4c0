using System.Numerics;

namespace Coil.Game.Assets;

/// <summary>
/// The window's icon: a green snake coiled up in a spiral on a dark round tile, head at the outer end. Drawn in
/// code like the rest of the game's art, with soft edges so it reads at small sizes too.
/// </summary>
public static class GameIcon
{
    // Two and a half turns of coil, outermost at 0.78 of the tile's radius.
    const float Turns = 2.4f;
    const float Outer = 0.74f;
    const float Body = 0.085f;

    /// <summary>RGBA bytes, rows from the top, <paramref name="size"/> pixels square.</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var bytes = new byte[size * size * 4];
        float soft = 2.2f / size;
        float pitch = Outer / Turns;
        float endAngle = Turns * MathF.Tau;
        var head = new Vector2(MathF.Cos(endAngle), MathF.Sin(endAngle)) * Outer;
        var tile = ArtMath.Hex("#10202C");
        var rim = ArtMath.Hex("#3AE08A");
        var green = ArtMath.Hex("#4CD964");
        var dark = ArtMath.Hex("#1E8C4A");
        for (int py = 0; py < size; py++)
        for (int px = 0; px < size; px++)
        {
            var p = new Vector2((px + 0.5f) / size * 2f - 1f, 1f - (py + 0.5f) / size * 2f);
            float r = p.Length();
            var c = Vector4.Zero;
            c = ArtMath.Over(c, tile with { W = ArtMath.Inside(r - 0.97f, soft) });
            c = ArtMath.Over(c, rim with { W = ArtMath.Inside(MathF.Abs(r - 0.93f) - 0.025f, soft) * 0.8f });

            // Distance to the spiral r = pitch * angle / 2pi, over the windings that pass this pixel's direction.
            float a = MathF.Atan2(p.Y, p.X);
            if (a < 0f) a += MathF.Tau;
            float best = float.MaxValue, along = 0f;
            for (int k = 0; k <= (int)Turns + 1; k++)
            {
                float angle = a + k * MathF.Tau;
                if (angle > endAngle) break;
                float d = MathF.Abs(r - pitch * angle / MathF.Tau);
                if (d < best) { best = d; along = angle / endAngle; }
            }
            // The tail thins towards the middle; the body is striped darker along its length.
            float thickness = Body * (0.35f + 0.65f * along);
            float stripe = 0.5f + 0.5f * MathF.Sin(along * 60f);
            var skin = ArtMath.Mix(green, dark, stripe * 0.45f);
            c = ArtMath.Over(c, skin with { W = ArtMath.Inside(best - thickness, soft) });

            float toHead = Vector2.Distance(p, head);
            c = ArtMath.Over(c, green with { W = ArtMath.Inside(toHead - Body * 1.45f, soft) });
            var eyeOffset = new Vector2(MathF.Cos(endAngle + 1.9f), MathF.Sin(endAngle + 1.9f)) * Body * 0.7f;
            var white = ArtMath.Hex("#FFFFFF");
            var black = ArtMath.Hex("#101010");
            foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
            {
                var eye = head + new Vector2(eyeOffset.X * side, eyeOffset.Y) + new Vector2(MathF.Cos(endAngle), MathF.Sin(endAngle)) * Body * 0.3f;
                float e = Vector2.Distance(p, eye);
                c = ArtMath.Over(c, white with { W = ArtMath.Inside(e - Body * 0.45f, soft) });
                c = ArtMath.Over(c, black with { W = ArtMath.Inside(e - Body * 0.22f, soft) });
            }

            int i = (py * size + px) * 4;
            bytes[i] = ToByte(c.X);
            bytes[i + 1] = ToByte(c.Y);
            bytes[i + 2] = ToByte(c.Z);
            bytes[i + 3] = ToByte(c.W);
        }
        return bytes;
    }

    static byte ToByte(float v) => (byte)MathF.Round(ArtMath.Clamp01(v) * 255f);
}
