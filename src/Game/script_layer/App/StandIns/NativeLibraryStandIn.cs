using CoreFoundation;
using LuaBridge;

namespace LuaLib;

/// <summary>What the native-library stand-ins share: the state check of their Init.</summary>
static class NativeLibraryStandIn
{
    internal static void Check(LuaState state, string library)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!ReferenceEquals(state, global::Lua.lua)) LogEx.Exception(new Exception("lua state not correct!"));
        LogEx.InfoWithLevel("native Lua library " + library + ": not installed in this build", 2);
    }
}
