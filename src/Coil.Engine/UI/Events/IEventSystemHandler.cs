namespace Coil.Engine.UI;

/// <summary>Marks a component that receives UI events from the event system.</summary>
public interface IEventSystemHandler
{
}
