using Raylib_cs;

namespace Engine.Platform;

/// <summary>
/// The window library writes an "INFO:" line to stdout for every image, sound and GL object it makes. Every
/// engine type that calls into it (the window, the image and sound decoders, also in a content build) asks for
/// warnings only first, so stdout stays the host's own.
/// </summary>
internal static class WindowLibraryLog
{
    static bool quiet;

    public static void Quiet()
    {
        if (quiet) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        quiet = true;
    }
}
