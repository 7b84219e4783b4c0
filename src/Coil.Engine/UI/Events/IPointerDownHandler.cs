namespace Coil.Engine.UI;

/// <summary>Hears a press that starts on this object (or below it, when nothing nearer handles it).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
