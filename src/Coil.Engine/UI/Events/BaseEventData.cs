using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>What every UI event carries: the event system that sent it and whether a handler used it up.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    /// <summary>The event system the event belongs to; null for events raised with none in the scene.</summary>
    public EventSystem? EventSystem { get; }

    public bool Used { get; private set; }

    public GameObject? SelectedObject => EventSystem?.CurrentSelectedGameObject;

    /// <summary>Marks the event as handled, so that whoever sent it does not pass it on.</summary>
    public void Use() => Used = true;

    public void Reset() => Used = false;
}
