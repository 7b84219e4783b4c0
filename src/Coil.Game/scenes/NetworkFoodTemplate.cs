/*
 * Assembles a networked pellet in dependency order: the sprite renderer comes first because
 * FoodState and FoodView both point to it, then the state, which the view and the returned
 * FoodNetworkGameObject share.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Game.Assets;
using Coil.Game.Presentation;
using Coil.Game.Network;
using Coil.Game.Simulation;

namespace Coil.Game.Scenes;

/// <summary>A pellet the server owns: data, sprite and the grow-and-collect animation, but no trigger, since eating is decided on the server.</summary>
public static class NetworkFoodTemplate
{
    public static Template<INetworkGameObject> Create() => new("NetworkFood", go =>
    {
        go.Tag = "Food";
        go.Layer = GameLayers.Food;
        // With a Y scale of zero the sprite has no height, so the pellet covers no area until its
        // scale is raised.
        go.Transform.LocalScale = new Vector3(0.001f, 0f, 0f);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = go.Runtime.Resources.Load<Sprite>(GameArt.PelletSprite);
        sprite.SortingOrder = DrawOrder.Pellets;
        var state = go.AddComponent<FoodState>();
        state.spriteRenderer = sprite;
        go.AddComponent<FoodController>();
        go.AddComponent<NetworkFoodController>();
        var view = go.AddComponent<FoodView>();
        view.foodState = state;
        view.spriteRenderer = sprite;
        var replica = go.AddComponent<FoodNetworkGameObject>();
        replica.food = state;
        return replica;
    });
}
