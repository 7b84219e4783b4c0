/*
 * Looks each sprite up in the runtime's resources under a fixed name, and only on a miss paints a
 * texture, applies it, wraps it in a sprite and adds that under the same name for later calls.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Game.Scenes;

/// <summary>The demo's procedural pictures, made once and kept as resources.</summary>
public static class DemoTextures
{
    /// <summary>A white square sprite one unit wide.</summary>
    public static Sprite Square(Runtime runtime)
    {
        if (runtime.Resources.Load<Sprite>("Demo/Square") is { } s) return s;
        var tex = new Texture2D(4, 4) { Name = "Demo/Square", FilterMode = FilterMode.Point };
        tex.Fill(ColorUtil.White);
        tex.Apply();
        // Four pixels at four per unit make the sprite one unit wide, so an object's scale is its
        // size in world units.
        var sprite = Sprite.Create(tex, pixelsPerUnit: 4f);
        runtime.Resources.Add("Demo/Square", sprite);
        return sprite;
    }

    /// <summary>A white disc with a soft edge, one unit wide.</summary>
    public static Sprite Dot(Runtime runtime)
    {
        if (runtime.Resources.Load<Sprite>("Demo/Dot") is { } s) return s;
        const int size = 32;
        var tex = new Texture2D(size, size) { Name = "Demo/Dot" };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Alpha is full up to r = 5/6 and falls to 0 at the rim: r = 0.9 gives 0.6. The
                // corners, where r is over 1, clamp to 0.
                float a = MathUtil.Clamp01((1f - r) * 6f);
                float light = 1f - 0.35f * MathUtil.Clamp01(r);
                tex.SetPixel(x, y, new Vector4(light, light, light, a));
            }
        }
        tex.Apply();
        var sprite = Sprite.Create(tex, pixelsPerUnit: size);
        runtime.Resources.Add("Demo/Dot", sprite);
        return sprite;
    }
}
