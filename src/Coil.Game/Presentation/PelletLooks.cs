using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Assets;
using Coil.Game.Simulation;

namespace Coil.Game.Presentation;

/// <summary>How a pellet looks, local or replicated: the round glowing sprite its hue tints, and the view that sizes it.</summary>
public static class PelletLooks
{
    public static void Add(GameObject go, FoodState state)
    {
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = go.Runtime.Resources.Load<Sprite>(GameArt.PelletSprite);
        sprite.SortingOrder = DrawOrder.Pellets;
        state.spriteRenderer = sprite;
        var view = go.AddComponent<FoodView>();
        view.foodState = state;
        view.spriteRenderer = sprite;
    }
}
