using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Game.Scenes;

/// <summary>What every snake template shares.</summary>
internal static class SnakeTemplates
{
    /// <summary>A first heading along +x: forward in the world plane, up along (0, 0, -1).</summary>
    public static readonly Quaternion StartRotation = MathUtil.LookRotation(Vector3.UnitX, new Vector3(0f, 0f, -1f));
}
