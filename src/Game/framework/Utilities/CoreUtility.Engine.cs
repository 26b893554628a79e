using Engine;
using Engine.Events;

namespace CoreFoundation;

public static partial class CoreUtility
{
    /// <summary>The quit hook when set; in the editor a warning; else the engine quits the application.</summary>
    public static void Quit()
    {
        if (quitImpl is not null)
        {
            quitImpl();
            return;
        }
        if (Application.isEditor)
        {
            LogEx.Warning("Can not quit in the editor.");
            return;
        }
        Application.Quit();
    }

    /// <summary>False on the desktop editors and players, true on every other platform.</summary>
    public static bool IsMobile() => Application.platform switch
    {
        RuntimePlatform.WindowsEditor or RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXEditor
            or RuntimePlatform.OSXPlayer or RuntimePlatform.LinuxPlayer => false,
        _ => true,
    };

    /// <summary>
    /// Removes every listener added to <paramref name="evt"/> at run time (its persistent listeners stay), then
    /// invokes it once; none: nothing.
    /// </summary>
    public static void ClearEngineEvent(EngineEvent? evt)
    {
        if (evt is null) return;
        evt.RemoveAllListeners();
        evt.Invoke();
    }

    /// <summary>As <see cref="ClearEngineEvent(EngineEvent?)"/>; the one invocation passes T0's default value.</summary>
    public static void ClearEngineEvent<T0>(EngineEvent<T0>? evt)
    {
        if (evt is null) return;
        evt.RemoveAllListeners();
        evt.Invoke(default!);
    }

    /// <summary>
    /// Both none: true; one none or lengths differ: false; else whether every pair at the same index is the
    /// same engine object (two destroyed or missing entries count as equal).
    /// </summary>
    public static bool Equals(Engine.Object?[]? a, Engine.Object?[]? b)
    {
        if (a is null && b is null) return true;
        if (a is null || b is null || a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (a[i] != b[i]) return false;
        return true;
    }
}
