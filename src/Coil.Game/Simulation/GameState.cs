/*
 * Creates snakes and pellets in advance and looks them up by array index. Awake builds both pools
 * from the public size fields; InitState builds them again with the caller's sizes, so references
 * fetched before that call point to objects no longer in the pools. A pellet that is switched off
 * keeps its slot, and the enabled flag of the state component tells whether a slot is in use.
 */
using Coil.Engine.Core;

namespace Coil.Game.Simulation;

/// <summary>Fixed pools of snakes and pellets created up front and handed out by number.</summary>
public sealed class GameState : Component
{
    public int MAX_SNAKES = 100;
    public int MAX_FOODS = 100;
    public int WORLD_RADIUS = 500;
    public Template<SnakeState>? snakePrefab;
    public Template<FoodState>? foodPrefab;
    private SnakeState[] snakePool = Array.Empty<SnakeState>();
    private FoodState[] foodPool = Array.Empty<FoodState>();
    private int maxSnakes;
    private int maxFoods;
    private float worldRadius;

    public void InitState(int maxSnakes, int maxFoods, float worldRadius)
    {
        this.maxSnakes = maxSnakes;
        this.maxFoods = maxFoods;
        this.worldRadius = worldRadius;
        BuildPools();
    }

    /// <summary>
    /// Ids run from 0 to the pool's length minus 1; any other id throws, which includes 0 while the
    /// pool is empty.
    /// </summary>
    public SnakeState GetSnake(int snakeId) => snakePool[snakeId];

    public FoodState GetFood(int foodID) => foodPool[foodID];

    /// <summary>
    /// Tests for life before reading the flag, because a destroyed snake still occupies its slot.
    /// </summary>
    public bool IsSnakeActive(int snakeID) => snakePool[snakeID] is { } s && IsAlive(s) && s.Enabled;

    public bool IsFoodActive(int foodID) => foodPool[foodID] is { } f && IsAlive(f) && f.Enabled;

    /// <summary>Hides a pellet and removes its driver, leaving the object in the pool.</summary>
    public void DeactivateFood(int foodID)
    {
        var food = foodPool[foodID];
        if (!IsAlive(food)) return;
        food.Enabled = false;
        if (food.GetComponent<FoodView>() is { } view) view.Enabled = false;
        // Destroys only the driving component, not the pellet; a LocalFoodController then takes
        // its collider along in OnDestroy.
        if (food.GetComponent<IController>() is { } controller) Destroy(controller.getControllerComponent());
    }

    protected override void Awake()
    {
        maxSnakes = MAX_SNAKES;
        maxFoods = MAX_FOODS;
        worldRadius = WORLD_RADIUS;
        BuildPools();
    }

    void BuildPools()
    {
        if (snakePrefab is null || foodPrefab is null)
        {
            Log.Error($"GameState on \"{GameObject.Name}\" is missing its {(snakePrefab is null ? "snake" : "pellet")} template; its pools stay empty.");
            snakePool = Array.Empty<SnakeState>();
            foodPool = Array.Empty<FoodState>();
            return;
        }
        // Earlier pools' objects stay in the scene; only the arrays are replaced.
        snakePool = new SnakeState[Math.Max(0, maxSnakes)];
        for (int i = 0; i < snakePool.Length; i++) snakePool[i] = Instantiate(snakePrefab);
        // A negative count gives an empty pool instead of an exception.
        foodPool = new FoodState[Math.Max(0, maxFoods)];
        for (int i = 0; i < foodPool.Length; i++) foodPool[i] = Instantiate(foodPrefab);
    }
}
