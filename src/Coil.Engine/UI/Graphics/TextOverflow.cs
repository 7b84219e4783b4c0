namespace Coil.Engine.UI;

/// <summary>What a line does when it is wider than its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Drawn whole, running past the rectangle.</summary>
    Overflow,

    /// <summary>Cut after the last character that fits.</summary>
    Clip,

    /// <summary>Cut so that the line and an ellipsis fit.</summary>
    Ellipsis,

    /// <summary>Leading characters dropped so that the end fits: a field being typed into shows what was typed last.</summary>
    KeepEnd,
}
