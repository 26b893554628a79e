using LuaBridge;

namespace LuaLib;

/// <summary>
/// Stand-in until the native Lua libraries are built: object checks and type queries added to the global "UtilProxy"; installed right after the state started.
/// It keeps its place in the order the Lua state is built, checks its state and installs nothing yet.
/// </summary>
public static class LuaUtility
{
    public static void Init(LuaState state) => NativeLibraryStandIn.Check(state, "UtilProxy additions");
}
