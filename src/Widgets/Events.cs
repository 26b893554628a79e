namespace Widgets;

public delegate void EventHandler0();
public delegate void EventHandler1(WidgetEvent context);

/// <summary>The pointer or key behind an event: stage position (pixels, origin top-left), finger, button, clicks.</summary>
public sealed class PointerInfo
{
    public float x { get; internal set; }
    public float y { get; internal set; }
    public Engine.Vector2 position => new(x, y);
    public int touchId { get; internal set; }
    /// <summary>0 left, 1 right, 2 middle.</summary>
    public int button { get; internal set; }
    public int clickCount { get; internal set; }
    public bool isDoubleClick => clickCount > 1;
    public Engine.KeyCode keyCode { get; internal set; }
    public float mouseWheelDelta { get; internal set; }
}

/// <summary>
/// One event on its way through the widget tree: who raised it, who is handling it now, its payload and
/// whether handlers stopped it. Contexts are reused; keep nothing of one after the handler returns.
/// </summary>
public sealed class WidgetEvent
{
    static readonly Stack<WidgetEvent> Pool = new();

    public EventHub? sender { get; internal set; }
    public object? initiator { get; internal set; }
    public string type { get; internal set; } = "";
    public object? data { get; set; }
    public PointerInfo inputEvent { get; internal set; } = Surface.EmptyPointer;
    public bool isDefaultPrevented { get; private set; }
    internal bool stopped;
    internal bool touchCaptured;

    public void StopPropagation() => stopped = true;
    public void PreventDefault() => isDefaultPrevented = true;
    /// <summary>Keeps the touch's later move and end events coming to the current handler's object.</summary>
    public void CaptureTouch() => touchCaptured = true;

    internal static WidgetEvent Get()
    {
        var e = Pool.Count > 0 ? Pool.Pop() : new WidgetEvent();
        e.stopped = e.isDefaultPrevented = e.touchCaptured = false;
        e.data = null;
        e.inputEvent = Surface.EmptyPointer;
        return e;
    }

    internal static void Return(WidgetEvent e)
    {
        e.sender = null;
        e.initiator = null;
        e.data = null;
        Pool.Push(e);
    }
}

/// <summary>The handlers of one event type on one object, called in the order they were added.</summary>
public sealed class EventSlot
{
    readonly List<Delegate> handlers = new();
    readonly List<Delegate> capture = new();
    Delegate[] snapshot = Array.Empty<Delegate>();
    bool dirty;

    public EventSlot(EventHub owner, string type) { this.owner = owner; this.type = type; }

    readonly EventHub owner;
    public string type { get; }
    public bool isEmpty => handlers.Count == 0 && capture.Count == 0;

    public void Add(EventHandler1 callback) { if (!handlers.Contains(callback)) { handlers.Add(callback); dirty = true; } }
    public void Add(EventHandler0 callback) { if (!handlers.Contains(callback)) { handlers.Add(callback); dirty = true; } }
    public void Remove(EventHandler1 callback) => dirty |= handlers.Remove(callback);
    public void Remove(EventHandler0 callback) => dirty |= handlers.Remove(callback);
    public void AddCapture(EventHandler1 callback) { if (!capture.Contains(callback)) capture.Add(callback); }
    public void RemoveCapture(EventHandler1 callback) => capture.Remove(callback);

    /// <summary>Only this handler from now on.</summary>
    public void Set(EventHandler1 callback) { handlers.Clear(); handlers.Add(callback); dirty = true; }
    public void Set(EventHandler0 callback) { handlers.Clear(); handlers.Add(callback); dirty = true; }
    public void Clear() { handlers.Clear(); capture.Clear(); dirty = true; }

    /// <summary>Raises the event on the owner only; true when a handler prevented the default.</summary>
    public bool Call(object? data = null) => owner.DispatchEvent(type, data);

    /// <summary>Raises the event on the owner and then on each ancestor until a handler stops it.</summary>
    public bool BubbleCall(object? data = null) => owner.BubbleEvent(type, data);

    internal bool HasCapture => capture.Count > 0;

    internal void Invoke(WidgetEvent e)
    {
        if (dirty) { snapshot = handlers.ToArray(); dirty = false; }
        foreach (var d in snapshot)
        {
            if (d is EventHandler1 h1) h1(e);
            else ((EventHandler0)d)();
        }
    }

    internal void InvokeCapture(WidgetEvent e)
    {
        for (int i = 0; i < capture.Count; i++) ((EventHandler1)capture[i])(e);
    }
}

/// <summary>
/// Raises named events to handlers. <see cref="BubbleEvent"/> first runs the capture handlers from the root
/// down to the target, then the handlers from the target up to the root, stopping where a handler calls
/// <see cref="WidgetEvent.StopPropagation"/>.
/// </summary>
public class EventHub
{
    Dictionary<string, EventSlot>? slots;

    /// <summary>The hub events bubble to; the widget tree answers the parent widget.</summary>
    protected internal virtual EventHub? BubbleParent => null;

    public EventSlot Slot(string type)
    {
        slots ??= new Dictionary<string, EventSlot>(StringComparer.Ordinal);
        if (!slots.TryGetValue(type, out var s)) slots[type] = s = new EventSlot(this, type);
        return s;
    }

    public void AddEventListener(string type, EventHandler1 callback) => Slot(type).Add(callback);
    public void AddEventListener(string type, EventHandler0 callback) => Slot(type).Add(callback);
    public void RemoveEventListener(string type, EventHandler1 callback) { if (slots?.GetValueOrDefault(type) is { } s) s.Remove(callback); }
    public void RemoveEventListener(string type, EventHandler0 callback) { if (slots?.GetValueOrDefault(type) is { } s) s.Remove(callback); }
    public void RemoveEventListeners() => slots?.Clear();
    public void RemoveEventListeners(string type) => slots?.Remove(type);
    public bool hasEventListeners(string type) => slots?.GetValueOrDefault(type) is { isEmpty: false };

    public bool DispatchEvent(string type, object? data = null, object? initiator = null) => Dispatch(type, data, initiator, Surface.EmptyPointer, false);

    public bool BubbleEvent(string type, object? data = null) => Dispatch(type, data, null, Surface.EmptyPointer, true);

    internal bool Dispatch(string type, object? data, object? initiator, PointerInfo input, bool bubble) =>
        Dispatch(type, data, initiator, input, bubble, out _);

    internal bool Dispatch(string type, object? data, object? initiator, PointerInfo input, bool bubble, out EventHub? captured)
    {
        captured = null;
        if (!bubble && slots?.GetValueOrDefault(type) is not { isEmpty: false }) return false;
        var e = WidgetEvent.Get();
        e.type = type;
        e.data = data;
        e.initiator = initiator ?? this;
        e.inputEvent = input;
        try
        {
            if (!bubble)
            {
                e.sender = this;
                slots![type].Invoke(e);
                if (e.touchCaptured) captured = this;
                return e.isDefaultPrevented;
            }
            // capture phase: root first
            int depth = 0;
            for (var h = this; h != null; h = h.BubbleParent) depth++;
            if (depth > 0)
            {
                var chain = depth <= 32 ? ChainBuffer : new EventHub[depth];
                int i = 0;
                for (var h = this; h != null; h = h.BubbleParent) chain[i++] = h;
                for (int k = depth - 1; k >= 0 && !e.stopped; k--)
                    if (chain[k].slots?.GetValueOrDefault(type) is { HasCapture: true } cs) { e.sender = chain[k]; cs.InvokeCapture(e); }
                for (int k = 0; k < depth && !e.stopped; k++)
                {
                    if (chain[k].slots?.GetValueOrDefault(type) is { isEmpty: false } s)
                    {
                        e.sender = chain[k];
                        s.Invoke(e);
                        if (e.touchCaptured && captured is null) captured = chain[k];
                    }
                }
                Array.Clear(chain, 0, Math.Min(depth, chain.Length));
            }
            return e.isDefaultPrevented;
        }
        finally { WidgetEvent.Return(e); }
    }

    [ThreadStatic] static EventHub[]? chainBuffer;
    static EventHub[] ChainBuffer => chainBuffer ??= new EventHub[32];
}

/// <summary>The event names the widgets raise.</summary>
public static class WidgetEvents
{
    public const string Click = "onClick", TouchBegin = "onTouchBegin", TouchMove = "onTouchMove", TouchEnd = "onTouchEnd",
        RollOver = "onRollOver", RollOut = "onRollOut", Changed = "onChanged", ClickItem = "onClickItem",
        SizeChanged = "onSizeChanged", PositionChanged = "onPositionChanged", Scroll = "onScroll",
        AddedToStage = "onAddedToStage", RemovedFromStage = "onRemovedFromStage", Submit = "onSubmit",
        FocusIn = "onFocusIn", FocusOut = "onFocusOut", KeyDown = "onKeyDown", MouseWheel = "onMouseWheel";
}
