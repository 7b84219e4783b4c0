/*
 * Records the UI events sent to one object as lines of text, led by the frame count so that tests
 * can check order and timing.
 */
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Tests.Presentation.GazeInput;

/// <summary>Writes every UI event its object hears into a shared list, as "frame event object".</summary>
public sealed class GazeJournal : Component, ISelectHandler, IDeselectHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> entries = new();

    /// <summary>
    /// Object names must hold no spaces, because GazeScene.Events splits an entry on them and takes
    /// the third part as the name.
    /// </summary>
    void Write(string what) => entries.Add($"{Runtime.Time.FrameCount} {what} {GameObject.Name}");

    public void OnSelect(BaseEventData eventData) => Write("select");

    public void OnDeselect(BaseEventData eventData) => Write("deselect");

    public void OnPointerDown(PointerEventData eventData) => Write("down");

    public void OnPointerUp(PointerEventData eventData) => Write("up");

    public void OnPointerClick(PointerEventData eventData) => Write("click");
}
