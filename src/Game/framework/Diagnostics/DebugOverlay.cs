using Engine;

namespace CoreFoundation;

/// <summary>
/// Shows the frame-rate and memory display (<see cref="MemonyProfiler"/>) on the launcher's object: from the
/// start when the host sets <see cref="Requested"/> (its overlay flag), and toggled with F1 at any time.
/// </summary>
public static class DebugOverlay
{
    /// <summary>Set by the host before start-up to show the display from the first frame.</summary>
    public static bool Requested;

    public static KeyCode ToggleKey = KeyCode.F1;

    /// <summary>Adds the display to <paramref name="host"/>, shown when <see cref="Requested"/>.</summary>
    internal static void Attach(GameObject host)
    {
        if (!Requested) return;
        var display = host.GetComponent<MemonyProfiler>() ?? host.AddComponent<MemonyProfiler>();
        display.onDebugChange(true);
    }

    /// <summary>Toggles the display on the toggle key (adding it the first time).</summary>
    internal static void PollToggleKey(GameObject host)
    {
        if (!Input.GetKeyDown(ToggleKey)) return;
        Toggle(host);
    }

    public static void Toggle(GameObject host)
    {
        var display = host.GetComponent<MemonyProfiler>();
        if (display == null) host.AddComponent<MemonyProfiler>();
        else display.onDebugChange(!display.enabled);
    }
}
