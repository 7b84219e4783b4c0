using Coil.Engine.Core;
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
    /// <remarks>Pooled: the start's pellets, the turbo trails and the food of the dead are used again once eaten.</remarks>
    public static Template<FoodState> Create() => new("Food", go =>
    {
        var state = PelletCore.Add(go);
        PelletLooks.Add(go, state);
        PelletCore.AddTrigger(go);
        return state;
    }, PelletCore.Reset);
}
