/*
 * Turns presses, drags, arrow moves and assignments into one clamped value and shows it by moving
 * anchors. Changes to the value, its limits or its rounding pass through Set, which clamps,
 * rounds, stores, redraws and then raises the event. Pointer input becomes a fraction in
 * FollowPointer and reaches Set through NormalizedValue. UpdateVisuals reads the stored value back
 * as a fraction for the fill and handle.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Rendering;

namespace Coil.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging along the slider
/// (or by arrow keys while selected). The fill and handle rectangles follow the value through their anchors.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IMoveHandler
{
    float _value;
    float _min;
    float _max = 1f;
    bool _wholeNumbers;

    public Slider() => OnValueChanged = new UiEvent<float>(this);

    public UiEvent<float> OnValueChanged { get; }

    /// <summary>Stretched from the start of the slider up to the value.</summary>
    public UiRect? FillRect { get; set; }

    /// <summary>Anchored at the value.</summary>
    public UiRect? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>
    /// Changing a limit clamps the current value again and can raise the event. From range 0 to 1
    /// and value 0, setting MinValue to 5 gives range 1 to 5 and value 1; setting MaxValue to 10
    /// then gives value 5 and a second event.
    /// </summary>
    public float MinValue
    {
        get => _min;
        set
        {
            if (!float.IsFinite(value)) return;
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            if (!float.IsFinite(value)) return;
            _max = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>Rounds every value to a whole number (halves away from zero).</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction 0 to 1 of the range; 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        get
        {
            // Limits are put in order first, so swapping them does not reverse the slider: with
            // MinValue 10 and MaxValue 0, the value 2 reads as 0.2.
            float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
            return hi > lo ? (_value - lo) / (hi - lo) : 0f;
        }
        set
        {
            float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
            Value = lo + (hi - lo) * MathUtil.Clamp01(value);
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable()) FollowPointer(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable()) FollowPointer(eventData.Position);
    }

    /// <summary>A slider follows the pointer from the first pixel of movement.</summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnMove(AxisEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int sign = (horizontal, eventData.MoveDirection) switch
        {
            (true, MoveDirection.Right) or (false, MoveDirection.Up) => 1,
            (true, MoveDirection.Left) or (false, MoveDirection.Down) => -1,
            _ => 0,
        };
        if (sign == 0) return;
        if (reversed) sign = -sign;
        // Whole numbers need a step of 1, as a tenth of a small range would round back to where it
        // began: on 0 to 3, 0 + 0.3 rounds to 0.
        float step = _wholeNumbers ? 1f : MathF.Abs(_max - _min) * 0.1f;
        Value = _value + sign * step;
        eventData.Use();
    }

    protected internal override void OnEnable() => UpdateVisuals();

    void FollowPointer(Vector2 screenPoint)
    {
        var area = ClickArea();
        if (area is null) return;
        Rect r = area.GetScreenRect();
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float size = horizontal ? r.Width : r.Height;
        if (!(size > 0f)) return;
        // For a rectangle at x 100 and 200 wide, a pointer at x 150 gives 0.25, or 0.75 when right
        // to left. A pointer beyond the ends is clamped by NormalizedValue.
        float t = horizontal ? (screenPoint.X - r.X) / size : (screenPoint.Y - r.Y) / size;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        NormalizedValue = t;
    }

    /// <summary>The rectangle the fill or the handle moves in, else the slider's own.</summary>
    UiRect? ClickArea()
    {
        // The parent is measured because the fill and handle themselves move with the value.
        var inner = EngineObject.IsAlive(FillRect) ? FillRect : EngineObject.IsAlive(HandleRect) ? HandleRect : null;
        var container = inner?.Transform.Parent?.GameObject.GetComponent<UiRect>();
        return container ?? GetComponent<UiRect>();
    }

    void Set(float value, bool notify)
    {
        // Math.Clamp lets NaN through, and NaN differs even from itself, so it would count as a
        // change every time.
        if (float.IsNaN(value))
        {
            Log.Error($"Slider on \"{GameObject.Name}\": a value that is not a number was ignored.");
            return;
        }
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(value, lo, hi);
        // Clamped again because rounding can leave the range: with limits 0 and 2.5, the value 2.5
        // rounds to 3 and comes back to 2.5.
        if (_wholeNumbers) v = Math.Clamp(MathF.Round(v, MidpointRounding.AwayFromZero), lo, hi);
        // Compared after clamping, so pushing past an end already reached raises nothing.
        // Listeners run last and find the value stored and the anchors moved.
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        // Reversed directions grow from the far end: at 0.25 the fill spans 0.75 to 1 and the
        // handle sits at 0.75. The other axis is reset to 0 to 1.
        if (EngineObject.IsAlive(FillRect))
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (reversed) SetAxis(ref min, axis, 1f - n);
            else SetAxis(ref max, axis, n);
            FillRect!.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (EngineObject.IsAlive(HandleRect))
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect!.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
