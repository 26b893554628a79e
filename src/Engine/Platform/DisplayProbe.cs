using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers, before the window library is started: a display that
/// is set but has no server behind it (a stale forwarded display, a dead Xvfb) makes the window library fail
/// half-way and the process die in its first graphics call, so it is refused here with a reason instead.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>
    /// Null when the display answers (or is not probed: not Linux, no DISPLAY); otherwise why the window cannot
    /// open. A display that answers keeps the probe's connection until <see cref="Release"/>.
    /// </summary>
    public static unsafe string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return null;
        // The window library loads the same client library and fails the same way without it. It stays loaded
        // for the process: unloading the X client library after a connection was made is not safe.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "the X client library libX11.so.6 is not installed; run with --headless or install libx11-6.";
        if (!NativeLibrary.TryGetExport(x11, "XInitThreads", out var initThreads)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return null;
        // The window library makes the client library thread-safe, which must come before any other call into it;
        // this probe is now the first caller, so it does that first (a second call changes nothing).
        ((delegate* unmanaged<int>)initThreads)();
        // by name: the process environment seen by native code need not be the one this process was given
        nint name = Marshal.StringToCoTaskMemUTF8(display);
        nint connection;
        try { connection = ((delegate* unmanaged<nint, nint>)open)(name); }
        finally { Marshal.FreeCoTaskMem(name); }
        if (connection == 0)
            return $"the display {display} does not answer (no X server behind DISPLAY); run with --headless or start an X server such as Xvfb.";
        // Held until the window is up: a connection closed just before the window library connects can make
        // the server refuse that next connection now and then.
        s_held = connection;
        s_close = close;
        return null;
    }

    static nint s_held;
    static nint s_close;

    /// <summary>Closes the probe's connection (after the window came up, or failed to).</summary>
    public static unsafe void Release()
    {
        if (s_held == 0) return;
        ((delegate* unmanaged<nint, int>)s_close)(s_held);
        s_held = 0;
    }
}
