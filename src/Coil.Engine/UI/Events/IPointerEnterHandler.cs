namespace Coil.Engine.UI;

/// <summary>Hears the pointer arrive over this object or something below it.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
