using System.Numerics;
using Coil.Engine.Rendering;
using Coil.Game.Simulation;

namespace Coil.Game.Shell;

/// <summary>A colour per skin for the menus' simple snake previews; a number outside the shop's range is grey.</summary>
public static class SkinPalette
{
    public static Vector4 Body(int skin)
    {
        if (skin < 0 || skin >= GameConfig.NUM_SNAKE_SKINS) return new Vector4(0.55f, 0.58f, 0.62f, 1f);
        return ColorUtil.FromHsv(0.40f + skin / (float)GameConfig.NUM_SNAKE_SKINS, 0.62f, 0.95f);
    }

    /// <summary>The darker second colour of the body's bands.</summary>
    public static Vector4 Band(int skin)
    {
        var c = Body(skin);
        return new Vector4(c.X * 0.62f, c.Y * 0.62f, c.Z * 0.62f, 1f);
    }
}
