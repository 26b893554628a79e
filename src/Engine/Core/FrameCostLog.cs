using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// Records what every frame's game work costs the host: from the start of the frame's work (time advanced) to the
/// end of <c>LateUpdate</c> (fixed steps, <c>Update</c>, routines, the packages' steps), without rendering and
/// pacing, and writes the figures in microseconds, one line per frame, when the engine shuts down. For profiling
/// start-up and warm-up: the first frames of a run pay for code the runtime has not optimised yet.
/// </summary>
public static class FrameCostLog
{
    static string? s_path;
    static float[] s_costs = new float[4096];
    static int s_count;
    static long s_frameStart;
    static bool s_hooked;

    /// <summary>Starts recording for this run; the file is written (atomically) at shutdown.</summary>
    public static void Start(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        s_path = Path.GetFullPath(path);
        s_count = 0;
        if (s_hooked) return;
        s_hooked = true;
        FrameHooks.Add(FrameOrder.FrameCostStart, () => s_frameStart = Stopwatch.GetTimestamp());
        FrameHooks.Add(FrameOrder.FrameCostRecord, Record);
        FrameHooks.EngineReset += Write;
    }

    static void Record()
    {
        if (s_path is null || s_frameStart == 0) return;
        if (s_count == s_costs.Length) Array.Resize(ref s_costs, s_costs.Length * 2);
        s_costs[s_count++] = (float)Stopwatch.GetElapsedTime(s_frameStart).TotalMicroseconds;
    }

    static void Write()
    {
        string? path = s_path;
        s_path = null;
        if (path is null) return;
        string temp = path + ".tmp";
        try
        {
            using (var w = new StreamWriter(temp))
                for (int i = 0; i < s_count; i++) w.WriteLine(s_costs[i].ToString("0.0", CultureInfo.InvariantCulture));
            File.Move(temp, path, overwrite: true);
            Debug.Log($"frame costs of {s_count} frames written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"the frame costs cannot be written to {path}: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
