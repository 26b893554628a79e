using LuaBridge;

namespace LuaLib;

/// <summary>
/// Stand-in until the native Lua libraries are built: 32-bit bit operations (the global table "BitOp32"); installed before the state starts.
/// It keeps its place in the order the Lua state is built, checks its state and installs nothing yet.
/// </summary>
public static class LuaBitOp32
{
    public static void Init(LuaState state) => NativeLibraryStandIn.Check(state, "BitOp32");
}
