using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics2D;

namespace Coil.Game.Simulation;

/// <summary>
/// A local snake's body: a separate trigger box around the whole body that other heads run into, the world
/// edge, and the pellets the snake leaves behind (at death, and through its template in turbo).
/// </summary>
public sealed class LocalSnakeBody : Component
{
    public Template<FoodState>? foodPrefab;
    private GameObject? snakeBody;
    private BoxCollider2D? snakeBodyCollider;

    /// <summary>The body's box, once made.</summary>
    internal BoxCollider2D? BodyCollider => snakeBodyCollider;
    private SnakeState? snakeState;

    /// <summary>Distance from the centre beyond which the head dies; only benchmarks of larger worlds change it.</summary>
    internal float worldEdgeRadius = GameConfig.WORLD_RADIUS_LOCAL;

    /// <summary>
    /// Leave food at death whether or not a snake tagged "Player" is in the scene. A game server's world has no
    /// such snake, yet there every death must feed the others.
    /// </summary>
    internal bool dropFoodAlways;

    public void CreateSnakeBodyCollider()
    {
        if (snakeState is null) return;
        var body = CreateGameObject("SnakeBody");
        body.Tag = "SnakeBody";
        Vector2 head = snakeState.GetHeadPosition();
        body.Transform.Position = new Vector3(head.X, head.Y, 0f);
        body.AddComponent<SnakeStateReference>().snakeState = snakeState;
        snakeBodyCollider = body.AddComponent<BoxCollider2D>();
        snakeBodyCollider.IsTrigger = true;
        // The head always lies inside its own body's box, and a head never runs into its own body: a contact the
        // physics would report every step (two calls into the snake's components) for nothing.
        snakeBodyCollider.IgnoresContactsWith = GameObject;
        snakeBody = body;
    }

    public void UpdateSnakeBodyCollider()
    {
        if (snakeState is null || !IsAlive(snakeBody) || snakeBodyCollider is null) return;
        BoundingBox box = GetBodyBounds();
        Vector2 head = snakeState.GetHeadPosition();
        snakeBody!.Transform.Position = new Vector3(head.X, head.Y, 0f);
        Vector3 size = box.Size;
        Vector3 center = box.Center;
        snakeBodyCollider.Size = new Vector2(size.X, size.Y);
        // The body object is never rotated or scaled, so its own frame is the world's shifted to the head.
        snakeBodyCollider.Offset = new Vector2(center.X - head.X, center.Y - head.Y);
        CheckWorldCollision();
    }

    /// <summary>At least half a unit square around the head, the body sampled every half unit with a margin of one thickness, and the tail.</summary>
    public BoundingBox GetBodyBounds()
    {
        var snake = snakeState!;
        Vector2 head = snake.GetHeadPosition();
        Vector2 min = head - new Vector2(0.25f), max = head + new Vector2(0.25f);
        float t = snake.GetSnakeThickness();
        float length = snake.GetSnakeLength();
        var margin = new Vector2(t, t);
        // The samples the heads' distance tests use too; the one at the exact length, if any, is the tail's business.
        var samples = snake.HalfUnitSamples();
        float d = 0.5f;
        for (int k = 1; k < samples.Length && d < length; k++, d += 0.5f)
        {
            Vector2 p = samples[k];
            min = Vector2.Min(min, p - margin);
            max = Vector2.Max(max, p + margin);
        }
        Vector2 tail = snake.SampledTail();
        min = Vector2.Min(min, tail);
        max = Vector2.Max(max, tail);
        return new BoundingBox(new Vector3(min, 0f), new Vector3(max, 0f));
    }

    public void CheckWorldCollision()
    {
        if (snakeState is null) return;
        if (snakeState.GetHeadPosition().Length() <= worldEdgeRadius || snakeState.keptAlive) return;
        if (snakeState.death == SnakeDeath.None) snakeState.death = SnakeDeath.LeftArena;
        Destroy(GameObject);
    }

    /// <summary>Half the score back as pellets of 2 to 7 along the body, a tenth of a unit apart, scattered by a thickness.</summary>
    public void DropFood()
    {
        var snake = snakeState;
        var template = foodPrefab;
        if (snake is null || template is null) return;
        int left = snake.score / 2;
        float t = snake.GetSnakeThickness();
        float length = snake.GetSnakeLength();
        Vector2 pos = snake.GetHeadPosition();
        float d = 0.1f;
        var cursor = snake.GetBackboneCursor();
        while (left >= 1 && d <= length)
        {
            var food = Instantiate(template);
            float x = Random.FloatInclusive(-t, t);
            float y = Random.FloatInclusive(-t, t);
            food.Transform.Position = new Vector3(pos.X + x, pos.Y + y, 0f);
            int w = Math.Min(Random.IntInclusive(2, 7), left);
            food.weight = w;
            d += 0.1f;
            pos = cursor.Sample(d);
            left -= w;
        }
    }

    protected override void Awake() => snakeState = GetComponent<SnakeState>();

    protected override void Start()
    {
        snakeState = GetComponent<SnakeState>() ?? snakeState;
        CreateSnakeBodyCollider();
    }

    protected override void Update() => UpdateSnakeBodyCollider();

    protected override void OnDestroy()
    {
        // Computer snakes give their bodies back as food only while the player is still in the game.
        if (dropFoodAlways || FindWithTag("Player") is not null || CompareTag("Player")) DropFood();
        Destroy(snakeBody);
    }
}
