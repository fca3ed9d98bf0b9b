namespace Ordane.Engine;

/// <summary>Delivers UI events to the handler components of an object.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Calls <paramref name="call"/> on every enabled component of <paramref name="target"/> implementing
    /// <typeparamref name="T"/>; true when there was at least one. A handler's exception is logged and the
    /// others still run.
    /// </summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, Action<T, BaseEventData> call)
        where T : class, IEventSystemHandler
    {
        if (target is null || !target)
        {
            return false;
        }

        bool any = false;
        foreach (Component c in target._components.ToArray())
        {
            if (c is T handler && IsLive(c))
            {
                any = true;
                try
                {
                    call(handler, eventData);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }

        return any;
    }

    /// <summary>The nearest object, from <paramref name="start"/> up through its parents, that handles <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start)
        where T : class, IEventSystemHandler
    {
        for (Transform? t = start is not null && start ? start._transform : null; t is not null; t = t._parent)
        {
            GameObject go = t._gameObject!;
            if (CanHandle<T>(go))
            {
                return go;
            }
        }

        return null;
    }

    /// <summary>Delivers to the nearest handler up the hierarchy and returns it, or null when none handles it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, BaseEventData eventData, Action<T, BaseEventData> call)
        where T : class, IEventSystemHandler
    {
        GameObject? handler = GetEventHandler<T>(start);
        Execute(handler, eventData, call);
        return handler;
    }

    public static bool CanHandle<T>(GameObject go)
        where T : class, IEventSystemHandler
    {
        foreach (Component c in go._components)
        {
            if (c is T && IsLive(c))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsLive(Component c) => c.IsAlive && (c is not Behaviour b || b.isActiveAndEnabled);

    public static readonly Action<IPointerEnterHandler, BaseEventData> pointerEnterHandler = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> pointerExitHandler = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> pointerDownHandler = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> pointerUpHandler = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> pointerClickHandler = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> initializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> beginDragHandler = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> dragHandler = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> endDragHandler = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> scrollHandler = static (h, d) => h.OnScroll((PointerEventData)d);
}