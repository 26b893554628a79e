/*
 * Moves components through awake, enabled, started and destroyed states, and runs the frame's
 * callbacks on them. Adding a component to an active object, or activating its object, leads to
 * Awaken and then Enable, which queues a behaviour for RunStarts; the update walks pass over it
 * until that has set its started flag. Destruction is queued and carried out by
 * ProcessDestroyQueue, which disables first and then runs the destroy callbacks. The state lives
 * in flags on the objects, set before most callbacks run, because a callback may re-enter these
 * methods. Exceptions from callbacks are logged, so one failing behaviour doesn't stop the rest.
 */
namespace Engine;

/// <summary>
/// The engine's component lifecycle: awakening, enabling and disabling, starting, the per-frame callback lists,
/// deferred destruction and the application callbacks. Main thread only.
/// </summary>
internal static class Lifecycle
{
    /// <summary>
    /// Holds awoken behaviours whatever callbacks they have, for Broadcast; the lists below take
    /// only those whose flags name that phase.
    /// </summary>
    internal static readonly CallbackList All = new();
    internal static readonly CallbackList FixedUpdates = new();
    internal static readonly CallbackList Updates = new();
    internal static readonly CallbackList LateUpdates = new();
    internal static readonly CallbackList Guis = new();
    static readonly List<GameBehaviour> StartQueue = new();
    /// <summary>
    /// The due time is on the Time.timeAsDouble clock, in seconds.
    /// </summary>
    static readonly List<(Object target, double due)> DestroyQueue = new();

    // --- activation ------------------------------------------------------------------------------------------

    internal static void OnComponentAdded(Component c)
    {
        // On an inactive object the component stays unawoken until SetHierarchyActive first
        // switches the object on.
        if (c.gameObject._activeInHierarchy) Awaken(c);
    }

    static void Awaken(Component c)
    {
        // Set before any callback, so an enabled change made during Awake is acted on by
        // OnEnabledChanged, and a nested activation doesn't awaken the component twice.
        c._awoken = true;
        try { c.OnEngineAwake(); } catch (Exception e) { Debug.LogException(e, c); }
        if (c is GameBehaviour mb)
        {
            var flags = mb._callbacks;
            // Registration comes before CallAwake: if Awake destroys the behaviour, Unregister
            // finds it in the lists and no dead entry is added afterwards.
            All.Add(mb);
            if ((flags & BehaviourCallbacks.FixedUpdate) != 0) FixedUpdates.Add(mb);
            if ((flags & BehaviourCallbacks.Update) != 0) Updates.Add(mb);
            if ((flags & BehaviourCallbacks.LateUpdate) != 0) LateUpdates.Add(mb);
            if ((flags & BehaviourCallbacks.OnGUI) != 0) Guis.Add(mb);
            if ((flags & BehaviourCallbacks.Awake) != 0)
                try { mb.CallAwake(); } catch (Exception e) { Debug.LogException(e, mb); }
        }
        // Awake may have destroyed or disabled the component, switched its object off, or already
        // caused it to be enabled, so each condition is read afresh.
        if (!c._destroyed && c.IsEnabledFlag && c.gameObject._activeInHierarchy && !c._activeAndEnabled) Enable(c);
    }

    static void Enable(Component c)
    {
        // Set first so that a nested call sees the component as enabled and doesn't enable it
        // again.
        c._activeAndEnabled = true;
        try { c.OnEngineEnable(); } catch (Exception e) { Debug.LogException(e, c); }
        if (c is GameBehaviour mb)
        {
            // The queued flag keeps a behaviour that is enabled, disabled and enabled again before
            // RunStarts from entering the queue twice.
            if (!mb._started && !mb._startQueued) { mb._startQueued = true; StartQueue.Add(mb); }
            if ((mb._callbacks & BehaviourCallbacks.OnEnable) != 0)
                try { mb.CallOnEnable(); } catch (Exception e) { Debug.LogException(e, mb); }
        }
    }

    static void Disable(Component c)
    {
        // Runs the reverse of Enable's order: the behaviour's own OnDisable comes before the
        // engine's side is switched off.
        c._activeAndEnabled = false;
        if (c is GameBehaviour mb && (mb._callbacks & BehaviourCallbacks.OnDisable) != 0)
            try { mb.CallOnDisable(); } catch (Exception e) { Debug.LogException(e, mb); }
        try { c.OnEngineDisable(); } catch (Exception e) { Debug.LogException(e, c); }
    }

    internal static void OnEnabledChanged(Component b)
    {
        // Nothing to do before awakening, since Awaken reads the enabled flag itself.
        if (!b._awoken) return;
        if (b.IsEnabledFlag && !b._activeAndEnabled && b.gameObject._activeInHierarchy) Enable(b);
        else if (!b.IsEnabledFlag && b._activeAndEnabled) Disable(b);
    }

    /// <summary>Brings the object's hierarchy in line with its own and its parents' active flags.</summary>
    internal static void RefreshActive(GameObject go)
    {
        // A root has no parent, so its own flag alone decides.
        var parent = go.transform._parent;
        bool active = go._activeSelf && (parent is null || parent.gameObject._activeInHierarchy);
        SetHierarchyActive(go, active);
    }

    static void SetHierarchyActive(GameObject go, bool active)
    {
        // A subtree whose top already has the wanted state is left alone, which also ends nested
        // calls that ask for the same state.
        if (go._activeInHierarchy == active || go._destroyed) return;
        go._activeInHierarchy = active;
        var components = go._components;
        if (active)
        {
            // Both conditions are read on every turn: a callback may add components, or switch the
            // object off again, which ends the loop.
            for (int i = 0; i < components.Count && go._activeInHierarchy; i++)
            {
                var c = components[i];
                if (c._destroyed) continue;
                if (!c._awoken) Awaken(c);
                else if (c.IsEnabledFlag && !c._activeAndEnabled) Enable(c);
            }
        }
        else
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                // Routines stop for disabled behaviours too, so this stands outside the check
                // below.
                if (c is GameBehaviour mb) Routines.StopAll(mb);
                if (c._activeAndEnabled) Disable(c);
            }
        }
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            // The object's state is read again because a callback above may have switched it off.
            // A child with its own flag off stays inactive: true && false && true gives false.
            SetHierarchyActive(child, active && child._activeSelf && go._activeInHierarchy);
        }
    }

    // --- frame phases ----------------------------------------------------------------------------------------

    internal static void RunStarts()
    {
        // Components that become enabled while starting are started in the same pass.
        for (int i = 0; i < StartQueue.Count; i++)
        {
            var mb = StartQueue[i];
            // Cleared before the checks, so a behaviour skipped because it is disabled can be
            // queued again by its next Enable.
            mb._startQueued = false;
            if (mb._destroyed || mb._started || !mb._activeAndEnabled) continue;
            // Set before the call, so Start runs at most once even if it throws or toggles the
            // enabled state.
            mb._started = true;
            if ((mb._callbacks & BehaviourCallbacks.Start) != 0)
                try { mb.CallStart(); } catch (Exception e) { Debug.LogException(e, mb); }
        }
        StartQueue.Clear();
    }

    internal static void RunFixedUpdates()
    {
        // The last argument is the phase number that BehaviourPart receives: 0 for fixed updates,
        // 1 for updates, 2 for late updates.
        if (FrameCostLog.s_parts) WalkTimed<FixedUpdatePhase>(FixedUpdates, 0);
        else Walk<FixedUpdatePhase>(FixedUpdates, startedOnly: true);
    }

    internal static void RunUpdates()
    {
        if (FrameCostLog.s_parts) WalkTimed<UpdatePhase>(Updates, 1);
        else Walk<UpdatePhase>(Updates, startedOnly: true);
    }

    internal static void RunLateUpdates()
    {
        if (FrameCostLog.s_parts) WalkTimed<LateUpdatePhase>(LateUpdates, 2);
        else Walk<LateUpdatePhase>(LateUpdates, startedOnly: true);
    }

    /// <summary>Calls <c>OnGUI</c> on every active and enabled behaviour that overrides it, in creation order.</summary>
    internal static void RunGui() => Walk<GuiPhase>(Guis, startedOnly: false);

    // One walk for every per-frame phase; the phase is a struct type argument, so each walk is compiled on its
    // own with the call inlined, as fast as a hand-written loop.
    interface IPhase { static abstract void Call(GameBehaviour mb); }
    struct FixedUpdatePhase : IPhase { public static void Call(GameBehaviour mb) => mb.CallFixedUpdate(); }
    struct UpdatePhase : IPhase { public static void Call(GameBehaviour mb) => mb.CallUpdate(); }
    struct LateUpdatePhase : IPhase { public static void Call(GameBehaviour mb) => mb.CallLateUpdate(); }
    struct GuiPhase : IPhase { public static void Call(GameBehaviour mb) => mb.CallOnGUI(); }

    /// <summary>Calls the phase on each active and enabled behaviour of the list (started ones only when asked),
    /// in creation order; behaviours added during the walk wait for the next one.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static void Walk<TPhase>(CallbackList list, bool startedOnly) where TPhase : struct, IPhase
    {
        list.BeginWalk();
        try
        {
            // The count is fixed here, which keeps behaviours added by a callback out of this
            // walk.
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var mb = list[i];
                // Checked at each turn, so a behaviour disabled or destroyed by an earlier
                // callback in the same walk is passed over. Entries can be null.
                if (mb is null || !mb._activeAndEnabled || (startedOnly && !mb._started)) continue;
                try { TPhase.Call(mb); } catch (Exception e) { Debug.LogException(e, mb); }
            }
        }
        finally { list.EndWalk(); }
    }

    /// <summary>The walk of <see cref="Walk{TPhase}"/> (started behaviours only) with each behaviour's time added to its
    /// class's part of the frame's cost (<see cref="FrameCostLog"/>).</summary>
    static void WalkTimed<TPhase>(CallbackList list, int phase) where TPhase : struct, IPhase
    {
        list.BeginWalk();
        try
        {
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var mb = list[i];
                if (mb is null || !mb._activeAndEnabled || !mb._started) continue;
                // Looked up before the timestamp is taken, so the lookup isn't charged to the
                // behaviour.
                int part = FrameCostLog.BehaviourPart(mb.GetType(), phase);
                long since = System.Diagnostics.Stopwatch.GetTimestamp();
                try { TPhase.Call(mb); } catch (Exception e) { Debug.LogException(e, mb); }
                // Reached after a caught exception as well, so a failing call is still counted,
                // together with its logging.
                FrameCostLog.AddPart(part, since);
            }
        }
        finally { list.EndWalk(); }
    }

    /// <summary>Application callbacks go to every awoken behaviour on an active object, enabled or not.</summary>
    internal static void Broadcast(BehaviourCallbacks callback, bool value)
    {
        var list = All;
        list.BeginWalk();
        try
        {
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var mb = list[i];
                // Tests the object's active state rather than the behaviour's enabled state, so
                // disabled behaviours are called too.
                if (mb is null || mb._destroyed || (mb._callbacks & callback) == 0 || !mb.gameObject._activeInHierarchy) continue;
                try
                {
                    switch (callback)
                    {
                        case BehaviourCallbacks.OnApplicationPause: mb.CallOnApplicationPause(value); break;
                        case BehaviourCallbacks.OnApplicationFocus: mb.CallOnApplicationFocus(value); break;
                        case BehaviourCallbacks.OnApplicationQuit: mb.CallOnApplicationQuit(); break;
                    }
                }
                catch (Exception e) { Debug.LogException(e, mb); }
            }
        }
        finally { list.EndWalk(); }
    }

    // --- destruction -----------------------------------------------------------------------------------------

    internal static void QueueDestroy(Object target, float delay)
    {
        // Only an immediate destroy is marked as requested now; a delayed one is marked when it is
        // carried out. At time 10, a delay of 2.5 is due at 12.5, and a delay of -1 is due at 10.
        if (delay <= 0f) target._destroyRequested = true;
        DestroyQueue.Add((target, Time.timeAsDouble + Math.Max(0f, delay)));
    }

    /// <summary>Destroys what is due: everything destroyed this frame and delayed destroys whose time has come.</summary>
    internal static void ProcessDestroyQueue()
    {
        if (DestroyQueue.Count == 0) return;
        // The small margin lets a due time that rounding put just above the current time still
        // count as reached.
        double now = Time.timeAsDouble + 1e-9;
        // Entries added while destroying (from OnDestroy) are handled in the same pass.
        for (int i = 0; i < DestroyQueue.Count; i++)
        {
            var (target, due) = DestroyQueue[i];
            // A target can already be gone, for instance when it was queued twice or went with its
            // parent.
            if (due > now || target._destroyed) continue;
            DestroyNow(target);
        }
        // Removal waits until the loop is over so that indices stay valid; delayed entries whose
        // targets still live are kept.
        DestroyQueue.RemoveAll(static e => e.target._destroyed);
    }

    internal static void DestroyNow(Object target)
    {
        // Acts at once, without the queue; game objects take their children and components with
        // them.
        switch (target)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Component c: DestroyComponent(c); break;
            default:
                target._destroyRequested = true;
                target._destroyed = true;
                try { target.OnObjectDestroyed(); } catch (Exception e) { Debug.LogException(e, target); }
                break;
        }
    }

    static void DestroyComponent(Component c)
    {
        if (c._destroyed) return;
        c._destroyRequested = true;
        // Routines stop and OnDisable runs before OnDestroy; the component leaves its object's
        // list last, so callbacks can still find it there.
        if (c is GameBehaviour mb) Routines.StopAll(mb);
        if (c._activeAndEnabled) Disable(c);
        RunDestroyCallbacks(c);
        c.gameObject._components.Remove(c);
    }

    static void RunDestroyCallbacks(Component c)
    {
        if (c is GameBehaviour mb)
        {
            // A behaviour that was never awoken gets no OnDestroy.
            if (mb._awoken && (mb._callbacks & BehaviourCallbacks.OnDestroy) != 0)
                try { mb.CallOnDestroy(); } catch (Exception e) { Debug.LogException(e, mb); }
            Unregister(mb);
        }
        try { c.OnEngineDestroy(); } catch (Exception e) { Debug.LogException(e, c); }
        // Set between the callbacks: OnDestroy and OnEngineDestroy still see a live component,
        // while OnObjectDestroyed sees a destroyed one.
        c._destroyed = true;
        try { c.OnObjectDestroyed(); } catch (Exception e) { Debug.LogException(e, c); }
    }

    static void Unregister(GameBehaviour mb)
    {
        // Mirrors the registration in Awaken, flag for flag. A new phase list needs a line in
        // both, and in Reset.
        All.Remove(mb);
        var flags = mb._callbacks;
        if ((flags & BehaviourCallbacks.FixedUpdate) != 0) FixedUpdates.Remove(mb);
        if ((flags & BehaviourCallbacks.Update) != 0) Updates.Remove(mb);
        if ((flags & BehaviourCallbacks.LateUpdate) != 0) LateUpdates.Remove(mb);
        if ((flags & BehaviourCallbacks.OnGUI) != 0) Guis.Remove(mb);
    }

    static void DestroyGameObject(GameObject go)
    {
        // Stops a callback that destroys this object, or one below it, from starting a second
        // teardown inside the first.
        if (go._destroyed || go._destroying) return;
        MarkDestroying(go);
        // The hierarchy is switched off first (OnDisable everywhere), then torn down (OnDestroy everywhere).
        SetHierarchyActive(go, false);
        TearDown(go);
        // Detached only after the whole subtree is torn down, so OnDestroy callbacks still see the
        // hierarchy in place.
        go.transform.DetachForDestroy();
    }

    static void MarkDestroying(GameObject go)
    {
        // Marks the whole subtree before any callback runs, so that DestroyGameObject refuses each
        // of its objects from then on.
        go._destroying = true;
        go._destroyRequested = true;
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++) MarkDestroying(children[i].gameObject);
    }

    static void TearDown(GameObject go)
    {
        var components = go._components;
        // An object's components get OnDestroy before its children's do, but the object itself is
        // marked destroyed only after its children are.
        for (int i = 0; i < components.Count; i++)
            if (!components[i]._destroyed) RunDestroyCallbacks(components[i]);
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++) TearDown(children[i].gameObject);
        go._destroyed = true;
        try { go.OnObjectDestroyed(); } catch (Exception e) { Debug.LogException(e, go); }
    }

    /// <summary>Forgets every list and queue (after everything was destroyed at shut-down).</summary>
    internal static void Reset()
    {
        // Runs no callbacks and leaves the flags on the objects as they are.
        All.Clear(); FixedUpdates.Clear(); Updates.Clear(); LateUpdates.Clear(); Guis.Clear();
        StartQueue.Clear();
        DestroyQueue.Clear();
    }

    /// <summary>
    /// Includes delayed destroys that are not due yet.
    /// </summary>
    internal static int PendingDestroyCount => DestroyQueue.Count;
}
