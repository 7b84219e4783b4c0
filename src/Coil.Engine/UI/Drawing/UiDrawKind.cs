namespace Coil.Engine.UI;

/// <summary>What a draw command draws.</summary>
public enum UiDrawKind
{
    /// <summary>A rectangle, plain or textured, possibly a radial part of one.</summary>
    Image,

    /// <summary>A text already cut to its rectangle.</summary>
    Text,
}
