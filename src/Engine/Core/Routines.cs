/*
 * Drives enumerators across frames. Start registers a routine with its owner and in Running, then
 * Step advances it until it records a wait; the frame, end-of-frame and fixed phases scan Running
 * and step those that are due. Finish ends a routine and at once steps the ones waiting for it, so
 * one step can set off others. Finished routines stay in Running, flagged done, until Compact,
 * which must not run during a phase because the scans go by index.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// The step-routine scheduler. A routine runs synchronously up to its first yield; then <c>null</c> (or any value
/// without a meaning of its own) waits one frame, a nested enumerator runs to its end before the outer one goes on,
/// a <see cref="Coroutine"/> is waited for, and the yield instructions wait as they say. An exception ends only
/// the routine that threw it.
/// </summary>
internal static class Routines
{
    static readonly List<Coroutine> Running = new();
    /// <summary>
    /// Serials start at 1 and grow before each scan, so a marker of 0 never matches the current
    /// pass.
    /// </summary>
    static int s_frameSerial = 1, s_endSerial = 1, s_fixedSerial = 1;
    static bool s_inFrame, s_inEnd, s_inFixed;

    internal static int RunningCount => Running.Count;

    internal static Coroutine Start(GameBehaviour owner, IEnumerator routine, string? tag = null)
    {
        var c = new Coroutine(owner, routine, tag);
        (owner._coroutines ??= new List<Coroutine>(2)).Add(c);
        // Registered before the first step, so code in that step can already stop the routine; it
        // may be done when Start returns.
        Running.Add(c);
        Step(c);
        return c;
    }

    internal static void Stop(Coroutine c)
    {
        if (!c._done) Finish(c);
    }

    internal static void StopAll(GameBehaviour owner)
    {
        var list = owner._coroutines;
        if (list is null) return;
        while (list.Count > 0) Finish(list[^1]);
    }

    internal static void StopTagged(GameBehaviour owner, string? tag)
    {
        var list = owner._coroutines;
        if (list is null) return;
        // Finish can step waiters that end too and shrink the list, hence the repeated bounds
        // check. With three entries, if ending index 2 also ends index 1, one is left and i = 1 is
        // skipped. A null tag matches every tagged routine, but no untagged one.
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count && list[i]._tag is { } t && (tag is null || t == tag)) Finish(list[i]);
    }

    internal static bool HasTagged(GameBehaviour owner, string? tag)
    {
        var list = owner._coroutines;
        if (list is null) return false;
        foreach (var c in list)
            if (c._tag is { } t && (tag is null || t == tag)) return true;
        return false;
    }

    /// <summary>Advances the routine until it yields something to wait for, or ends.</summary>
    static void Step(Coroutine c)
    {
        // While its own code runs the routine matches no wait kind, so neither a phase nor Finish
        // steps it again from inside.
        c._wait = WaitKind.Running;
        c._custom = null;
        while (true)
        {
            bool moved;
            try { moved = c._top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e, c._owner);
                // Also drops the outer enumerators, so a nested failure ends the whole routine;
                // its waiters go on.
                Finish(c);
                return;
            }
            if (c._done) return; // stopped from inside its own step
            if (!moved)
            {
                // The outer enumerator resumes in this same step, without losing a frame.
                if (c._parents is { Count: > 0 } parents) { c._top = parents.Pop(); continue; }
                Finish(c);
                return;
            }
            switch (c._top.Current)
            {
                case null:
                    Wait(c, WaitKind.NextFrame);
                    return;
                case WaitForSeconds w:
                    Wait(c, WaitKind.Seconds);
                    c._until = Time.timeAsDouble + w._seconds;
                    return;
                case CustomYieldInstruction custom:
                    Wait(c, WaitKind.Custom);
                    c._custom = custom;
                    // A routine stepped early in a pass, by the end of one it waited for, may
                    // still lie ahead in the scan; the current serial keeps it from being polled
                    // twice. Yielded outside the phase, it gets 0 and the next pass polls it, even
                    // in the same frame.
                    c._marker = s_inFrame ? s_frameSerial : 0;
                    return;
                case WaitForEndOfFrame:
                    Wait(c, WaitKind.EndOfFrame);
                    c._marker = s_inEnd ? s_endSerial : 0;
                    return;
                case WaitForFixedUpdate:
                    Wait(c, WaitKind.FixedStep);
                    c._marker = s_inFixed ? s_fixedSerial : 0;
                    return;
                case Coroutine other:
                    // Goes straight on, since a finished routine would never wake this one and
                    // waiting for itself would never end.
                    if (other._done || ReferenceEquals(other, c)) continue;
                    Wait(c, WaitKind.Routine);
                    (other._waiters ??= new List<Coroutine>(1)).Add(c);
                    return;
                case IEnumerator nested:
                    (c._parents ??= new Stack<IEnumerator>(2)).Push(c._top);
                    c._top = nested;
                    continue;
                default:
                    Wait(c, WaitKind.NextFrame);
                    return;
            }
        }
    }

    static void Wait(Coroutine c, WaitKind kind)
    {
        c._wait = kind;
        // Frame waits need a strictly later frame: a null yielded in frame 10 resumes in frame 11,
        // even if the phase of frame 10 is still to come. This also makes a wait of zero seconds
        // last a frame.
        c._waitFrame = Time.frameCount;
    }

    static void Finish(Coroutine c)
    {
        if (c._done) return;
        // Set before anything else, so a nested Stop returns early and does not wake the waiters
        // twice.
        c._done = true;
        c._custom = null;
        c._parents?.Clear();
        c._owner._coroutines?.Remove(c);
        var waiters = c._waiters;
        c._waiters = null;
        if (waiters is null) return;
        foreach (var w in waiters)
            if (!w._done && w._wait == WaitKind.Routine) Step(w);
    }

    /// <summary>The routine phase after <c>Update</c>: next-frame waits, timed waits and polled waits.</summary>
    internal static void RunFramePhase()
    {
        s_frameSerial++;
        s_inFrame = true;
        try
        {
            int frame = Time.frameCount;
            // The small tolerance keeps rounding from costing a frame: a wait due at 2.5 passes at
            // 2.4999995.
            double now = Time.timeAsDouble + 1e-6;
            // Routines started during the pass land beyond n; they have had their first step and
            // wait for a later pass.
            int n = Running.Count;
            for (int i = 0; i < n; i++)
            {
                var c = Running[i];
                if (c._done) continue;
                switch (c._wait)
                {
                    case WaitKind.NextFrame:
                        if (frame > c._waitFrame) Step(c);
                        break;
                    case WaitKind.Seconds:
                        if (frame > c._waitFrame && now >= c._until) Step(c);
                        break;
                    case WaitKind.Custom:
                        if (c._marker == s_frameSerial) break;
                        bool waiting;
                        try { waiting = c._custom!.keepWaiting; }
                        catch (Exception e) { Debug.LogException(e, c._owner); Finish(c); break; }
                        // The polled property may itself have stopped the routine.
                        if (!waiting && !c._done) Step(c);
                        break;
                }
            }
        }
        finally { s_inFrame = false; }
    }

    internal static void RunEndOfFramePhase()
    {
        s_endSerial++;
        s_inEnd = true;
        try { ResumeAll(WaitKind.EndOfFrame, s_endSerial); }
        finally { s_inEnd = false; }
    }

    internal static void RunFixedPhase()
    {
        s_fixedSerial++;
        s_inFixed = true;
        try { ResumeAll(WaitKind.FixedStep, s_fixedSerial); }
        finally { s_inFixed = false; }
    }

    static void ResumeAll(WaitKind kind, int serial)
    {
        int n = Running.Count;
        for (int i = 0; i < n; i++)
        {
            var c = Running[i];
            // There is no frame check, so each call of a phase resumes a waiting routine, even
            // several times in one frame; the marker only holds back those that began waiting in
            // this pass.
            if (!c._done && c._wait == kind && c._marker != serial) Step(c);
        }
    }

    /// <summary>Drops finished routines from the running list (once per frame).</summary>
    internal static void Compact() => Running.RemoveAll(static c => c._done);

    internal static void Reset()
    {
        // Flags the routines without Finish, so no waiter is stepped.
        foreach (var c in Running) c._done = true;
        Running.Clear();
    }
}
