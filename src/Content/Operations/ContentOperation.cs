using System.Collections;

namespace Content.Operations;

public enum OperationStatus { None = 0, Succeeded = 1, Failed = 2 }

/// <summary>
/// An asynchronous content operation. It finishes either inside the call that started it (everything it
/// needs is local) or during a later <see cref="ContentSystem.Update"/>; in both cases its completion
/// callbacks are delivered from <see cref="ContentSystem.Update"/> on the main thread, never from inside the
/// call that asked. It can be yielded from a step routine (it is an enumerator that runs until done).
/// </summary>
public abstract class ContentOperation : IEnumerator
{
    readonly ContentSystem _system;
    readonly List<Delegate> _pending = new();
    internal Func<float>? Progress;
    internal Action? ReleaseAction;
    List<Action>? _internal;
    bool _queued;

    private protected ContentOperation(ContentSystem system, string name)
    {
        _system = system;
        DebugName = name;
    }

    public string DebugName { get; }
    public OperationStatus Status { get; private set; }
    public bool IsDone => Status != OperationStatus.None;
    /// <summary>Why the operation failed; null unless <see cref="Status"/> is Failed.</summary>
    public Exception? OperationException { get; private set; }
    /// <summary>0 to 1; 1 once done.</summary>
    public float PercentComplete => IsDone ? 1f : Math.Clamp(Progress?.Invoke() ?? 0f, 0f, 0.99f);
    /// <summary>False once the operation has been released through <see cref="ContentSystem.Release(ContentOperation)"/>.</summary>
    public bool IsValid { get; internal set; } = true;
    public abstract object? ResultObject { get; }

    /// <summary>Completion as an untyped callback (delivered like <c>Completed</c>).</summary>
    public event Action<ContentOperation> CompletedTypeless
    {
        add => AddHandler(value);
        remove => _pending.Remove(value);
    }

    /// <summary>
    /// Drives the operation to its end where that can be done now (local bundles, downloads in flight) and
    /// returns whether it is done. Completion callbacks still come from the pump.
    /// </summary>
    public bool WaitForCompletion() => _system.WaitFor(this);

    private protected void AddHandler(Delegate handler)
    {
        _pending.Add(handler);
        if (IsDone) Schedule();
    }

    private protected void RemoveHandler(Delegate handler) => _pending.Remove(handler);

    /// <summary>Runs <paramref name="action"/> at once when the operation finishes (internal chaining, not deferred).</summary>
    internal void OnFinished(Action action)
    {
        if (IsDone) action();
        else (_internal ??= new()).Add(action);
    }

    internal void Finish(OperationStatus status, Exception? error)
    {
        if (IsDone) return;
        Status = status;
        OperationException = status == OperationStatus.Failed ? error ?? new ContentException($"{DebugName} failed") : null;
        if (_internal is { } list)
        {
            _internal = null;
            foreach (var a in list) a();
        }
        Schedule();
    }

    void Schedule()
    {
        if (_queued) return;
        _queued = true;
        _system.QueueNotification(this);
    }

    /// <summary>Called by the pump: invokes the handlers added so far, each once, one failing not stopping the rest.</summary>
    internal void Notify()
    {
        _queued = false;
        if (_pending.Count == 0) return;
        var handlers = _pending.ToArray();
        _pending.Clear();
        foreach (var h in handlers)
        {
            try { Invoke(h); }
            catch (Exception ex) { Engine.Debug.LogException(ex); }
        }
    }

    private protected abstract void Invoke(Delegate handler);

    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !IsDone;
    void IEnumerator.Reset() { }

    public override string ToString() => $"{DebugName} ({Status})";
}

public sealed class ContentOperation<T> : ContentOperation
{
    internal ContentOperation(ContentSystem system, string name) : base(system, name) { }

    /// <summary>The result once Succeeded; default otherwise.</summary>
    public T? Result { get; private set; }
    public override object? ResultObject => Result;

    /// <summary>
    /// Called once the operation is done, from the pump. A handler added after completion is still called,
    /// at the next pump.
    /// </summary>
    public event Action<ContentOperation<T>> Completed
    {
        add => AddHandler(value);
        remove => RemoveHandler(value);
    }

    /// <summary>Waits as <see cref="ContentOperation.WaitForCompletion"/> does and returns the result (default if not done or failed).</summary>
    public new T? WaitForCompletion()
    {
        base.WaitForCompletion();
        return Result;
    }

    internal void Succeed(T result)
    {
        if (IsDone) return;
        Result = result;
        Finish(OperationStatus.Succeeded, null);
    }

    internal void Fail(Exception error) => Finish(OperationStatus.Failed, error);

    private protected override void Invoke(Delegate handler)
    {
        // an Action<ContentOperation> is also an Action<ContentOperation<T>> (contravariance)
        if (handler is Action<ContentOperation<T>> typed) typed(this);
    }
}
