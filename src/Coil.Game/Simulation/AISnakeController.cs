using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics2D;

namespace Coil.Game.Simulation;

/// <summary>
/// Drives a computer snake: sweeps its path for other bodies and heads away from the nearest one, or else for
/// a fresh random point; nibbles hidden food now and then; asks for turbo by a chance that grows with score.
/// </summary>
public sealed class AISnakeController : Component
{
    public SnakeState? snake;
    public float circleCastDistance = 4f;
    private GameWorld? gameWorld;
    private Vector2 targetPoint;
    private int chanceToTurbo;

    readonly Predicate<Collider2D> _isOtherSnakesBody;
    SnakeState? _self;
    LocalSnakeBody? _ownBody;
    SnakeState? _ownBodyOf;

    public AISnakeController() => _isOtherSnakesBody = IsOtherSnakesBody;

    bool IsOtherSnakesBody(Collider2D collider)
    {
        if (!collider.CompareTag("SnakeBody")) return false;
        var owner = collider.GetComponent<SnakeStateReference>()?.snakeState;
        return owner is not null && !ReferenceEquals(owner, _self);
    }

    /// <summary>Where the snake heads now.</summary>
    internal Vector2 TargetPoint
    {
        get => targetPoint;
        set => targetPoint = value;
    }

    /// <summary>This frame's turbo chance in percent.</summary>
    internal int ChanceToTurbo => chanceToTurbo;

    public Vector2 RandomTargetPoint() => gameWorld is null ? Vector2.Zero : gameWorld.GenerateRandomWorldPoint(0f, gameWorld.worldRadius);

    public void EatInvisibleFoodRandomly()
    {
        if (Random.IntInclusive(0, 199) != 0) return;
        int gain = Random.IntInclusive(2, 9);
        // The draws are made all the same, so a finished round leaves the random sequence as it was.
        if (!snake!.roundOver) snake.score += gain;
    }

    /// <summary>The turbo chance in percent for a score: a quarter of the score with the configured cap, 90 while in turbo.</summary>
    public static int TurboChance(int score, bool isTurbo) =>
        isTurbo ? 90 : (int)MathF.Round(score * 100f / (GameConfig.SNAKE_GROWTH_CAP / 100f), MidpointRounding.ToEven);

    protected override void Start()
    {
        gameWorld = FindWithTag("World")?.GetComponent<GameWorld>();
        if (gameWorld is null) Log.Error($"AISnakeController on \"{GameObject.Name}\" found no world object tagged \"World\".");
        targetPoint = RandomTargetPoint();
    }

    protected override void Update()
    {
        var s = snake;
        var world = gameWorld;
        if (s is null || !IsAlive(s) || world is null) return;

        Vector2 p = Transform.Position.XY();
        Vector2 dir = targetPoint - p;
        // Only the nearest hit on another snake's body steers, so the sweep stops once it has that one. Pellets
        // are left out of it altogether.
        _self = s;
        // The head always starts inside its own body's box, which the filter refuses: the sweep passes it by
        // unlooked at. (A snake whose body is not a local one has none to name, and the filter refuses it as before.)
        if (!ReferenceEquals(_ownBodyOf, s))
        {
            _ownBodyOf = s;
            _ownBody = s.GetComponent<LocalSnakeBody>();
        }
        bool found = Runtime.Physics2D.CircleCastFirst(p, circleCastDistance, dir, float.PositiveInfinity, _isOtherSnakesBody, out var hit, GameLayers.QueryLayers, _ownBody?.BodyCollider);
        Vector2 contact = hit.Point;

        // With nothing in the way the target lands on the snake itself, and the arrival test below renews it.
        targetPoint = found ? p + 5f * MathUtil.Normalized(p - contact) : p;
        if (targetPoint.Length() >= world.worldRadius) targetPoint = RandomTargetPoint();
        if (Vector2.Distance(s.Transform.Position.XY(), targetPoint) < 1f || Random.IntInclusive(0, 499) == 0)
            targetPoint = RandomTargetPoint();

        s.Move(targetPoint, Time.DeltaTime);
        EatInvisibleFoodRandomly();

        chanceToTurbo = TurboChance(s.score, s.isTurbo);
        s.SetTurboLocal(Random.IntInclusive(0, 99) < chanceToTurbo);
    }
}
