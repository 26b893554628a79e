namespace CoreFoundation;

/// <summary>
/// Weighted parallel work: progress is the weighted sum of the children's progress; complete when every
/// child is complete and <see cref="YieldHandle.Complete"/> has been called on this handle. Weights never
/// sum past 1.
/// </summary>
public class ParallelHandle : YieldHandle
{
    // Float weights such as three thirds can sum to a hair under 1; that counts as full.
    const float FullTolerance = 1e-6f;

    readonly OrderedDictionary<YieldHandle, float> handleMap = new();

    public ParallelHandle(params YieldHandle[]? handles)
    {
        if (handles is null) return;
        int count = 0;
        foreach (var h in handles) if (h is not null) count++;
        if (count == 0) return;
        float weight = 1f / count; // a missing handle is skipped: the given ones share the whole
        foreach (var h in handles) if (h is not null) handleMap[h] = weight;
    }

    public IReadOnlyDictionary<YieldHandle, float> HandleMap => handleMap;

    public override float Progress
    {
        get
        {
            float sum = 0f;
            for (int i = 0; i < handleMap.Count; i++)
            {
                var (child, weight) = handleMap.GetAt(i);
                sum += child.Progress * weight;
            }
            return sum;
        }
    }

    public override bool IsCompleted
    {
        get
        {
            for (int i = 0; i < handleMap.Count; i++)
                if (!handleMap.GetAt(i).Key.IsCompleted) return false;
            return isCompleted;
        }
    }

    /// <summary>Adds a child with weight min(length, what is left of 1).</summary>
    public void Add(YieldHandle handle, float length)
    {
        if (Guard()) return;
        if (handle is null || length <= 0)
        {
            Engine.Debug.LogException(new ArgumentException("Invalid argument."));
            return;
        }
        if (RefusesCycle(handle)) return;
        float sum = 0f;
        for (int i = 0; i < handleMap.Count; i++) sum += handleMap.GetAt(i).Value;
        if (handleMap.Count > 0 && sum >= 1f - FullTolerance)
        {
            LogEx.Warning("Total progress is out of range.");
            return;
        }
        handleMap[handle] = Math.Min(length, 1f - sum);
    }

    private protected override void PushWaited(Stack<YieldHandle> stack)
    {
        for (int i = 0; i < handleMap.Count; i++) stack.Push(handleMap.GetAt(i).Key);
    }
}

/// <summary>
/// Sequential weighted steps: progress is the weight of the finished steps plus the current step's
/// progress times its weight.
/// </summary>
public class StepHandle : YieldHandle
{
    YieldHandle? handle;
    float progress;
    float length;

    public StepHandle(YieldHandle handle, float length) => NextStep(handle, length);

    public YieldHandle? CurrentStep => handle;
    public float Length => length;

    public override float Progress => handle is null ? progress : progress + handle.Progress * length;

    /// <summary>Counts the current step as finished and makes <paramref name="handle"/> the current one.</summary>
    public void NextStep(YieldHandle handle, float length)
    {
        if (Guard()) return;
        if (handle is null || length <= 0)
        {
            LogEx.Exception(new ArgumentException("Invalid argument."));
            return;
        }
        if (RefusesCycle(handle)) return;
        float total = progress + this.length;
        if (total >= 1f)
        {
            LogEx.Warning("Progress is out of range.");
            return;
        }
        progress = total;
        this.handle = handle;
        this.length = Math.Min(1f - total, length);
    }

    private protected override void PushWaited(Stack<YieldHandle> stack)
    {
        if (handle is not null) stack.Push(handle);
    }
}
