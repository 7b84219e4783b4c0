/*
 * Lets tests check the order of pointer and selection events, as each handler passes its event's
 * short name to Note, which appends it to the list.
 */
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

/// <summary>Writes every UI event its object hears into a shared journal as "name:Event".</summary>
public sealed class EventJournal : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// Tests assign one list to several components, so that entries from different objects stand in
    /// the order they were heard.
    /// </summary>
    public List<string> Journal = new();

    void Note(string e) => Journal.Add(GameObject.Name + ":" + e);

    public void OnPointerEnter(PointerEventData eventData) => Note("Enter");
    public void OnPointerExit(PointerEventData eventData) => Note("Exit");
    public void OnPointerDown(PointerEventData eventData) => Note("Down");
    public void OnPointerUp(PointerEventData eventData) => Note("Up");
    public void OnPointerClick(PointerEventData eventData) => Note("Click");
    public void OnSelect(BaseEventData eventData) => Note("Select");
    public void OnDeselect(BaseEventData eventData) => Note("Deselect");
}
