namespace Coil.Engine.UI;

/// <summary>Hears the pointer leave this object and everything below it.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
