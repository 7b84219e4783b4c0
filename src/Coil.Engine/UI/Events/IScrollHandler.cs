namespace Coil.Engine.UI;

/// <summary>Hears the mouse wheel over this object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
