namespace Engine.AI;

/// <summary>
/// A background rebuild of navigation data. The build runs on a worker thread; at the start of the first
/// frame after it finished, its result is swapped into the data on the main thread (placed instances see it at
/// once) and <see cref="completed"/> is raised there.
/// </summary>
public sealed class NavMeshBuildOperation
{
    static readonly List<NavMeshBuildOperation> s_pending = new();
    static IDisposable? s_hook;

    internal Task<NavMeshData?> Task = null!;
    readonly NavMeshData _target;
    Action<NavMeshBuildOperation>? _completed;

    internal NavMeshBuildOperation(NavMeshData target) => _target = target;

    public bool isDone { get; private set; }
    /// <summary>The build's failure, once done; null when it succeeded.</summary>
    public Exception? error { get; private set; }
    public float progress => isDone ? 1f : 0.5f;
    public NavMeshData data => _target;

    /// <summary>Raised on the main thread when the result is in; adding a handler after completion calls it at once.</summary>
    public event Action<NavMeshBuildOperation> completed
    {
        add { if (isDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    internal static void Track(NavMeshBuildOperation op)
    {
        s_pending.Add(op);
        InstallFrameStep();
    }

    /// <summary>Puts the swap of finished builds into the frame (the boot does it; the first build does it too).</summary>
    public static void InstallFrameStep() => s_hook ??= FrameHooks.Add(FrameOrder.NavMeshBuilds, Poll);

    /// <summary>Swaps in every finished build (the frame hook; tests call it to step).</summary>
    internal static void Poll()
    {
        for (int i = 0; i < s_pending.Count; i++)
        {
            var op = s_pending[i];
            if (!op.Task.IsCompleted) continue;
            s_pending.RemoveAt(i--);
            op.Finish();
        }
    }

    /// <summary>Waits for the worker and swaps the result in now (main thread).</summary>
    public void Complete()
    {
        if (isDone) return;
        try { Task.Wait(); } catch (AggregateException) { }
        s_pending.Remove(this);
        Finish();
    }

    void Finish()
    {
        if (Task.IsFaulted) error = Task.Exception?.GetBaseException();
        else if (Task.Result is { } built && !_target.IsDestroyed)
        {
            _target.Assign(built);
            NavMesh.World.DataChanged(_target);
        }
        isDone = true;
        if (error is not null) Debug.LogError("Navigation mesh build failed: " + error.Message);
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (Action<NavMeshBuildOperation> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    static NavMeshBuildOperation()
    {
        FrameHooks.EngineReset += () =>
        {
            foreach (var op in s_pending) { try { op.Task.Wait(); } catch (AggregateException) { } }
            s_pending.Clear();
        };
    }
}
