namespace GameWorld.Luas.Proxies;

/// <summary>
/// Stand-in members of the utility library that the game application sets at start-up, until the utility
/// library and the UI package bring theirs: the log viewer and the UI package load hook.
/// </summary>
public static partial class UtilProxy
{
    /// <summary>The in-game log viewer of development builds; none in release builds.</summary>
    public static Reporter? report;

    /// <summary>
    /// The UI loader's package-load hook: hands the package name to the scripts' global "LoadPackage". The
    /// loader is not recorded here (the UI package does not exist yet). Without a Lua state nothing happens.
    /// </summary>
    public static void LoadPackage(string packageName, object? loader)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        if (global::Lua.lua is null) return;
        global::Lua.Call("LoadPackage", packageName);
    }
}
