namespace Engine;

/// <summary>Where in the frame a <see cref="FrameHooks"/> step runs.</summary>
public enum FramePhase
{
    /// <summary>Right after time advanced, before the fixed steps.</summary>
    FrameStart,
    /// <summary>After each fixed step's <c>FixedUpdate</c> and physics step.</summary>
    FixedUpdate,
    /// <summary>After the behaviours' <c>Update</c>, before the routines waiting for the next frame.</summary>
    Update,
    /// <summary>After the behaviours' <c>LateUpdate</c>, before the cameras render.</summary>
    LateUpdate,
    /// <summary>After the cameras rendered, before the debug GUI: screen layers draw here (headless runs too).</summary>
    AfterCameras,
    /// <summary>After the end-of-frame routines and screen capture.</summary>
    EndOfFrame,
}

/// <summary>
/// Steps that the engine's packages (tweening, the sequencer, the camera rig, the UI layer, ...) run at a fixed
/// point of every frame, without the frame loop knowing them. A package's step takes its place from the one table
/// of <see cref="FrameOrder"/>; steps of one phase run by ascending rank (ties, only among steps without a slot,
/// in the order they were added). A step that throws is logged with its stack and the rest of the phase still runs.
/// Steps stay registered across runs; <see cref="EngineReset"/> tells their owners to drop per-run state.
/// </summary>
public static class FrameHooks
{
    sealed record Entry(FramePhase Phase, int Order, long Seq, Action Step)
    {
        /// <summary>The step's column in the frame-cost parts of the recording <see cref="CostRecording"/>, found on first use.</summary>
        public int CostPart = -1, CostRecording = -1;
    }

    static readonly List<Entry>[] s_phases = CreatePhases();
    static readonly object Gate = new();
    static long s_seq;

    /// <summary>Raised when the engine loop shuts down: owners of hooks clear what belongs to that run.</summary>
    public static event Action? EngineReset;

    static List<Entry>[] CreatePhases()
    {
        var a = new List<Entry>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < a.Length; i++) a[i] = new List<Entry>();
        return a;
    }

    /// <summary>Adds a package's step at its place in <see cref="FrameOrder"/>; disposing the result removes it.</summary>
    public static IDisposable Add(FrameOrder.Slot slot, Action step) => Add(slot.Phase, step, slot.Rank);

    /// <summary>Adds a step to a phase; disposing the result removes it.</summary>
    public static IDisposable Add(FramePhase phase, Action step, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(step);
        lock (Gate)
        {
            var e = new Entry(phase, order, s_seq++, step);
            var list = s_phases[(int)phase];
            int at = list.FindIndex(x => x.Order > order);
            // a copy, so a step may add or remove hooks while its phase runs
            var copy = new List<Entry>(list);
            copy.Insert(at < 0 ? copy.Count : at, e);
            s_phases[(int)phase] = copy;
            return new Remover(e);
        }
    }

    /// <summary>Runs the steps of one phase (called by the frame loop and by the platform's render pass).</summary>
    public static void Run(FramePhase phase)
    {
        var list = s_phases[(int)phase];
        if (FrameCostLog.s_parts && phase <= FramePhase.LateUpdate)
        {
            RunTimed(list);
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Step(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    /// <summary>The same walk with each step's time added to its part of the frame's cost.</summary>
    static void RunTimed(List<Entry> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (FrameCostLog.IsOwnStep(e.Step))
            {
                try { e.Step(); }
                catch (Exception ex) { Debug.LogException(ex); }
                continue;
            }
            if (e.CostRecording != FrameCostLog.s_recording)
            {
                e.CostPart = FrameCostLog.Part(PartName(e));
                e.CostRecording = FrameCostLog.s_recording;
            }
            long since = System.Diagnostics.Stopwatch.GetTimestamp();
            try { e.Step(); }
            catch (Exception ex) { Debug.LogException(ex); }
            FrameCostLog.AddPart(e.CostPart, since);
        }
    }

    /// <summary>A step's name in the frame-cost parts: its place in <see cref="FrameOrder"/>, or its method.</summary>
    static string PartName(Entry e)
    {
        foreach (var (name, slot) in FrameOrder.All())
            if (slot.Phase == e.Phase && slot.Rank == e.Order) return $"{e.Phase} step {name}";
        string method;
        try { method = $"{e.Step.Method.DeclaringType?.Name}.{e.Step.Method.Name}"; }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException) { method = $"rank {e.Order}"; }
        return $"{e.Phase} step {method}";
    }

    /// <summary>Whether a phase has any step (lets a platform skip work).</summary>
    public static bool Any(FramePhase phase) => s_phases[(int)phase].Count > 0;

    internal static void RaiseEngineReset()
    {
        var handlers = EngineReset;
        if (handlers is null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    sealed class Remover(Entry entry) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                var list = s_phases[(int)entry.Phase];
                if (!list.Contains(entry)) return;
                var copy = new List<Entry>(list);
                copy.Remove(entry);
                s_phases[(int)entry.Phase] = copy;
            }
        }
    }
}
