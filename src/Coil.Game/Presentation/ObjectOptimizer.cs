using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Game.Presentation;

/// <summary>
/// Every 11th frame switches off the pellets far outside the player's view and switches back on those the player
/// has come near, so that only a small part of the world's pellets is active at a time. A pellet within reach
/// of the head stays active through a pass untouched.
/// </summary>
public sealed class ObjectOptimizer : Component
{
    public HashSet<GameObject>? inactiveObjectsToCheck;
    public float radiusFactor = 1.5f;
    public int countDown = 0;

    // Sized for a multiplayer world's pellets and the food of a few deaths, so that the lists do not grow (and
    // allocate) mid-game as the pellet count rises past a new high.
    const int ExpectedPellets = 8192;
    readonly List<GameObject> _foods = new(ExpectedPellets);
    readonly List<GameObject> _noted = new(ExpectedPellets);

    protected override void Start() => inactiveObjectsToCheck = new HashSet<GameObject>(ExpectedPellets);

    protected override void Update()
    {
        if (countDown <= 0)
        {
            DisableDistantObjects();
            EnableCloseObjects();
            countDown = 10;
        }
        else
        {
            countDown--;
        }
    }

    public void DisableDistantObjects()
    {
        var player = FindWithTag("Player");
        var snake = player?.GetComponent<SnakeState>();
        if (snake is null || inactiveObjectsToCheck is null) return;
        float threshold = 0.01f * snake.SnakeFogDistance();
        float thresholdSq = threshold * threshold;
        float radius = snake.SnakeFogDistance() * radiusFactor;
        float radiusSq = radius * radius;
        var head = snake.Transform.Position;
        _foods.Clear();
        Runtime.FindGameObjectsWithTag("Food", _foods);
        for (int i = 0; i < _foods.Count; i++)
        {
            var food = _foods[i];
            var p = food.Transform.Position;
            float dx = p.X - head.X, dy = p.Y - head.Y;
            float dSq = dx * dx + dy * dy;
            // A pellet that the switch-on half of the pass would wake again at once is left as it is: switching it
            // off and on re-filed its collider under a new id, which for the hundreds of pellets in view cost more
            // than the rest of the pass, and the pellets active afterwards are the same.
            if (dSq > thresholdSq && !(dSq < radiusSq))
            {
                food.SetActive(false);
                inactiveObjectsToCheck.Add(food);
            }
        }
        _foods.Clear();
    }

    public void EnableCloseObjects()
    {
        var player = FindWithTag("Player");
        var snake = player?.GetComponent<SnakeState>();
        if (snake is null || inactiveObjectsToCheck is null) return;
        float radius = snake.SnakeFogDistance() * radiusFactor;
        float radiusSq = radius * radius;
        var head = snake.Transform.Position;
        _noted.Clear();
        foreach (var food in inactiveObjectsToCheck)
        {
            // A pellet destroyed while it was switched off (a server removing it) is forgotten.
            if (!IsAlive(food))
            {
                _noted.Add(food);
                continue;
            }
            var p = food.Transform.Position;
            float dx = p.X - head.X, dy = p.Y - head.Y;
            if (dx * dx + dy * dy < radiusSq)
            {
                food.SetActive(true);
                _noted.Add(food);
            }
        }
        for (int i = 0; i < _noted.Count; i++) inactiveObjectsToCheck.Remove(_noted[i]);
        _noted.Clear();
    }
}
