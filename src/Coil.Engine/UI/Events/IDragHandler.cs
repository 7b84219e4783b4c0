namespace Coil.Engine.UI;

/// <summary>Hears every pointer move of a drag.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
