using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics2D;
using Coil.Engine.Rendering;
using Coil.Game.Assets;
using Coil.Game.Presentation;
using Coil.Game.Simulation;

namespace Coil.Game.Scenes;

/// <summary>
/// The single-player pellet: data, grow-and-collect animation, a trigger circle and a sprite. It carries no
/// <see cref="LocalFoodController"/>, so its circle stays live while it glides into its eater and a second snake
/// touching it then takes it too.
/// </summary>
public static class PelletTemplate
{
    /// <summary>Radius of the pellet's trigger in its own units; the pellet's scale (0.1 per weight point) sizes it.</summary>
    public const float TriggerRadius = 0.5f;

    public static Template<FoodState> Create() => new("Food", go =>
    {
        var state = AddPellet(go);
        var trigger = go.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        trigger.Radius = TriggerRadius;
        return state;
    });

    /// <summary>What every pellet is, local or replicated: its tag and layer, data, sprite, view and animation.</summary>
    public static FoodState AddPellet(GameObject go)
    {
        go.Tag = "Food";
        go.Layer = GameLayers.Food;
        // The size a fresh pellet has before its first frame, so it cannot be eaten from afar in between.
        go.Transform.LocalScale = new Vector3(0.001f, 0f, 0f);
        var sprite = go.AddComponent<SpriteRenderer>();
        // Round and glowing; the pellet's own hue tints it.
        sprite.Sprite = go.Runtime.Resources.Load<Sprite>(GameArt.PelletSprite);
        sprite.SortingOrder = DrawOrder.Pellets;
        var state = go.AddComponent<FoodState>();
        state.spriteRenderer = sprite;
        go.AddComponent<FoodController>();
        var view = go.AddComponent<FoodView>();
        view.foodState = state;
        view.spriteRenderer = sprite;
        return state;
    }
}
