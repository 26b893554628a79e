using CoreFoundation;
using Engine;
using LuaBridge;
using LuaBridge.Native;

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

    protected sealed class LogLines : ILogHandler
    {
        public readonly List<string> Lines = new();
        public void Info(object? message, uint logLevel) => Lines.Add($"I{logLevel}:{message}");
        public void Warning(object? message) => Lines.Add($"W:{message}");
        public void Error(object? message) => Lines.Add($"E:{message}");
        public void Exception(Exception exception) => Lines.Add($"X:{exception.Message}");
    }

    readonly List<LuaState> states = new();
    readonly List<(string Name, BindProvider? Saved)> swapped = new();
    readonly ILuaLogger? savedLuaLogger = LuaLog.Logger;
    readonly bool savedUseLogger = LuaLog.UseLogger;
    readonly ILogHandler? savedHandler = LogEx.LogHandler;
    readonly int savedLevel = LogEx.LogLevel;
    readonly bool savedEnable = LogEx.Enable;
    protected readonly LuaLines BridgeLog = new();
    protected readonly LogLines Log = new();
    protected readonly EngineLoop Loop;

    protected BinderTest()
    {
        Debug.writeToConsole = false;
        LuaLog.Logger = BridgeLog;
        LuaLog.UseLogger = true;
        LogEx.LogHandler = Log;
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
            LogEx.LogHandler = savedHandler;
            LogEx.LogLevel = savedLevel;
            LogEx.Enable = savedEnable;
            Debug.writeToConsole = true;
            LuaRuntime.Select(LuaRuntime.Reference);
            GC.SuppressFinalize(this);
        }
    }
}
