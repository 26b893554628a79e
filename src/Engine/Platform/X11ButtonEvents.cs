using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>
/// Mouse button presses and releases, in order, from the X server's raw input events on a connection of our own.
/// The window library reports buttons only as a level per event poll, so a press and release that both arrive
/// between two polls (a touchpad tap, a synthetic click) would be lost; these events keep every one. Raw events
/// are not tied to a window: the caller keeps presses only while the pointer is over its window.
/// Null from <see cref="TryOpen"/> where there is no X server or no input extension 2 (then the level is all there is).
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    readonly nint x11, xi, display;
    readonly int opcode;
    readonly delegate* unmanaged<nint, int> pending;
    readonly delegate* unmanaged<nint, int, int> eventsQueued;
    readonly delegate* unmanaged<nint, byte*, int> nextEvent;
    readonly delegate* unmanaged<nint, byte*, int> getEventData;
    readonly delegate* unmanaged<nint, byte*, void> freeEventData;
    readonly delegate* unmanaged<nint, int> closeDisplay;
    readonly delegate* unmanaged<nint, nint, nint*, nint*, int*, int*, int*, int*, uint*, int> queryPointer;
    readonly nint rootWindow;
    bool disposed;

    X11ButtonEvents(nint x11, nint xi, nint display, int opcode, nint rootWindow)
    {
        this.x11 = x11; this.xi = xi; this.display = display; this.opcode = opcode; this.rootWindow = rootWindow;
        queryPointer = (delegate* unmanaged<nint, nint, nint*, nint*, int*, int*, int*, int*, uint*, int>)NativeLibrary.GetExport(x11, "XQueryPointer");
        pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        eventsQueued = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XEventsQueued");
        nextEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        getEventData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        freeEventData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64 && RuntimeInformation.ProcessArchitecture != Architecture.Arm64)
            return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi)) return null;
        nint display = 0;
        try
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var query = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var root = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var version = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var select = (delegate* unmanaged<nint, nint, XIEventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            nint text = Marshal.StringToCoTaskMemUTF8(name);
            try { display = open(text); }
            finally { Marshal.FreeCoTaskMem(text); }
            if (display == 0) throw new InvalidOperationException();

            int opcode, firstEvent, firstError;
            fixed (byte* ext = "XInputExtension\0"u8)
                if (query(display, ext, &opcode, &firstEvent, &firstError) == 0) throw new InvalidOperationException();
            int major = 2, minor = 2;
            if (version(display, &major, &minor) != 0 || major < 2) throw new InvalidOperationException();

            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            nint rootWindow = root(display);
            if (select(display, rootWindow, &mask, 1) != 0) throw new InvalidOperationException();
            flush(display);
            return new X11ButtonEvents(x11, xi, display, opcode, rootWindow);
        }
        catch (Exception e) when (e is InvalidOperationException or EntryPointNotFoundException)
        {
            if (display != 0) ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
            return null;
        }
    }

    /// <summary>
    /// Hands every button event since the last call to <paramref name="onEvent"/> (X button number 1.., down).
    /// With <paramref name="queuedOnly"/> only the events already read from the server (by the last round trip,
    /// such as <see cref="TryGetPointer"/>) are handed on, so they end where that answer was given.
    /// </summary>
    public void Drain(Action<int, bool> onEvent, bool queuedOnly = false)
    {
        if (disposed) return;
        const int QueuedAlready = 0;
        byte* ev = stackalloc byte[192]; // XEvent
        while ((queuedOnly ? eventsQueued(display, QueuedAlready) : pending(display)) > 0)
        {
            nextEvent(display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode) continue;
            if (getEventData(display, ev) == 0) continue;
            try
            {
                int evtype = *(int*)(ev + 36);
                byte* data = *(byte**)(ev + 48);  // XIRawEvent
                if (data != null && evtype is XI_RawButtonPress or XI_RawButtonRelease)
                    onEvent(*(int*)(data + 56), evtype == XI_RawButtonPress);
            }
            finally { freeEventData(display, ev); }
        }
    }

    /// <summary>Where the pointer is now, in screen pixels from the top-left of the whole display.</summary>
    public bool TryGetPointer(out int x, out int y)
    {
        x = y = 0;
        if (disposed) return false;
        nint rootReturn, child;
        int rx, ry, wx, wy;
        uint buttons;
        if (queryPointer(display, rootWindow, &rootReturn, &child, &rx, &ry, &wx, &wy, &buttons) == 0) return false;
        x = rx; y = ry;
        return true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        closeDisplay(display);
        // The X libraries stay loaded for the process: the window library loads the same ones and keeps calling
        // into them across windows, and a library unloaded under it crashes the process at its next call.
    }
}
