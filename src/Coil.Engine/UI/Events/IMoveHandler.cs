namespace Coil.Engine.UI;

/// <summary>Hears an arrow key while this object is selected.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}
