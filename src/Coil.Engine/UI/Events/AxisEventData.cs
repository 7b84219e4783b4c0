namespace Coil.Engine.UI;

/// <summary>An arrow-key move sent to the selected object.</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public MoveDirection MoveDirection { get; set; }
}
