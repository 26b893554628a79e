namespace Engine.Events;

/// <summary>
/// An event of the engine with two kinds of listeners: persistent ones, which belong to the event as it was
/// authored (a scene or prefab document, a component's set-up) and stay, and run-time ones, which code adds
/// and removes while the game runs. <see cref="RemoveAllListeners"/> removes only the run-time ones. An
/// invocation calls the persistent listeners first, then the run-time ones, each in the order added; a
/// listener that throws is logged and the others still run.
/// </summary>
public abstract class EngineEventBase
{
    /// <summary>Removes every listener added at run time; the persistent ones stay.</summary>
    public abstract void RemoveAllListeners();

    public abstract int GetPersistentEventCount();

    private protected static void Call<TDelegate>(List<TDelegate> persistent, List<TDelegate> runtime, Action<TDelegate> invoke)
    {
        // copies: a listener may add or remove listeners while the event runs
        foreach (var l in persistent.ToArray()) Guard(invoke, l);
        foreach (var l in runtime.ToArray()) Guard(invoke, l);
    }

    static void Guard<TDelegate>(Action<TDelegate> invoke, TDelegate listener)
    {
        try { invoke(listener); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>An engine event without argument.</summary>
public class EngineEvent : EngineEventBase
{
    readonly List<Action> persistent = new(), runtime = new();

    public void AddPersistentListener(Action call) => persistent.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void AddListener(Action call) => runtime.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(Action call) => runtime.Remove(call);
    public override void RemoveAllListeners() => runtime.Clear();
    public override int GetPersistentEventCount() => persistent.Count;
    public void Invoke() => Call(persistent, runtime, static l => l());
}

/// <summary>An engine event with one argument.</summary>
public class EngineEvent<T0> : EngineEventBase
{
    readonly List<Action<T0>> persistent = new(), runtime = new();

    public void AddPersistentListener(Action<T0> call) => persistent.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void AddListener(Action<T0> call) => runtime.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(Action<T0> call) => runtime.Remove(call);
    public override void RemoveAllListeners() => runtime.Clear();
    public override int GetPersistentEventCount() => persistent.Count;
    public void Invoke(T0 arg) => Call(persistent, runtime, l => l(arg));
}
