using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Game.Scenes;

/// <summary>
/// White shapes for the menus, made once per size and runtime and tinted by each image's colour: rounded
/// rectangles (one per layout size, so the corners stay round) and a five-pointed star. Edges are smoothed by
/// sampling each texel 4×4. Textures are engine objects of the runtime that shows them, so each runtime keeps
/// its own set.
/// </summary>
public sealed class MenuTextures
{
    readonly Dictionary<(int W, int H, int R), Texture2D> Rounded = new();
    readonly object Gate = new();
    Texture2D? _star;
    Texture2D? _softDisc;

    /// <summary>The set of <paramref name="runtime"/>.</summary>
    public static MenuTextures Of(Runtime runtime) => runtime.Service<MenuTextures>();

    /// <summary>A rounded rectangle <paramref name="width"/> × <paramref name="height"/> texels with corners of <paramref name="radius"/>.</summary>
    public Texture2D RoundedRect(float width, float height, float radius = MenuStyle.Corner)
    {
        int w = Math.Clamp((int)MathF.Round(width), 2, 2048);
        int h = Math.Clamp((int)MathF.Round(height), 2, 2048);
        int r = Math.Clamp((int)MathF.Round(radius), 0, Math.Min(w, h) / 2);
        lock (Gate)
        {
            if (Rounded.TryGetValue((w, h, r), out var cached)) return cached;
            var tex = Shape($"ui/rounded-{w}x{h}-{r}", w, h, (x, y) => InsideRounded(x, y, w, h, r));
            Rounded[(w, h, r)] = tex;
            return tex;
        }
    }

    readonly Dictionary<(int W, int H, int R, int T), Texture2D> Rings = new();

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> texels wide: the keyboard's focus ring.</summary>
    public Texture2D RoundedRing(float width, float height, float radius, float thickness)
    {
        int w = Math.Clamp((int)MathF.Round(width), 4, 2048);
        int h = Math.Clamp((int)MathF.Round(height), 4, 2048);
        int r = Math.Clamp((int)MathF.Round(radius), 0, Math.Min(w, h) / 2);
        int t = Math.Clamp((int)MathF.Round(thickness), 1, Math.Min(w, h) / 2);
        lock (Gate)
        {
            if (Rings.TryGetValue((w, h, r, t), out var cached)) return cached;
            int ri = Math.Max(0, r - t);
            var tex = Shape($"ui/ring-{w}x{h}-{r}-{t}", w, h,
                (x, y) => InsideRounded(x, y, w, h, r) && !InsideRounded(x - t, y - t, w - 2 * t, h - 2 * t, ri)
                    || InsideRounded(x, y, w, h, r) && (x < t || y < t || x > w - t || y > h - t));
            Rings[(w, h, r, t)] = tex;
            return tex;
        }
    }

    public Texture2D Star()
    {
        lock (Gate)
        {
            return _star ??= Shape("ui/star", 96, 96, (x, y) => InsideStar(x / 96f * 2f - 1f, y / 96f * 2f - 1f));
        }
    }

    /// <summary>A disc whose alpha falls smoothly from the centre to nothing at the rim: a soft glow.</summary>
    public Texture2D SoftDisc()
    {
        lock (Gate)
        {
            if (_softDisc is not null) return _softDisc;
            const int n = 128;
            var tex = new Texture2D(n, n) { Name = "ui/soft-disc", FilterMode = FilterMode.Bilinear };
            for (int y = 0; y < n; y++)
            {
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                    float d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                    float a = 1f - d;
                    tex.SetPixel(x, y, new Vector4(1f, 1f, 1f, a * a * (3f - 2f * a)));
                }
            }
            tex.Apply();
            return _softDisc = tex;
        }
    }

    static bool InsideRounded(float x, float y, int w, int h, int r)
    {
        if (r <= 0) return true;
        float cx = Math.Clamp(x, r, w - r);
        float cy = Math.Clamp(y, r, h - r);
        float dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= r * r;
    }

    // A star of outer radius 0.95 and inner radius 0.42, one point straight up: inside when the point lies in
    // one of the ten triangles fanned around the centre.
    static bool InsideStar(float x, float y)
    {
        const float outer = 0.95f, inner = 0.42f;
        float angle = MathF.Atan2(y, x) - MathF.PI / 2f;
        float sector = MathF.PI / 5f;
        float a = angle - MathF.Floor(angle / (2f * sector)) * 2f * sector;
        float t = MathF.Abs(a - sector) / sector;
        // Between a point (t = 1) and a notch (t = 0) the edge runs straight; compare along the ray.
        var p0 = new Vector2(MathF.Cos(0f), MathF.Sin(0f)) * outer;
        var p1 = new Vector2(MathF.Cos(sector), MathF.Sin(sector)) * inner;
        float ang = (1f - t) * sector;
        var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
        var edge = p1 - p0;
        float denom = dir.X * edge.Y - dir.Y * edge.X;
        float reach = MathF.Abs(denom) < 1e-6f ? outer : (p0.X * edge.Y - p0.Y * edge.X) / denom;
        return x * x + y * y <= reach * reach;
    }

    // The coverage of a shape is the same in every runtime and costs 16 samples a texel, so it is worked out once per
    // process and each runtime only copies it into a texture of its own.
    static readonly Dictionary<string, byte[]> Coverage = new();

    static Texture2D Shape(string name, int w, int h, Func<float, float, bool> inside)
    {
        byte[]? alpha;
        lock (Coverage)
        {
            if (!Coverage.TryGetValue(name, out alpha))
            {
                alpha = new byte[w * h];
                const int n = 4;
                for (int y = 0; y < h; y++)
                {
                    for (int x = 0; x < w; x++)
                    {
                        int hits = 0;
                        for (int sy = 0; sy < n; sy++)
                            for (int sx = 0; sx < n; sx++)
                                if (inside(x + (sx + 0.5f) / n, y + (sy + 0.5f) / n)) hits++;
                        alpha[y * w + x] = ColorUtil.ToByte(hits / (float)(n * n));
                    }
                }
                Coverage[name] = alpha;
            }
        }
        var tex = new Texture2D(w, h) { Name = name, FilterMode = FilterMode.Bilinear };
        var bytes = tex.Bytes;
        for (int i = 0; i < alpha.Length; i++)
        {
            bytes[4 * i] = 255;
            bytes[4 * i + 1] = 255;
            bytes[4 * i + 2] = 255;
            bytes[4 * i + 3] = alpha[i];
        }
        tex.Apply();
        return tex;
    }
}
