using CoreFoundation;
using Engine;
using LuaBridge;
using LuaBridge.Native;
using Game.Tests.framework.Utilities;

namespace Game.Tests.script_layer.Binding;

public static class Interpreters
{
    public static TheoryData<string> Both => new() { LuaRuntime.Reference, LuaRuntime.LuaJit };
}

/// <summary>
/// A headless engine loop and bound Lua states. The registry's providers, LogEx, the bridge logger and the
/// engine are process-wide, so these tests run in the LogEx collection, which runs alone; everything changed
/// is restored and every state's stack must be back to empty when the test ends.
/// </summary>
[Collection("LogEx")]
public abstract class BinderTest : IDisposable
{
    protected sealed class LuaLines : ILuaLogger
    {
        public readonly List<string> Lines = new();
        public void Log(string msg, string stack, LogType type) => Lines.Add(msg);
    }

    readonly List<LuaState> states = new();
    readonly List<(string Name, BindProvider? Saved)> swapped = new();
    readonly ILuaLogger? savedLuaLogger = LuaLog.Logger;
    readonly bool savedUseLogger = LuaLog.UseLogger;
    protected readonly LuaLines BridgeLog = new();
    protected readonly LogCapture Log = new(LogEx.LogLevel, infoLevels: true, exceptions: ExceptionLine.Message);
    protected readonly EngineLoop Loop;

    protected BinderTest()
    {
        Debug.writeToConsole = false;
        GameWraps.ProvideAll();
        LuaLog.Logger = BridgeLog;
        LuaLog.UseLogger = true;
        LuaState.DestroyedTest = static o => o is Engine.Object eo && eo.IsDestroyed;
        Loop = new EngineLoop(new HeadlessBackend(), headless: true, clock: new ManualClock());
    }

    /// <summary>A new state bound by the registry and started, as the game builds it.</summary>
    protected LuaState Bound(string runtime)
    {
        LuaRuntime.Select(runtime);
        var s = new LuaState();
        states.Add(s);
        LuaBinder.Bind(s);
        s.Start();
        return s;
    }

    /// <summary>Supplies a registration for the test's duration; the one before is put back afterwards.</summary>
    protected void Provide(string name, BindRegistration register, Type? type = null)
    {
        swapped.Add((name, LuaBinder.ProviderOf(name)));
        LuaBinder.Provide(name, register, type);
    }

    protected static string ErrorOf(LuaState s, string code) =>
        Assert.ThrowsAny<LuaException>(() => s.DoString(code)).Message;

    public void Dispose()
    {
        try
        {
            foreach (var s in states)
                Harbor.Testing.LuaStack.AssertBalanced(s);
        }
        finally
        {
            foreach (var s in states) s.Dispose();
            for (int i = swapped.Count - 1; i >= 0; i--)
            {
                var (name, saved) = swapped[i];
                if (saved is null) LuaBinder.Withdraw(name);
                else LuaBinder.Provide(name, saved.Register, saved.NativeType);
            }
            Loop.Shutdown();
            LuaState.DestroyedTest = null;
            LuaLog.Logger = savedLuaLogger;
            LuaLog.UseLogger = savedUseLogger;
            Log.Dispose();
            Debug.writeToConsole = true;
            LuaRuntime.Select(LuaRuntime.Reference);
            GC.SuppressFinalize(this);
        }
    }
}
