using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;

namespace Coil.Engine.UI;

/// <summary>
/// The state of one pointer (mouse or first touch) as the event system tracks it, handed to every pointer event.
/// Code that drives the UI itself (a gaze pointer) makes its own with <c>new PointerEventData(eventSystem)</c>.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>Screen position in pixels, origin bottom-left, y up.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement this frame; y positive is away from the user.</summary>
    public Vector2 ScrollDelta { get; set; }

    public PointerButton Button { get; set; } = PointerButton.Left;

    /// <summary>−1 for the mouse, else the touch's finger id.</summary>
    public int PointerId { get; set; } = -1;

    /// <summary>The top-most UI object under the pointer this frame, or null.</summary>
    public GameObject? PointerCurrentRaycast { get; set; }

    /// <summary>The deepest object the pointer is over, as enter and exit events last reported it.</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that received the current press (its pointer-down or click handler).</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object hit when the current press began, whether or not it handles presses.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The object that a move of the current press drags.</summary>
    public GameObject? PointerDrag { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Cleared once a press turns into a drag: that release is no click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Whether a drag needs the pointer to move past the event system's drag threshold first.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Clicks in a row on the same object, each within half a second of the previous.</summary>
    public int ClickCount { get; set; }

    /// <summary>Game time of the last click.</summary>
    public float ClickTime { get; set; }
}
