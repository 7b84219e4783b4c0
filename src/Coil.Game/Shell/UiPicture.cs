using System.Numerics;

namespace Coil.Game.Shell;

/// <summary>One look of a switch button: a colour, an optional texture, and the caption it shows with it.</summary>
public sealed record UiPicture(Vector4 Color, string Caption, object? Texture = null);
