namespace Coil.Engine.UI;

/// <summary>Hears a drag start once the pointer has moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
