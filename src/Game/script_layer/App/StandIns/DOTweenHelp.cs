using LuaBridge;

namespace LuaLib;

/// <summary>
/// Stand-in until the native Lua libraries are built: the scale tween that survives its target ("DOTweenHelp"); installed after LuaUtility.
/// It keeps its place in the order the Lua state is built, checks its state and installs nothing yet.
/// </summary>
public static class DOTweenHelp
{
    public static void Init(LuaState state) => NativeLibraryStandIn.Check(state, "DOTweenHelp");
}
