using System.Numerics;

namespace Coil.Engine.Rendering;

/// <summary>A rectangle of a texture shown as a quad of <see cref="Rect"/> size ÷ <see cref="PixelsPerUnit"/> world units.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (!(pixelsPerUnit > 0f)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite of the whole texture, pivot at its centre.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    public string Name { get; set; } = "";

    public Texture2D Texture { get; }

    /// <summary>The texels shown, in pixels from the texture's bottom-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>The point of the rectangle that sits on the object's position: (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size => Rect.Size / PixelsPerUnit;

    /// <summary>
    /// The radius, in world units at scale 1, of a disc around the rectangle's centre inside which the sprite shows
    /// nothing: every texel that filtering could reach there is fully transparent. 0 when it has no such disc. A
    /// renderer may leave the disc out of the quad it draws (see <see cref="MeasureClearRadius"/>).
    /// </summary>
    public float ClearRadius { get; set; }

    /// <summary>
    /// The largest clear disc around the rectangle's centre that the texels, as they are now, leave: the distance
    /// to the nearest texel centre with any alpha, less the reach of bilinear filtering (a sample blends texel
    /// centres less than √2 texels away) and a texel more for rounding; 0 when that leaves nothing.
    /// </summary>
    public float MeasureClearRadius()
    {
        int x0 = (int)Rect.X, y0 = (int)Rect.Y, w = (int)Rect.Width, h = (int)Rect.Height;
        float cx = Rect.X + Rect.Width * 0.5f, cy = Rect.Y + Rect.Height * 0.5f;
        // The rectangle's own edge bounds the disc too: the drawn quad ends there.
        float nearest = MathF.Min(Rect.Width, Rect.Height) * 0.5f;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                if (Texture.GetPixel(x, y).W <= 0f) continue;
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                nearest = MathF.Min(nearest, MathF.Sqrt(dx * dx + dy * dy));
            }
        }
        float texels = nearest - MathF.Sqrt(2f) - 1f;
        return texels > 0f ? texels / PixelsPerUnit : 0f;
    }

    /// <summary>The texture coordinates of the rectangle, 0 to 1, v up.</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
