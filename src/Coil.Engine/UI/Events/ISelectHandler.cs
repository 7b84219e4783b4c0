namespace Coil.Engine.UI;

/// <summary>Hears this object become the selected one.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
