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
    /// Null when the display answers (or is not probed: not Linux, no DISPLAY);
    /// otherwise why the window cannot open.
    /// </summary>
    public static unsafe string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return null;
        // the window library loads the same client library and fails the same way without it
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "the X client library libX11.so.6 is not installed; run with --headless or install libx11-6.";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return null;
            // by name: the process environment seen by native code need not be the one this process was given
            nint name = Marshal.StringToCoTaskMemUTF8(display);
            nint connection;
            try { connection = ((delegate* unmanaged<nint, nint>)open)(name); }
            finally { Marshal.FreeCoTaskMem(name); }
            if (connection == 0)
                return $"the display {display} does not answer (no X server behind DISPLAY); run with --headless or start an X server such as Xvfb.";
            ((delegate* unmanaged<nint, int>)close)(connection);
            return null;
        }
        finally { NativeLibrary.Free(x11); }
    }
}
