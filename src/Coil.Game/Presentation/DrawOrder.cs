namespace Coil.Game.Presentation;

/// <summary>
/// Sorting orders of the world's pictures, back to front: the floor, pellets, snake bodies, the pieces they wear,
/// the direction arrow, the fog. Pellets come before bodies because sprites do not write depth: a body drawn after
/// them covers them.
/// </summary>
public static class DrawOrder
{
    public const int WorldFloor = -100;
    public const int Pellets = -10;
    public const int SnakeBodies = 0;
    public const int SnakePieces = 5;
    public const int DirectionArrow = 8;
    public const int Fog = 20;
}
