using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// Records what every frame's game work costs the host: from the start of the frame's work (time advanced) to the
/// end of <c>LateUpdate</c> (fixed steps, <c>Update</c>, routines, the packages' steps), without rendering and
/// pacing, and writes the figures in microseconds, one line per frame, when the engine shuts down. For profiling
/// start-up and warm-up: the first frames of a run pay for code the runtime has not optimised yet.
/// <para>
/// With the parts on (<see cref="Start(string, bool)"/>), the same frames are also split by where the time went:
/// each behaviour class's <c>FixedUpdate</c>, <c>Update</c> and <c>LateUpdate</c> (all its objects together),
/// each frame step (by its place in <see cref="FrameOrder"/>), the physics step, <c>Start</c> and the routines,
/// written beside the totals as a table with a row per frame and a column per part ("PATH.parts.tsv"). The walks
/// test one flag per phase, so nothing is timed or looked up while the parts are off.
/// </para>
/// </summary>
public static class FrameCostLog
{
    static string? s_path;
    static float[] s_costs = new float[4096];
    static int s_count;
    static long s_frameStart;
    static bool s_hooked;

    /// <summary>Whether the frame's parts are being timed (read by the frame's walks once per phase).</summary>
    internal static bool s_parts;
    /// <summary>Counts the recordings started in this process: a part's column number holds within one.</summary>
    internal static int s_recording;
    static readonly List<string> s_partNames = new();
    static readonly List<float[]> s_partColumns = new();
    static long[] s_partTicks = new long[64];
    static readonly Dictionary<(Type, int), int> s_behaviourParts = new();
    static readonly string[] BehaviourPhaseNames = { "FixedUpdate", "Update", "LateUpdate" };

    /// <summary>The engine's own parts, always the first columns.</summary>
    internal const int StartsPart = 0, RoutinesPart = 1, PhysicsPart = 2, FixedRoutinesPart = 3;

    /// <summary>Starts recording for this run; the file is written (atomically) at shutdown.</summary>
    public static void Start(string path) => Start(path, parts: false);

    /// <summary>Starts recording for this run, with the frame's parts timed too when <paramref name="parts"/> is set.</summary>
    public static void Start(string path, bool parts)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        s_path = Path.GetFullPath(path);
        s_count = 0;
        s_parts = parts;
        s_recording++;
        s_partNames.Clear();
        s_partColumns.Clear();
        s_behaviourParts.Clear();
        Array.Clear(s_partTicks);
        Part("Start"); Part("routines"); Part("physics step"); Part("fixed-step routines");
        if (s_hooked) return;
        s_hooked = true;
        FrameHooks.Add(FrameOrder.FrameCostStart, s_startStep);
        FrameHooks.Add(FrameOrder.FrameCostRecord, s_recordStep);
        FrameHooks.EngineReset += Write;
    }

    static readonly Action s_startStep = () => s_frameStart = Stopwatch.GetTimestamp();
    static readonly Action s_recordStep = Record;

    /// <summary>Whether a frame step is one of the log's own two marks, which are not parts of the game work.</summary>
    internal static bool IsOwnStep(Action step) => ReferenceEquals(step, s_startStep) || ReferenceEquals(step, s_recordStep);

    /// <summary>Whether frames are being recorded and the time between <see cref="FrameOrder.FrameCostStart"/> and now counts.</summary>
    static bool InFrame => s_path is not null && s_frameStart != 0;

    /// <summary>The column of a named part, made on first use (its earlier frames read 0).</summary>
    internal static int Part(string name)
    {
        int i = s_partNames.IndexOf(name);
        if (i >= 0) return i;
        s_partNames.Add(name);
        s_partColumns.Add(new float[s_costs.Length]);
        if (s_partTicks.Length < s_partNames.Count) Array.Resize(ref s_partTicks, s_partTicks.Length * 2);
        return s_partNames.Count - 1;
    }

    /// <summary>The column of one behaviour class's per-frame callback (0 FixedUpdate, 1 Update, 2 LateUpdate).</summary>
    internal static int BehaviourPart(Type type, int phase)
    {
        if (s_behaviourParts.TryGetValue((type, phase), out int i)) return i;
        i = Part(BehaviourPhaseNames[phase] + " " + type.Name);
        s_behaviourParts[(type, phase)] = i;
        return i;
    }

    /// <summary>Adds the time since <paramref name="since"/> (a <see cref="Stopwatch"/> timestamp) to a part.</summary>
    internal static void AddPart(int part, long since)
    {
        if (!InFrame) return; // outside the recorded window (the frame-start mark not yet set): not game work
        s_partTicks[part] += Stopwatch.GetTimestamp() - since;
    }

    static void Record()
    {
        if (!InFrame) return;
        if (s_count == s_costs.Length)
        {
            Array.Resize(ref s_costs, s_costs.Length * 2);
            for (int c = 0; c < s_partColumns.Count; c++)
            {
                var column = s_partColumns[c];
                Array.Resize(ref column, s_costs.Length);
                s_partColumns[c] = column;
            }
        }
        if (s_parts)
        {
            double microsPerTick = 1e6 / Stopwatch.Frequency;
            for (int c = 0; c < s_partColumns.Count; c++)
            {
                s_partColumns[c][s_count] = (float)(s_partTicks[c] * microsPerTick);
                s_partTicks[c] = 0;
            }
        }
        s_costs[s_count++] = (float)Stopwatch.GetElapsedTime(s_frameStart).TotalMicroseconds;
    }

    static void Write()
    {
        string? path = s_path;
        s_path = null;
        bool parts = s_parts;
        s_parts = false;
        if (path is null) return;
        bool written = WriteAtomically(path, w =>
        {
            for (int i = 0; i < s_count; i++) w.WriteLine(s_costs[i].ToString("0.0", CultureInfo.InvariantCulture));
        });
        if (written && parts)
        {
            written = WriteAtomically(path + ".parts.tsv", w =>
            {
                w.Write("total");
                foreach (string name in s_partNames) { w.Write('\t'); w.Write(name); }
                w.WriteLine();
                for (int i = 0; i < s_count; i++)
                {
                    w.Write(s_costs[i].ToString("0.0", CultureInfo.InvariantCulture));
                    foreach (var column in s_partColumns)
                    {
                        w.Write('\t');
                        w.Write(column[i].ToString("0.00", CultureInfo.InvariantCulture));
                    }
                    w.WriteLine();
                }
            });
        }
        if (written)
            Debug.Log($"frame costs of {s_count} frames written to {path}{(parts ? $" ({s_partNames.Count} parts beside it)" : "")}");
    }

    static bool WriteAtomically(string path, Action<StreamWriter> write)
    {
        string temp = path + ".tmp";
        try
        {
            using (var w = new StreamWriter(temp)) write(w);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"the frame costs cannot be written to {path}: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }
}
