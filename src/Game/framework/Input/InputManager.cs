using Engine;
using PickedObject = Engine.GameObject;

namespace CoreFoundation.Inputs;

/// <summary>
/// Turns raw touches, or the three mouse buttons when there is no touch, into gesture lists once per frame
/// (Down, Up, Click, MultiClick, DoubleClick, Holding, Sliding) and raises one event per non-empty list.
/// Every finger id or mouse button has its own state record; a sliding window of the positions of the last
/// <see cref="SlidingMinTime"/> seconds decides when a press becomes a slide. Times are seconds of the
/// real-time clock, positions screen pixels (origin bottom-left) with z = 0.
/// </summary>
public static class InputManager
{
    public sealed class StateInfo
    {
        public float downTime;
        public Vector3 downPos;
        public Vector3 lastDownPos;
        public float clickTime;
        public float slidingTime;
        public bool holdingState;
        public bool slidingState;
        public PickedObject? pickObject;
        public PickedObject? lastPickObject;
        public readonly Queue<HoldInfo> holdingQueue = new();

        internal StateInfo(float now)
        {
            downTime = now;
            // No click yet: the first quick tap of a new record is a click, never a double click.
            clickTime = float.NegativeInfinity;
            slidingTime = now;
        }
    }

    public readonly record struct HoldInfo(float time, Vector3 pos);

    public static float ClickInterval { get; set; } = 0.3f;
    public static float MultiClickInterval { get; set; } = 0.3f;
    public static float DoubleClickInterval { get; set; } = 0.35f;
    public static float SlidingMinTime { get; set; } = 0.1f;
    public static int SlidingMinPixel { get; set; } = 100;
    public static float HoldingMinTime { get; set; } = 0.1f;
    public static bool HoldingTosliding { get; set; } = true;
    public static bool EnableInput { get; set; } = true;
    public static bool DebugMessage { get; set; }
    public static Rect ValidRect { get; set; } = new(0, 0, 1, 1);

    public static event Action<List<InputData>>? Down;
    public static event Action<List<InputData>>? Up;
    public static event Action<List<InputData>>? Click;
    public static event Action<List<InputData>>? MultiClick;
    public static event Action<List<InputData>>? DoubleClick;
    public static event Action<List<InputData>>? Holding;
    public static event Action<List<InputData>>? Sliding;

    static readonly List<InputData> upEvents = new();
    static readonly List<InputData> downEvents = new();
    static readonly List<InputData> clickEvents = new();
    static readonly List<InputData> doubleClickEvents = new();
    static readonly List<InputData> holdingEvents = new();
    static readonly List<InputData> slidingEvents = new();
    static readonly List<InputData> multiClickEvents = new();
    static readonly Dictionary<int, StateInfo> stateInfoMap = new();
    static Func<Camera?, bool>? validPositionCallback;
    static Func<Vector3, PickedObject?>? pickSelectorCallback;

    /// <summary>Where the recogniser reads touches, mouse, keys and the screen size.</summary>
    public static IGestureSource Source { get; set; } = EngineGestureSource.Instance;

    /// <summary>The real-time clock and frame count that stamp every sample.</summary>
    public static IGestureClock Clock { get; set; } = EngineGestureSource.Instance;

    /// <summary>
    /// Receives "OnTouchEsc" when Escape went down in a frame; the game host points it at the scene's
    /// script call (it calls the Lua global of that name when the scripts define it).
    /// </summary>
    public static Action<string>? ScriptTouch { get; set; }

    static float Now => Clock.realtimeSinceStartup;

    /// <summary>The per-frame step; does nothing at all while <see cref="EnableInput"/> is false.</summary>
    internal static void Update()
    {
        if (!EnableInput) return;

        downEvents.Clear();
        upEvents.Clear();
        clickEvents.Clear();
        doubleClickEvents.Clear();
        holdingEvents.Clear();
        slidingEvents.Clear();

        var source = Source;
        int touches = source.touchCount;
        if (touches > 0)
        {
            for (int i = 0; i < touches; i++)
            {
                var touch = source.GetTouch(i);
                ProcessInputTouch(touch.fingerId, touch.phase, new Vector3(touch.position.x, touch.position.y, 0f));
            }
        }
        else
        {
            var mouse = source.mousePosition;
            var pos = new Vector3(mouse.x, mouse.y, 0f);
            for (int button = 0; button < 3; button++)
                ProcessInputTouch(button, GetMouseTouchState(button), pos);
        }

        ProcessMultiClick();

        Raise(Down, downEvents);
        Raise(Up, upEvents);
        Raise(Click, clickEvents);
        Raise(MultiClick, multiClickEvents);
        Raise(DoubleClick, doubleClickEvents);
        Raise(Holding, holdingEvents);
        Raise(Sliding, slidingEvents);

        if (source.EscapeDown && ScriptTouch is { } forward)
        {
            try { forward("OnTouchEsc"); }
            catch (Exception e) { Engine.Debug.LogException(e); }
        }

        if (DebugMessage) WriteDebugLines();
    }

    /// <summary>Removes every handler of the seven gesture events.</summary>
    public static void Destory()
    {
        Down = null;
        Up = null;
        Click = null;
        MultiClick = null;
        DoubleClick = null;
        Holding = null;
        Sliding = null;
    }

    public static void SetValidPosition(Func<Camera?, bool>? callback) => validPositionCallback = callback;

    public static void SetPickSelector(Func<Vector3, PickedObject?>? selector) => pickSelectorCallback = selector;

    /// <summary>Forgets every state record and the pending multi-clicks (a reset of the host).</summary>
    internal static void ResetState()
    {
        stateInfoMap.Clear();
        multiClickEvents.Clear();
        downEvents.Clear();
        upEvents.Clear();
        clickEvents.Clear();
        doubleClickEvents.Clear();
        holdingEvents.Clear();
        slidingEvents.Clear();
    }

    static void Raise(Action<List<InputData>>? handler, List<InputData> list)
    {
        if (list.Count == 0 || handler is null) return;
        // each handler is contained: one that throws is logged, and the other handlers, the other lists and
        // the Escape forwarding of this frame still run
        if (!handler.HasSingleTarget)
        {
            foreach (Action<List<InputData>> h in handler.GetInvocationList()) Contained(h, list);
            return;
        }
        Contained(handler, list);
    }

    static void Contained(Action<List<InputData>> h, List<InputData> list)
    {
        try { h(list); }
        catch (Exception e) { Engine.Debug.LogException(e); }
    }

    static StateInfo GetStateInfo(int buttonId)
    {
        if (!stateInfoMap.TryGetValue(buttonId, out var state))
        {
            state = new StateInfo(Now);
            stateInfoMap.Add(buttonId, state);
        }
        return state;
    }

    static void ProcessInputTouch(int buttonId, TouchPhase phase, Vector3 pos)
    {
        var s = GetStateInfo(buttonId);

        if (phase == TouchPhase.Ended)
        {
            upEvents.Add(new InputData(buttonId, pos));
            if (PickObject(s, pos))
            {
                if (s.pickObject == s.lastPickObject && IsTouchDoubleClick(s))
                {
                    s.clickTime = Now;
                    doubleClickEvents.Add(new InputData(buttonId, pos, s.downPos, false));
                }
                else if (IsTouchClick(s))
                {
                    s.clickTime = Now;
                    clickEvents.Add(new InputData(buttonId, pos, s.downPos, false));
                }
            }
            s.holdingState = false;
            s.slidingState = false;
            return;
        }

        if (!ValidScreenPos(pos)) return;

        switch (phase)
        {
            case TouchPhase.Began:
                s.holdingQueue.Clear();
                // A touch that was cancelled never saw its release: its hold or slide ends with this press.
                s.holdingState = false;
                s.slidingState = false;
                s.lastDownPos = s.downPos;
                s.lastPickObject = s.pickObject;
                s.downTime = Now;
                s.downPos = pos;
                s.pickObject = pickSelectorCallback?.Invoke(pos);
                downEvents.Add(new InputData(buttonId, pos));
                break;

            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                float now = Now;
                s.holdingQueue.Enqueue(new HoldInfo(now, pos));
                while (s.holdingQueue.Count > 0 && now - s.holdingQueue.Peek().time > SlidingMinTime)
                    s.holdingQueue.Dequeue();

                if (s.slidingState) slidingEvents.Add(new InputData(buttonId, pos, s.downPos, true));
                else if (s.holdingState) holdingEvents.Add(new InputData(buttonId, pos, s.downPos, true));

                if (!PickObject(s, pos)) return;

                if (IsTouchSliding(s, pos))
                {
                    s.slidingState = true;
                    slidingEvents.Add(new InputData(buttonId, pos, s.downPos, false));
                }
                else if (IsTouchHolding(s))
                {
                    s.holdingState = true;
                    holdingEvents.Add(new InputData(buttonId, pos, s.downPos, false));
                }
                break;
        }
    }

    static void ProcessMultiClick()
    {
        float now = Now;
        for (int i = multiClickEvents.Count - 1; i >= 0; i--)
            if (now - multiClickEvents[i].Time > MultiClickInterval) multiClickEvents.RemoveAt(i);

        foreach (var click in clickEvents)
        {
            int at = multiClickEvents.Count - 1;
            while (at >= 0 && multiClickEvents[at].Id != click.Id) at--;
            if (at >= 0) multiClickEvents[at] = click;
            else multiClickEvents.Add(click);
        }
    }

    static bool PickObject(StateInfo state, Vector3 pos) =>
        pickSelectorCallback is null || pickSelectorCallback(pos) == state.pickObject;

    static bool IsTouchClick(StateInfo s) => !s.slidingState && Now - s.downTime <= ClickInterval;

    static bool IsTouchDoubleClick(StateInfo s) => IsTouchClick(s) && Now - s.clickTime <= DoubleClickInterval;

    static bool IsTouchHolding(StateInfo s) =>
        !s.holdingState && !s.slidingState && Now - s.downTime >= HoldingMinTime;

    static bool IsTouchSliding(StateInfo s, Vector3 pos)
    {
        if (s.slidingState || s.holdingQueue.Count == 0) return false;
        var oldest = s.holdingQueue.Peek().pos;
        float dx = pos.x - oldest.x, dy = pos.y - oldest.y, dz = pos.z - oldest.z;
        long min = SlidingMinPixel;
        return dx * dx + dy * dy + dz * dz >= min * min;
    }

    static TouchPhase GetMouseTouchState(int buttonId)
    {
        var source = Source;
        if (source.GetMouseButtonUp(buttonId)) return TouchPhase.Ended;
        if (source.GetMouseButtonDown(buttonId)) return TouchPhase.Began;
        if (source.GetMouseButton(buttonId)) return TouchPhase.Moved;
        return TouchPhase.Canceled;
    }

    static bool ValidScreenPos(Vector3 pos)
    {
        var source = Source;
        float x = Math.Clamp(pos.x / source.screenWidth, 0f, 1f);
        float y = Math.Clamp(pos.y / source.screenHeight, 0f, 1f);
        var rect = ValidRect;
        return rect.x <= x && x < rect.x + rect.width && rect.y <= y && y < rect.y + rect.height;
    }

    static void WriteDebugLines()
    {
        foreach (var d in downEvents) LogEx.Warning("Down: Id=" + d.Id + " Pos=" + d.Current);
        foreach (var d in upEvents) Engine.Debug.LogWarning("Up: Id=" + d.Id + " Pos=" + d.Current);
        foreach (var d in clickEvents) LogEx.Warning("Click: Id=" + d.Id + " Pos=" + d.Current);
        foreach (var d in multiClickEvents) LogEx.Warning("MultiClick: Id=" + d.Id + " Pos=" + d.Current);
        foreach (var d in doubleClickEvents) LogEx.Warning("DClick: Id=" + d.Id + " Pos=" + d.Current);
        foreach (var d in holdingEvents) LogEx.Warning("Holding: Id=" + d.Id + " Pos=" + d.Current);
        foreach (var d in slidingEvents) LogEx.Warning("Sliding: Id=" + d.Id + " Begin=" + d.Start + " End=" + d.Current);
    }
}
