/*
 * Each frame turns the tagged player's world position into a fraction of the world radius and
 * places this rectangle by it within its parent, leaving the dot where it was while the player,
 * world or rectangle is missing.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Simulation;

namespace Coil.Game.Presentation;

/// <summary>The player's dot on the round minimap: the parent rectangle stands for the world disc.</summary>
public sealed class RadarSnakeController : Component
{
    public SnakeState? playerSnake;
    public GameWorld? gameWorld;

    UiRect? _rect;

    protected override void Start()
    {
        gameWorld = FindWithTag("World")?.GetComponent<GameWorld>();
        _rect = GetComponent<UiRect>();
    }

    protected override void Update()
    {
        var player = FindWithTag("Player")?.GetComponent<SnakeState>();
        if (player is null || gameWorld is null || _rect is null) return;
        playerSnake = player;
        Vector3 pos = player.Transform.Position;
        Vector2 p = new Vector2(pos.X, pos.Y) / gameWorld.worldRadius;
        var parent = Transform.Parent?.GameObject.GetComponent<UiRect>();
        float width = parent?.Width ?? 0f;
        // Half the parent's width stands for one world radius on both axes: at radius 100, x = 50
        // gives 0.5, which in a parent 200 wide is 50 units.
        _rect.AnchoredPosition = p * (width * 0.5f);
    }
}
