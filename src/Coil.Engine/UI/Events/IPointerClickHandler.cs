namespace Coil.Engine.UI;

/// <summary>Hears a click: press and release on the same object, with no drag in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
