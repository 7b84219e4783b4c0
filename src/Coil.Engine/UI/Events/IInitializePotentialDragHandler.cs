namespace Coil.Engine.UI;

/// <summary>Hears a press that may become a drag of this object; may switch off the drag threshold.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
