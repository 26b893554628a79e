namespace LuaBridge;

/// <summary>
/// Configuration constants of the bridge, also visible to scripts as the static library "LuaConst".
/// </summary>
public static class LuaConst
{
    /// <summary>Folder of the game's scripts searched by default (when scripts are not read from bundles).</summary>
    public static string luaDir = Path.Combine(AppContext.BaseDirectory, "Lua");

    /// <summary>Folder holding the bridge's bootstrap "Include/tolua.lua", searched by default.</summary>
    public static string toluaDir = Path.Combine(AppContext.BaseDirectory, "LuaScripts");

    /// <summary>Whether the socket and MIME modules are offered to scripts ("socket.core", "mime.core"). Off.</summary>
    public static bool openLuaSocket = false;

    /// <summary>Whether the remote debugger hook is opened. Off.</summary>
    public static bool openLuaDebugger = false;
}
