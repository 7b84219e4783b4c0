using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;

namespace Coil.Engine.UI;

/// <summary>
/// Turns the frame's input into UI events. Each frame it finds the top-most UI object under the pointer (the mouse,
/// or the first touch while there is one) and sends enter, exit, down, up, click, drag and scroll events to the
/// nearest handler on that object or above it; it keeps the selected object and feeds it keys: Tab and Shift+Tab
/// move the selection, Enter and Space submit, arrows move (and, where the control does not use them, move the
/// selection to the nearest control that way), Escape cancels and, if nothing uses it, raises <see cref="Cancelled"/>.
/// One per scene; code finds it with <see cref="Find"/>. Code that drives the UI itself (a gaze pointer) uses the
/// Send methods or <see cref="ExecuteEvents"/>.
/// </summary>
public sealed class EventSystem : Component
{
    const float DoubleClickTime = 0.5f;

    readonly UiWalker _walker = new();
    readonly List<GameObject> _hovered = new();
    readonly List<GameObject> _chain = new();
    readonly List<Selectable> _navigable = new();
    readonly PointerEventData _pointer;
    readonly PointerEventData _codePointer;
    readonly BaseEventData _keyData;
    readonly BaseEventData _selectData;
    readonly AxisEventData _axisData;
    GameObject? _selected;
    GameObject? _lastClicked;
    bool _selecting;
    bool _pressing;
    bool _touching;
    bool _hadPointer;

    public EventSystem()
    {
        _pointer = new PointerEventData(this);
        _codePointer = new PointerEventData(this);
        _keyData = new BaseEventData(this);
        _selectData = new BaseEventData(this);
        _axisData = new AxisEventData(this);
        Cancelled = new UiEvent(this);
    }

    /// <summary>The scene's active event system, or null.</summary>
    public static EventSystem? Find(Runtime runtime) => runtime.FindObjectOfType<EventSystem>();

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Whether Tab, Enter, arrows and Escape are turned into navigation, submit, move and cancel events.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>Escape that no selected object used: the game's "back".</summary>
    public UiEvent Cancelled { get; }

    public GameObject? CurrentSelectedGameObject => EngineObject.IsAlive(_selected) ? _selected : null;

    /// <summary>The pointer as the event system tracks it.</summary>
    public PointerEventData PointerData => _pointer;

    /// <summary>Whether the pointer was over a UI object that catches it, this frame.</summary>
    public bool IsPointerOverUi => EngineObject.IsAlive(_pointer.PointerCurrentRaycast);

    /// <summary>The top-most UI object under a screen point whose graphic catches the pointer, laid out as of now.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        _walker.Walk(Runtime);
        return _walker.Raycast(screenPoint);
    }

    /// <summary>Makes <paramref name="go"/> the selected object: the old one hears deselect first, then the new one select.</summary>
    public void SetSelectedGameObject(GameObject? go, BaseEventData? data = null)
    {
        if (_selecting)
        {
            Log.Error($"EventSystem on \"{GameObject.Name}\": selection of \"{go?.Name}\" asked for while a selection change is running; ignored.");
            return;
        }
        var old = CurrentSelectedGameObject;
        if (ReferenceEquals(old, go))
        {
            _selected = go;
            return;
        }
        _selecting = true;
        try
        {
            data ??= _selectData;
            data.Reset();
            ExecuteEvents.Execute(old, data, ExecuteEvents.Deselect);
            _selected = go;
            ExecuteEvents.Execute(go, data, ExecuteEvents.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    // ---- Events raised by code (a gaze pointer): each goes to the nearest handler from the object upward --------------

    public GameObject? SendSelect(GameObject go, BaseEventData? data = null) =>
        ExecuteEvents.ExecuteHierarchy(go, Fresh(data), ExecuteEvents.Select);

    public GameObject? SendDeselect(GameObject go, BaseEventData? data = null) =>
        ExecuteEvents.ExecuteHierarchy(go, Fresh(data), ExecuteEvents.Deselect);

    public GameObject? SendPointerDown(GameObject go, PointerEventData? data = null) =>
        ExecuteEvents.ExecuteHierarchy(go, FreshPointer(data), ExecuteEvents.PointerDown);

    public GameObject? SendPointerUp(GameObject go, PointerEventData? data = null) =>
        ExecuteEvents.ExecuteHierarchy(go, FreshPointer(data), ExecuteEvents.PointerUp);

    public GameObject? SendClick(GameObject go, PointerEventData? data = null) =>
        ExecuteEvents.ExecuteHierarchy(go, FreshPointer(data), ExecuteEvents.PointerClick);

    public GameObject? SendSubmit(GameObject go, BaseEventData? data = null) =>
        ExecuteEvents.ExecuteHierarchy(go, Fresh(data), ExecuteEvents.Submit);

    BaseEventData Fresh(BaseEventData? data)
    {
        data ??= _selectData;
        data.Reset();
        return data;
    }

    PointerEventData FreshPointer(PointerEventData? data)
    {
        data ??= _codePointer;
        data.Reset();
        return data;
    }

    // ---- The frame ---------------------------------------------------------------------------------------------------

    protected internal override void Update()
    {
        if (!ReferenceEquals(Find(Runtime), this)) return;
        if (_selected is not null && _selected.IsDestroyed) _selected = null;
        _walker.Walk(Runtime);
        ProcessPointer();
        ProcessKeys();
    }

    protected internal override void OnDisable()
    {
        if (_pressing) Release(null, canceled: true);
        UpdateHover(null);
        SetSelectedGameObject(null);
        _hadPointer = false;
    }

    void ProcessPointer()
    {
        var input = Runtime.Input;
        bool present, pressed, released, canceled = false;
        Vector2 position;
        int id = -1;
        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            present = true;
            position = touch.Position;
            id = touch.FingerId;
            pressed = touch.Phase == TouchPhase.Began;
            released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            canceled = touch.Phase == TouchPhase.Canceled;
            _touching = true;
        }
        else if (_touching)
        {
            // The touch vanished without an end phase: let go of it, and hover nothing until the mouse moves us on.
            _touching = false;
            present = false;
            position = _pointer.Position;
            pressed = false;
            released = _pressing;
            canceled = true;
        }
        else
        {
            present = true;
            position = input.PointerPosition;
            pressed = input.WasButtonPressed(PointerButton.Left);
            released = input.WasButtonReleased(PointerButton.Left);
        }

        var p = _pointer;
        p.Reset();
        p.Delta = present && _hadPointer ? position - p.Position : Vector2.Zero;
        p.Position = position;
        p.PointerId = id;
        p.Button = PointerButton.Left;
        p.ScrollDelta = new Vector2(0f, input.ScrollDelta);
        _hadPointer = present;
        var hit = present ? _walker.Raycast(position) : null;
        p.PointerCurrentRaycast = hit;

        UpdateHover(hit);
        if (pressed) Press(hit);
        if (_pressing) Drag();
        if (released && _pressing) Release(hit, canceled);
        if (released && _touching)
        {
            // A lifted finger points at nothing.
            UpdateHover(null);
            _hadPointer = false;
        }
        if (p.ScrollDelta != Vector2.Zero && hit is not null) ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.Scroll);
    }

    void Press(GameObject? hit)
    {
        if (_pressing) Release(hit, canceled: true);
        var p = _pointer;
        _pressing = true;
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;

        // Pressing anything that would not take the selection clears it (a click on empty space ends editing).
        if (!ReferenceEquals(ExecuteEvents.GetEventHandler<ISelectHandler>(hit), CurrentSelectedGameObject))
            SetSelectedGameObject(null, p);

        var press = ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.PointerDown)
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        p.PointerPress = press;
        p.RawPointerPress = hit;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (p.PointerDrag is not null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDrag);
    }

    void Drag()
    {
        var p = _pointer;
        if (p.PointerDrag is null || p.Delta == Vector2.Zero) return;
        if (!p.Dragging && (!p.UseDragThreshold || Vector2.DistanceSquared(p.Position, p.PressPosition) >= DragThreshold * DragThreshold))
        {
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDrag);
            p.Dragging = true;
        }
        if (!p.Dragging) return;
        if (p.PointerPress is not null && !ReferenceEquals(p.PointerPress, p.PointerDrag))
        {
            // The press became a drag of something else (a button inside a scroll view): the button lets go, unclicked.
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.Drag);
    }

    void Release(GameObject? hit, bool canceled)
    {
        var p = _pointer;
        _pressing = false;
        var press = p.PointerPress;
        ExecuteEvents.Execute(press, p, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (!canceled && press is not null && p.EligibleForClick && ReferenceEquals(press, clickHandler))
        {
            float now = Time.TimeSinceStart;
            p.ClickCount = ReferenceEquals(_lastClicked, press) && now - p.ClickTime < DoubleClickTime ? p.ClickCount + 1 : 1;
            p.ClickTime = now;
            _lastClicked = press;
            ExecuteEvents.Execute(press, p, ExecuteEvents.PointerClick);
        }
        if (p.PointerDrag is not null && p.Dragging) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDrag);
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerDrag = null;
        p.Dragging = false;
        p.EligibleForClick = false;
    }

    /// <summary>Exit for every hovered object the pointer left (deepest first), enter for every one it reached.</summary>
    void UpdateHover(GameObject? hit)
    {
        var p = _pointer;
        _chain.Clear();
        if (EngineObject.IsAlive(hit))
            for (var t = hit!.Transform; t is not null; t = t.Parent) _chain.Add(t.GameObject);
        for (int i = 0; i < _hovered.Count; i++)
        {
            var h = _hovered[i];
            if (!_chain.Contains(h)) ExecuteEvents.Execute(h, p, ExecuteEvents.PointerExit);
        }
        for (int i = 0; i < _chain.Count; i++)
        {
            var c = _chain[i];
            if (!_hovered.Contains(c)) ExecuteEvents.Execute(c, p, ExecuteEvents.PointerEnter);
        }
        _hovered.Clear();
        _hovered.AddRange(_chain);
        p.PointerEnter = EngineObject.IsAlive(hit) ? hit : null;
    }

    void ProcessKeys()
    {
        var input = Runtime.Input;
        var selected = CurrentSelectedGameObject;
        // A selection that went away with its screen leaves the keyboard with nothing to work on. One that only
        // became inert (a choice just made) keeps it, so the keyboard goes on from where it was.
        // A dialogue that opens over it takes the keyboard with it: Enter must not press what lies beneath.
        if (selected is not null && (!selected.ActiveInHierarchy || (AutoSelectFirst && IsCovered(selected))))
        {
            SetSelectedGameObject(null);
            selected = null;
        }
        if (selected is null && AutoSelectFirst && SendNavigationEvents) selected = SelectFirst();
        _keyData.Reset();
        if (selected is not null) ExecuteEvents.Execute(selected, _keyData, ExecuteEvents.UpdateSelected);
        if (_keyData.Used || !SendNavigationEvents) return;

        if (input.WasKeyPressed(Key.Tab))
            Navigate(input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift) ? -1 : 1);
        selected = CurrentSelectedGameObject;
        // Space presses a button as Enter does; in a text field it is a character, and the field has had it.
        bool submit = input.WasKeyPressed(Key.Enter) || (input.WasKeyPressed(Key.Space) && selected?.GetComponent<InputField>() is null);
        if (submit && selected is not null)
        {
            _keyData.Reset();
            ExecuteEvents.Execute(selected, _keyData, ExecuteEvents.Submit);
        }
        MoveDirection move = input.WasKeyPressed(Key.Left) ? MoveDirection.Left
            : input.WasKeyPressed(Key.Right) ? MoveDirection.Right
            : input.WasKeyPressed(Key.Up) ? MoveDirection.Up
            : input.WasKeyPressed(Key.Down) ? MoveDirection.Down
            : MoveDirection.None;
        if (move != MoveDirection.None)
        {
            if (selected is null) Navigate(1);
            else
            {
                _axisData.Reset();
                _axisData.MoveDirection = move;
                ExecuteEvents.Execute(selected, _axisData, ExecuteEvents.Move);
                // What the control did not use itself (a slider takes left and right) moves the selection.
                if (!_axisData.Used) NavigateToward(selected, move);
            }
        }
        if (input.WasKeyPressed(Key.Escape))
        {
            _keyData.Reset();
            selected = CurrentSelectedGameObject;
            if (selected is not null) ExecuteEvents.ExecuteHierarchy(selected, _keyData, ExecuteEvents.Cancel);
            if (!_keyData.Used) Cancelled.Invoke();
        }
    }

    /// <summary>
    /// Whether a screen's first control takes the selection by itself whenever nothing is selected, so the keyboard
    /// always has something to work on. Text fields are passed over: selecting one starts editing.
    /// </summary>
    public bool AutoSelectFirst { get; set; }

    GameObject? SelectFirst()
    {
        CollectNavigable();
        foreach (var s in _navigable)
        {
            if (s is InputField) continue;
            SetSelectedGameObject(s.GameObject);
            return s.GameObject;
        }
        return null;
    }

    /// <summary>
    /// The usable controls in drawing order that the pointer could reach: one covered by a dialogue (or scrolled
    /// out of its view) is not in the keyboard's way either.
    /// </summary>
    void CollectNavigable()
    {
        _navigable.Clear();
        var nodes = _walker.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            var s = nodes[i].Object.GetComponent<Selectable>();
            if (s is null || !s.Navigable || !s.IsActiveAndEnabled || !s.IsInteractable()) continue;
            if (s.GetComponent<UiRect>() is not { } rect || !IsOnTop(s.GameObject, i, rect.GetScreenRect().Center)) continue;
            _navigable.Add(s);
        }
    }

    // On top: what the pointer would hit there is the control or a part of it, or something drawn before it (what
    // holds it, the backdrop: the control is then only scrolled out of its list's view, and the selection scrolls
    // it back). Something drawn after it is laid over it: a dialogue.
    bool IsOnTop(GameObject control, int drawIndex, Vector2 at)
    {
        // A control scrolled off the screen is looked for at the nearest point on it, where a dialogue would lie too.
        Vector2 screen = Runtime.Input.ScreenSize;
        at = Vector2.Clamp(at, new Vector2(0.5f, 0.5f), Vector2.Max(new Vector2(0.5f, 0.5f), screen - new Vector2(0.5f, 0.5f)));
        var hit = _walker.Raycast(at);
        if (hit is null) return true;
        for (var go = hit; go is not null; go = go.Transform.Parent?.GameObject)
            if (ReferenceEquals(go, control)) return true;
        var nodes = _walker.Nodes;
        for (int i = 0; i < nodes.Count; i++)
            if (ReferenceEquals(nodes[i].Object, hit)) return i < drawIndex;
        return true;
    }

    bool IsCovered(GameObject control)
    {
        if (control.GetComponent<UiRect>() is not { } rect) return false;
        var nodes = _walker.Nodes;
        for (int i = 0; i < nodes.Count; i++)
            if (ReferenceEquals(nodes[i].Object, control)) return !IsOnTop(control, i, rect.GetScreenRect().Center);
        return false;
    }

    /// <summary>Selects a control the keyboard moved to, and scrolls any list that holds it to show it.</summary>
    void Focus(GameObject control)
    {
        SetSelectedGameObject(control);
        if (control.GetComponent<UiRect>() is not { } rect) return;
        for (var go = control.Transform.Parent?.GameObject; go is not null; go = go.Transform.Parent?.GameObject)
            go.GetComponent<ScrollRect>()?.ScrollIntoView(rect);
    }

    /// <summary>Moves the selection to the nearest reachable control in the direction, preferring ones in line.</summary>
    void NavigateToward(GameObject from, MoveDirection move)
    {
        if (from.GetComponent<UiRect>() is not { } fromRect) return;
        CollectNavigable();
        Vector2 origin = fromRect.GetScreenRect().Center;
        // Screen y grows upward here.
        Vector2 dir = move switch
        {
            MoveDirection.Left => new Vector2(-1f, 0f),
            MoveDirection.Right => new Vector2(1f, 0f),
            MoveDirection.Up => new Vector2(0f, 1f),
            _ => new Vector2(0f, -1f),
        };
        var fromBox = fromRect.GetScreenRect();
        Selectable? best = null;
        float bestScore = float.MaxValue;
        bool bestInLine = false;
        foreach (var s in _navigable)
        {
            if (ReferenceEquals(s.GameObject, from)) continue;
            var box = s.GetComponent<UiRect>()!.GetScreenRect();
            Vector2 d = box.Center - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // A control that shares a column (or a row) with this one is the obvious next one; only without any
            // does the nearest one off to the side count.
            bool inLine = dir.X == 0f
                ? box.X < fromBox.X + fromBox.Width && fromBox.X < box.X + box.Width
                : box.Y < fromBox.Y + fromBox.Height && fromBox.Y < box.Y + box.Height;
            float score = inLine ? along + across * 0.5f : along + across * 2f;
            if ((inLine && !bestInLine) || (inLine == bestInLine && score < bestScore))
            {
                bestScore = score;
                best = s;
                bestInLine = inLine;
            }
        }
        if (best is not null) Focus(best.GameObject);
    }

    /// <summary>Moves the selection along the usable controls in drawing order, wrapping at either end.</summary>
    void Navigate(int step)
    {
        CollectNavigable();
        if (_navigable.Count == 0) return;
        int current = -1;
        var selected = CurrentSelectedGameObject;
        for (int i = 0; i < _navigable.Count; i++)
            if (ReferenceEquals(_navigable[i].GameObject, selected)) current = i;
        int n = _navigable.Count;
        int next = current < 0 ? (step > 0 ? 0 : n - 1) : ((current + step) % n + n) % n;
        Focus(_navigable[next].GameObject);
    }
}
