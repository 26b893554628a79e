using System.Collections;

namespace Engine;

/// <summary>Base of the values a step routine can yield to tell the engine how long to wait.</summary>
public class YieldInstruction { }

/// <summary>Resumes the routine in the first routine phase (after <c>Update</c>) at least this many seconds of scaled time later.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    internal readonly float _seconds;
    public WaitForSeconds(float seconds) => _seconds = seconds;
}

/// <summary>Resumes the routine after the frame has been rendered, before it is shown.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes the routine after the next fixed step (and its physics step).</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>
/// A wait that the engine polls once per routine phase through <see cref="keepWaiting"/>; the routine resumes in
/// the first phase where it is false.
/// </summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }
    public object? Current => null;
    public bool MoveNext() => keepWaiting;
    public virtual void Reset() { }
}

/// <summary>Waits until the predicate is true.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    public override bool keepWaiting => !_predicate();
}

/// <summary>Waits while the predicate is true.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    public override bool keepWaiting => _predicate();
}

/// <summary>Waits this many seconds of real time (unaffected by the time scale); the clock starts at the first poll.</summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    double _until = -1;
    public WaitForSecondsRealtime(float time) => waitTime = time;
    public float waitTime { get; set; }

    public override bool keepWaiting
    {
        get
        {
            double now = Time.realtimeSinceStartupAsDouble;
            if (_until < 0) _until = now + waitTime;
            if (now < _until) return true;
            _until = -1;
            return false;
        }
    }

    public override void Reset() => _until = -1;
}

/// <summary>A running step routine, as returned by <see cref="GameBehaviour.StartCoroutine(IEnumerator?)"/>. Yield it to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly GameBehaviour _owner;
    internal readonly IEnumerator _root;
    internal readonly string? _tag;
    internal IEnumerator _top;
    internal Stack<IEnumerator>? _parents;
    internal WaitKind _wait;
    internal int _waitFrame;
    internal int _marker;
    internal double _until;
    internal CustomYieldInstruction? _custom;
    internal List<Coroutine>? _waiters;
    internal bool _done;

    internal Coroutine(GameBehaviour owner, IEnumerator root, string? tag)
    {
        _owner = owner;
        _root = root;
        _top = root;
        _tag = tag;
    }

    /// <summary>True once the routine ended, failed or was stopped.</summary>
    public bool isDone => _done;
}

internal enum WaitKind { Running, NextFrame, Seconds, Custom, EndOfFrame, FixedStep, Routine }
