using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>
/// Delivers UI events to the handler components of an object: every active, enabled component on it that implements
/// the handler interface. A handler that throws is logged as one error line and the others still run. The
/// delegates below name each event, e.g. <c>ExecuteEvents.Execute(go, data, ExecuteEvents.PointerClick)</c>.
/// </summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = static (h, d) => h.OnPointerExit(d);
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, d) => h.OnEndDrag(d);
    public static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, d) => h.OnScroll(d);
    public static readonly Action<ISelectHandler, BaseEventData> Select = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = static (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = static (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<ISubmitHandler, BaseEventData> Submit = static (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> Cancel = static (h, d) => h.OnCancel(d);
    public static readonly Action<IMoveHandler, AxisEventData> Move = static (h, d) => h.OnMove(d);

    /// <summary>Sends the event to the handlers on <paramref name="target"/> itself; returns whether any handled it.</summary>
    public static bool Execute<THandler, TData>(GameObject? target, TData data, Action<THandler, TData> functor)
        where THandler : class, IEventSystemHandler
        where TData : BaseEventData
    {
        if (!EngineObject.IsAlive(target)) return false;
        bool handled = false;
        var components = target!.Components;
        // Index loop: a handler may add components to its object.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not THandler h || !c.IsActiveAndEnabled) continue;
            handled = true;
            try { functor(h, data); }
            catch (Exception e) { UiEventFailure.Report(c, e, typeof(THandler).Name); }
        }
        return handled;
    }

    /// <summary>Sends the event to the nearest object from <paramref name="target"/> upward that handles it; returns that object or null.</summary>
    public static GameObject? ExecuteHierarchy<THandler, TData>(GameObject? target, TData data, Action<THandler, TData> functor)
        where THandler : class, IEventSystemHandler
        where TData : BaseEventData
    {
        var handler = GetEventHandler<THandler>(target);
        if (handler is not null) Execute(handler, data, functor);
        return handler;
    }

    /// <summary>The nearest object from <paramref name="target"/> upward with an active, enabled handler of the type, or null.</summary>
    public static GameObject? GetEventHandler<THandler>(GameObject? target) where THandler : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(target)) return null;
        for (var t = target!.Transform; t is not null; t = t.Parent)
            if (CanHandle<THandler>(t.GameObject)) return t.GameObject;
        return null;
    }

    public static bool CanHandle<THandler>(GameObject go) where THandler : class, IEventSystemHandler
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is THandler && components[i].IsActiveAndEnabled) return true;
        return false;
    }
}
