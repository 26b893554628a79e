using System.Collections;

namespace CoreFoundation;

/// <summary>
/// Runs an inner step routine and ends as soon as it ends or yields a <see cref="CoroutineState"/>; every
/// other value is passed on unchanged, so the engine waits on it as it would for the inner routine. The
/// <see cref="CoroutineState"/> value itself never reaches the engine.
/// </summary>
public sealed class CoroutineWrapperRoutine : IEnumerator
{
    const int NotStarted = 0, Running = 1, Stepping = -1;

    readonly IEnumerator iter;
    object? current;
    int state = NotStarted;

    public CoroutineWrapperRoutine(IEnumerator iter) => this.iter = iter;

    public object? Current => current;

    public bool MoveNext()
    {
        if (state != NotStarted && state != Running) return false;
        // Stays in Stepping while the inner routine runs and after the end, so a re-entrant or late advance
        // produces nothing.
        state = Stepping;
        current = null;
        if (!iter.MoveNext()) return false;
        object? value = iter.Current;
        if (value is CoroutineState) return false;
        current = value;
        state = Running;
        return true;
    }

    public void Reset() => throw new NotSupportedException("A wrapped step routine cannot be reset.");
}
