namespace Coil.Engine.UI;

/// <summary>Hears the end of a drag.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
