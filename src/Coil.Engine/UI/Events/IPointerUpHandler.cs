namespace Coil.Engine.UI;

/// <summary>Hears the release of a press that this object received.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
