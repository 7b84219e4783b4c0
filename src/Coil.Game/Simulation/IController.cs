using Coil.Engine.Core;

namespace Coil.Game.Simulation;

/// <summary>A component that drives its object and can name itself so that it can be removed.</summary>
public interface IController
{
    Component getControllerComponent();
}
