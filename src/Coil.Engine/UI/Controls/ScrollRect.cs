using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Rendering;

namespace Coil.Engine.UI;

/// <summary>
/// A scroll view: moves <see cref="Content"/> inside <see cref="Viewport"/> (its own rectangle when not set) by pointer
/// drags and the mouse wheel, with inertia that decays by <see cref="DecelerationRate"/> per second. Positions and
/// velocities are in the content's parent's layout units; <see cref="NormalizedPosition"/> runs 0 to 1 on each axis,
/// y = 1 showing the top.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    bool _dragging;
    Vector2 _pointerStart;
    Vector2 _contentStart;
    Vector2 _previousPosition;

    public ScrollRect() => OnValueChanged = new UiEvent<Vector2>(this);

    /// <summary>Raised with the normalized position whenever the scroll view moves the content.</summary>
    public UiEvent<Vector2> OnValueChanged { get; }

    public UiRect? Content { get; set; }

    public UiRect? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds an elastic overshoot takes to settle.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Layout units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>Content speed in layout units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>1 shows the top of the content, 0 its bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>
    /// Moves the content the least that brings <paramref name="target"/> (a part of it) wholly into view, with a
    /// small margin: the keyboard's focus must never sit on a control the player cannot see.
    /// </summary>
    public void ScrollIntoView(UiRect target, float margin = 8f)
    {
        if (!EngineObject.IsAlive(Content) || !EngineObject.IsAlive(target)) return;
        Rect view = ViewRect();
        Rect r = target.GetScreenRect();
        // Screen y grows upward: moving the content up by d moves everything in it up by d.
        Vector2 shift = Vector2.Zero;
        if (Vertical)
        {
            if (r.Y < view.Y + margin) shift.Y = view.Y + margin - r.Y;
            else if (r.YMax > view.YMax - margin) shift.Y = view.YMax - margin - r.YMax;
        }
        if (Horizontal)
        {
            if (r.X < view.X + margin) shift.X = view.X + margin - r.X;
            else if (r.XMax > view.XMax - margin) shift.X = view.XMax - margin - r.XMax;
        }
        if (shift == Vector2.Zero) return;
        Velocity = Vector2.Zero;
        MoveContent(Content!.AnchoredPosition + shift / ParentScale());
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !EngineObject.IsAlive(Content)) return;
        _dragging = true;
        // From where the press began, so that the content stays under the finger past the drag threshold.
        _pointerStart = eventData.PressPosition;
        _contentStart = Content!.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !EngineObject.IsAlive(Content)) return;
        Vector2 s = ParentScale();
        Vector2 pos = Content!.AnchoredPosition;
        Vector2 moved = _contentStart + (eventData.Position - _pointerStart) / s;
        if (Horizontal) pos.X = moved.X;
        if (Vertical) pos.Y = moved.Y;
        if (MovementType != ScrollMovementType.Unrestricted)
        {
            Vector2 offset = CalculateOffset((pos - Content.AnchoredPosition) * s);
            pos += offset / s;
            if (MovementType == ScrollMovementType.Elastic)
            {
                Vector2 view = ViewRect().Size;
                if (offset.X != 0f) pos.X -= RubberDelta(offset.X, view.X) / s.X;
                if (offset.Y != 0f) pos.Y -= RubberDelta(offset.Y, view.Y) / s.Y;
            }
        }
        MoveContent(pos);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !EngineObject.IsAlive(Content)) return;
        Vector2 delta = eventData.ScrollDelta;
        // Wheel away from the user shows what is above: the content moves down.
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        else if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        Vector2 pos = Content!.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == ScrollMovementType.Clamped)
        {
            Vector2 s = ParentScale();
            pos += CalculateOffset((pos - Content.AnchoredPosition) * s) / s;
        }
        MoveContent(pos);
    }

    protected internal override void LateUpdate()
    {
        if (!EngineObject.IsAlive(Content)) return;
        float dt = Time.DeltaTime;
        if (!(dt > 0f)) return;
        Vector2 s = ParentScale();
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            Vector2 pos = Content!.AnchoredPosition;
            Vector2 v = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                if (!AxisEnabled(axis))
                {
                    v = With(v, axis, 0f);
                    continue;
                }
                float off = Get(offset, axis);
                if (MovementType == ScrollMovementType.Elastic && off != 0f)
                {
                    float speed = Get(v, axis);
                    float p = Get(pos, axis);
                    float target = p + off / Get(s, axis);
                    p = SmoothDamp(p, target, ref speed, Elasticity, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    if (MathF.Abs(p - target) < 0.01f) p = target;
                    pos = With(pos, axis, p);
                    v = With(v, axis, speed);
                }
                else if (Inertia)
                {
                    float speed = Get(v, axis) * MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    v = With(v, axis, speed);
                    pos = With(pos, axis, Get(pos, axis) + speed * dt);
                }
                else
                {
                    v = With(v, axis, 0f);
                }
            }
            if (MovementType == ScrollMovementType.Clamped)
            {
                Vector2 back = CalculateOffset((pos - Content.AnchoredPosition) * s);
                // Stopped by an end: the push against it is spent.
                if (back.X != 0f) { pos.X += back.X / s.X; v.X = 0f; }
                if (back.Y != 0f) { pos.Y += back.Y / s.Y; v.Y = 0f; }
            }
            Velocity = v;
            MoveContent(pos);
        }
        if (_dragging && Inertia)
        {
            Vector2 fresh = (Content!.AnchoredPosition - _previousPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, fresh, MathF.Min(1f, dt * 10f));
        }
        _previousPosition = Content!.AnchoredPosition;
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    // ---- Geometry: everything in canvas pixels, converted to the content's parent units where it is applied ---------

    bool AxisEnabled(int axis) => axis == 0 ? Horizontal : Vertical;

    Rect ViewRect()
    {
        var view = EngineObject.IsAlive(Viewport) ? Viewport : GetComponent<UiRect>();
        return view?.GetScreenRect() ?? UiLayoutResolver.Of(GameObject).ScreenRect;
    }

    Vector2 ParentScale()
    {
        var parent = Content!.Transform.Parent;
        Vector2 s = parent is null ? Vector2.One : UiLayoutResolver.Of(parent.GameObject).Scale;
        return new Vector2(s.X == 0f ? 1f : s.X, s.Y == 0f ? 1f : s.Y);
    }

    /// <summary>The content's bounds, grown to the view's size when smaller, the growth shared out by the content's pivot.</summary>
    void ContentBounds(Rect view, out Vector2 min, out Vector2 max)
    {
        Rect c = Content!.GetScreenRect();
        min = c.Min;
        max = c.Max;
        Vector2 diff = view.Size - c.Size;
        Vector2 pivot = Content.Pivot;
        if (diff.X > 0f) { min.X -= diff.X * pivot.X; max.X += diff.X * (1f - pivot.X); }
        if (diff.Y > 0f) { min.Y -= diff.Y * pivot.Y; max.Y += diff.Y * (1f - pivot.Y); }
    }

    /// <summary>The shift in pixels that brings content moved by <paramref name="delta"/> pixels back inside the view.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovementType.Unrestricted) return Vector2.Zero;
        Rect view = ViewRect();
        ContentBounds(view, out var min, out var max);
        min += delta;
        max += delta;
        Vector2 offset = Vector2.Zero;
        if (Horizontal) offset.X = AxisOffset(view.X, view.XMax, min.X, max.X);
        if (Vertical) offset.Y = AxisOffset(view.Y, view.YMax, min.Y, max.Y);
        return offset;
    }

    static float AxisOffset(float viewMin, float viewMax, float min, float max)
    {
        float minOffset = viewMin - min;
        float maxOffset = viewMax - max;
        if (minOffset < -0.001f) return minOffset;
        if (maxOffset > 0.001f) return maxOffset;
        return 0f;
    }

    float GetNormalized(int axis)
    {
        if (!EngineObject.IsAlive(Content)) return 0f;
        Rect view = ViewRect();
        ContentBounds(view, out var min, out var max);
        float vMin = Get(view.Min, axis), vSize = Get(view.Size, axis);
        float cMin = Get(min, axis), cSize = Get(max - min, axis);
        if (cSize <= vSize + 0.001f) return vMin > cMin + 0.001f ? 1f : 0f;
        return (vMin - cMin) / (cSize - vSize);
    }

    void SetNormalized(float value, int axis)
    {
        if (!EngineObject.IsAlive(Content)) return;
        if (float.IsNaN(value))
        {
            Log.Error($"ScrollRect on \"{GameObject.Name}\": a normalized position that is not a number was ignored.");
            return;
        }
        value = MathUtil.Clamp01(value);
        Rect view = ViewRect();
        ContentBounds(view, out var min, out var max);
        float hidden = Get(max - min, axis) - Get(view.Size, axis);
        float targetMin = Get(view.Min, axis) - value * hidden;
        float deltaPx = targetMin - Get(min, axis);
        Velocity = With(Velocity, axis, 0f);
        if (MathF.Abs(deltaPx) <= 0.01f) return;
        Vector2 pos = Content!.AnchoredPosition;
        MoveContent(With(pos, axis, Get(pos, axis) + deltaPx / Get(ParentScale(), axis)));
    }

    void MoveContent(Vector2 position)
    {
        if (position == Content!.AnchoredPosition) return;
        Content.AnchoredPosition = position;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring toward <paramref name="target"/>, stable for any frame step.</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
