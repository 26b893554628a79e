using Harbor.Testing;
using LuaBridge;
using LuaBridge.Native;

namespace Game.Tests.framework.Utilities;

/// <summary>
/// The game's Lua gateway for one test. Disposing checks that the gateway state's stack is balanced, closes the
/// state and puts back what a test builds it with: the script reader, the bridge logger and the interpreter.
/// </summary>
public sealed class LuaGatewayScope : IDisposable
{
    readonly Func<string, byte[]?>? reader = global::Lua.FileReader;
    readonly ILuaLogger? logger = LuaLog.Logger;
    readonly bool useLogger = LuaLog.UseLogger;
    readonly string runtime = LuaRuntime.Current;
    bool disposed;

    /// <summary>
    /// Starts the gateway's state on <paramref name="runtime"/> over <paramref name="read"/> (the bootstrap
    /// scripts when null) with every engine type bound by the registry, as the game's scripts see them.
    /// </summary>
    public static LuaState StartBound(Func<string, byte[]?>? read = null, string runtime = LuaRuntime.Reference)
    {
        LuaRuntime.Select(runtime);
        global::Lua.FileReader = read ?? ScriptFiles.Reader();
        global::Lua.Prepare();
        GameWraps.ProvideAll();   // as the boot supplies them
        LuaBinder.Bind(global::Lua.lua!);
        global::Lua.Initialize();
        return global::Lua.lua!;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { LuaStack.AssertBalanced(global::Lua.lua); }
        finally
        {
            global::Lua.Shutdown();
            global::Lua.FileReader = reader;
            LuaLog.Logger = logger;
            LuaLog.UseLogger = useLogger;
            LuaRuntime.Select(runtime);
        }
    }
}
