namespace Coil.Engine.UI;

/// <summary>Hears Escape while this object (or something below it) is selected; using the event stops it there.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
