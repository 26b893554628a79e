using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Platform;

/// <summary>
/// Starts the window library's window so that a platform layer that fails to start (the X server refused the
/// connection, no window could be made) is reported instead of crashing: the library itself only logs that and goes
/// on into GL set-up with no context, where its first GL call jumps through a null entry point. The guard is a
/// small native shim built with the engine (native/harbor_window.c) that leaves the library's start on that
/// warning, before any GL set-up. Where the shim is not there (not Linux) the library is started unguarded.
/// </summary>
internal static unsafe class GuardedWindowStart
{
    static bool loaded;
    static delegate* unmanaged<nint, nint, int, int, byte*, int> start;
    static delegate* unmanaged<byte*> failure;
    static nint setLog, initWindow;

    /// <summary>
    /// Null when the library's platform layer started (whether the window is ready is still the library's to say);
    /// otherwise why it did not, in the library's words, with the library left as before the call.
    /// </summary>
    public static string? TryInitWindow(int width, int height, string title)
    {
        if (!Load())
        {
            Raylib.InitWindow(width, height, title);
            return null;
        }
        byte[] text = System.Text.Encoding.UTF8.GetBytes(title + "\0");
        int started;
        fixed (byte* p = text) started = start(setLog, initWindow, width, height, p);
        if (started != 0) return null;
        string? why = Marshal.PtrToStringUTF8((nint)failure());
        return string.IsNullOrEmpty(why) ? "the window system did not start" : why;
    }

    static bool Load()
    {
        if (loaded) return start != null;
        loaded = true;
        if (!OperatingSystem.IsLinux()) return false;
        string dir = Path.GetDirectoryName(typeof(GuardedWindowStart).Assembly.Location) is { Length: > 0 } d ? d : AppContext.BaseDirectory;
        nint shim = 0;
        foreach (string c in new[] { Path.Combine(dir, "libharborwindow.so"), Path.Combine(AppContext.BaseDirectory, "libharborwindow.so") })
            if (File.Exists(c) && NativeLibrary.TryLoad(c, out shim)) break;
        if (shim == 0) return false;
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out nint raylib)
            || !NativeLibrary.TryGetExport(raylib, "SetTraceLogCallback", out setLog)
            || !NativeLibrary.TryGetExport(raylib, "InitWindow", out initWindow))
            return false;
        start = (delegate* unmanaged<nint, nint, int, int, byte*, int>)NativeLibrary.GetExport(shim, "harbor_init_window");
        failure = (delegate* unmanaged<byte*>)NativeLibrary.GetExport(shim, "harbor_window_failure");
        return true;
    }
}
