namespace Coil.Engine.UI;

/// <summary>Direction of an arrow-key move.</summary>
public enum MoveDirection
{
    None,
    Left,
    Up,
    Right,
    Down,
}
