namespace Coil.Engine.UI;

/// <summary>Called every frame on the selected object, before keys navigate; using the event keeps them from navigating.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
