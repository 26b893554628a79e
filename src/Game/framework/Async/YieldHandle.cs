using Engine;

namespace CoreFoundation;

/// <summary>
/// Awaitable handle for work that finishes later: a step routine that yields it resumes once it reports
/// completion. Carries completion listeners (called once, in the order first added), handles and running
/// routines it depends on, handles chained to complete with it, and a progress rule per subclass.
/// Main thread only. Misuse is logged and refused; nothing here throws.
/// </summary>
public abstract class YieldHandle : CustomYieldInstruction
{
    const string CompletedGuardText = "The handle has been completed does not support operation.";

    protected bool isCompleted;
    // Made on first use: most handles carry one listener or chain and nothing else.
    OrderedDictionary<Delegate, ICallbackInfo>? listenCallbackMap;
    List<YieldHandle>? listenHandleList;
    List<YieldHandle>? dependHandleList;
    List<Coroutine>? dependCoroutineList;

    /// <summary>The engine's wait test: waiting while not complete.</summary>
    public override bool keepWaiting => !IsCompleted;

    /// <summary>Mean progress of the handles this one waits for; 0 with none.</summary>
    public virtual float Progress
    {
        get
        {
            var list = dependHandleList;
            int count = list?.Count ?? 0;
            if (count == 0) return 0f;
            float sum = 0f, share = 1f / count;
            for (int i = 0; i < count; i++) sum += list![i].Progress * share;
            return sum;
        }
    }

    public virtual bool IsCompleted => isCompleted;

    public IReadOnlyList<YieldHandle> DependHandleList => dependHandleList ??= new List<YieldHandle>();

    /// <summary>Number of listener records (diagnostics and tests).</summary>
    public int ListenerCount => listenCallbackMap?.Count ?? 0;

    public void Listen(Action<YieldHandle> callback) => AddSimple(callback, new CallbackInfo { simple = callback });

    public void Listen<T>(Action<T?> callback) where T : YieldHandle =>
        AddSimple(callback, new CallbackInfo<T> { simple = callback });

    public void Listen(Action<YieldHandle, object?[]?> callback, object?[]? userDatas) =>
        AddOrReplace(callback, new CallbackInfo { callback = callback, userDatas = userDatas });

    public void Listen<T>(Action<T?, object?[]?> callback, object?[]? userDatas) where T : YieldHandle =>
        AddOrReplace(callback, new CallbackInfo<T> { callback = callback, userDatas = userDatas });

    /// <summary>Chains <paramref name="handle"/> to complete when this one completes.</summary>
    public void Listen(YieldHandle handle)
    {
        if (Guard()) return;
        if (handle is null) { LogEx.Exception(new ArgumentNullException(nameof(handle))); return; }
        listenHandleList ??= new List<YieldHandle>();
        if (!listenHandleList.Contains(handle)) listenHandleList.Add(handle);
    }

    public void Depend(Coroutine routine)
    {
        if (Guard()) return;
        if (routine is null) { LogEx.Exception(new ArgumentNullException(nameof(routine))); return; }
        dependCoroutineList ??= new List<Coroutine>();
        if (!dependCoroutineList.Contains(routine)) dependCoroutineList.Add(routine);
    }

    public void Depend(YieldHandle handle)
    {
        if (Guard()) return;
        if (handle is null) { LogEx.Exception(new ArgumentNullException(nameof(handle))); return; }
        if (RefusesCycle(handle)) return;
        dependHandleList ??= new List<YieldHandle>();
        if (!dependHandleList.Contains(handle)) dependHandleList.Add(handle);
    }

    internal const string CycleText = "A handle cannot depend on itself or on a handle that depends on it.";

    /// <summary>
    /// Logs and answers true when waiting for <paramref name="handle"/> would close a cycle: progress,
    /// completion and interruption walk the handles waited for, and a cycle would never end.
    /// </summary>
    protected bool RefusesCycle(YieldHandle handle)
    {
        if (!ReferenceEquals(handle, this) && !handle.WaitsFor(this)) return false;
        LogEx.Exception(new ArgumentException(CycleText, nameof(handle)));
        return true;
    }

    /// <summary>
    /// Whether <paramref name="target"/> is among the handles this one waits for, directly or through
    /// others, by any road: dependencies, parallel children, the current step.
    /// </summary>
    bool WaitsFor(YieldHandle target)
    {
        var seen = new HashSet<YieldHandle>(ReferenceEqualityComparer.Instance) { this };
        var stack = new Stack<YieldHandle>();
        PushAllWaited(stack);
        while (stack.Count > 0)
        {
            var h = stack.Pop();
            if (ReferenceEquals(h, target)) return true;
            if (seen.Add(h)) h.PushAllWaited(stack);
        }
        return false;
    }

    void PushAllWaited(Stack<YieldHandle> stack)
    {
        if (dependHandleList is { } list)
            foreach (var d in list) stack.Push(d);
        PushWaited(stack);
    }

    /// <summary>Pushes the handles a subclass waits for besides <c>dependHandleList</c>.</summary>
    private protected virtual void PushWaited(Stack<YieldHandle> stack) { }

    public bool Undepend(Coroutine routine)
    {
        if (Guard() || routine is null) return false;
        return dependCoroutineList?.Remove(routine) ?? false;
    }

    public bool Undepend(YieldHandle handle)
    {
        if (Guard() || handle is null) return false;
        return dependHandleList?.Remove(handle) ?? false;
    }

    /// <summary>
    /// Completes the handle once every handle it depends on is complete: <see cref="OnCompleted"/>, the
    /// listeners in order, then the chained handles; the listener records are dropped afterwards.
    /// </summary>
    public void Complete(params object?[]? args)
    {
        if (isCompleted) { LogEx.Warning("Repeat submit complete."); return; }
        var depends = dependHandleList;
        if (depends is not null)
            for (int i = 0; i < depends.Count; i++)
                if (!depends[i].IsCompleted) return;
        isCompleted = true;
        OnCompleted(args);
        InvokeListeners();
        var chained = listenHandleList;
        if (chained is not null)
            for (int i = 0; i < chained.Count; i++) chained[i].Complete(args);
        listenCallbackMap?.Clear();
    }

    /// <summary>
    /// Stops the routines this handle depends on, optionally fires the listeners (chained handles are not
    /// completed), interrupts the pending handles it depends on, and marks it complete.
    /// </summary>
    public virtual void Interrupt(bool fireCompletion)
    {
        if (Guard()) return;
        var launcher = Launcher.Instance;
        var routines = dependCoroutineList;
        if (launcher is not null && routines is not null)
            for (int i = 0; i < routines.Count; i++) launcher.StopCoroutine(routines[i]);
        if (fireCompletion) InvokeListeners();
        var depends = dependHandleList;
        if (depends is not null)
        {
            for (int i = 0; i < depends.Count; i++)
                if (!depends[i].IsCompleted) depends[i].Interrupt(fireCompletion);
            depends.Clear();
        }
        listenCallbackMap?.Clear();
        isCompleted = true;
    }

    public void ClearListen() => listenCallbackMap?.Clear();

    protected virtual void OnCompleted(object?[]? args) { }

    /// <summary>Logs and answers true when the handle is complete and so refuses the operation.</summary>
    protected bool Guard()
    {
        if (!IsCompleted) return false;
        LogEx.Error(CompletedGuardText);
        return true;
    }

    void InvokeListeners()
    {
        // By index: a listener may clear the map; nothing can be added once the handle is complete.
        var map = listenCallbackMap;
        if (map is null) return;
        for (int i = 0; i < map.Count; i++) map.GetAt(i).Value.Invoke(this);
    }

    void AddSimple(Delegate? callback, ICallbackInfo record)
    {
        if (Guard()) return;
        if (callback is null) { LogEx.Exception(new ArgumentNullException("callback")); return; }
        (listenCallbackMap ??= new()).TryAdd(callback, record);
    }

    void AddOrReplace(Delegate? callback, ICallbackInfo record)
    {
        if (Guard()) return;
        if (callback is null) { LogEx.Exception(new ArgumentNullException("callback")); return; }
        (listenCallbackMap ??= new())[callback] = record; // an existing key keeps its place
    }
}
