namespace CoreFoundation;

/// <summary>
/// The status of work the engine runs in the background (a web request, an asynchronous operation): its
/// progress in [0, 1] and whether it is done.
/// </summary>
public interface IAsyncStatus
{
    float progress { get; }
    bool isDone { get; }
}

/// <summary>
/// A handle over a web request: progress and completion are the request's. It counts as complete as soon as
/// the request is done, so listeners are refused from then on; they still run only on
/// <see cref="YieldHandle.Complete"/>.
/// </summary>
public class WWWHandle : YieldHandle
{
    IAsyncStatus? www;
    bool assigned;

    public WWWHandle() { }

    public WWWHandle(IAsyncStatus? www) => Assign(www);

    public IAsyncStatus? Www => www;

    public override float Progress => www?.progress ?? 0f;

    public override bool IsCompleted => www?.isDone ?? false;

    /// <summary>Stores the request; only the first assignment counts (also an assignment of none).</summary>
    public void Assign(IAsyncStatus? www)
    {
        if (assigned)
        {
            LogEx.Error("WWW can only be assigned once in WWWHandle.");
            return;
        }
        assigned = true;
        this.www = www;
    }
}

/// <summary>A handle over an asynchronous engine operation, with the same rules as <see cref="WWWHandle"/>.</summary>
public class AsyncOperationHandle : YieldHandle
{
    IAsyncStatus? asyncOperation;
    bool assigned;

    public AsyncOperationHandle() { }

    public AsyncOperationHandle(IAsyncStatus? asyncOperation) => Assign(asyncOperation);

    public IAsyncStatus? AsyncOperation => asyncOperation;

    public override float Progress => asyncOperation?.progress ?? 0f;

    public override bool IsCompleted => asyncOperation?.isDone ?? false;

    public void Assign(IAsyncStatus? asyncOperation)
    {
        if (assigned)
        {
            LogEx.Error("AsyncOperation can only be assigned once.");
            return;
        }
        assigned = true;
        this.asyncOperation = asyncOperation;
    }
}
