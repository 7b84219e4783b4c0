namespace Coil.Engine.UI;

/// <summary>Hears Enter while this object is selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
