using LuaBridge.Native;

namespace LuaBridge.Tests;

/// <summary>
/// The interpreter choice, the bridge logger and the destroyed-object test are process-wide, so every
/// test that builds a state runs in this one collection.
/// </summary>
[CollectionDefinition("Lua", DisableParallelization = true)]
public class LuaCollection { }

public static class Runtimes
{
    /// <summary>Both interpreters; every state test runs on each.</summary>
    public static TheoryData<string> All => new() { LuaRuntime.Reference, LuaRuntime.LuaJit };
}

/// <summary>Builds started states and, when the test ends, checks each stack is back to empty and disposes it.</summary>
[Collection("Lua")]
public abstract class LuaTest : IDisposable
{
    readonly List<LuaState> states = new();
    readonly ILuaLogger? savedLogger = LuaLog.Logger;
    readonly bool savedUseLogger = LuaLog.UseLogger;
    readonly bool savedPacked = LuaFileLoader.PackedBundles;
    protected readonly LogRecorder Log = new();

    protected LuaTest()
    {
        LuaLog.Logger = Log;
        LuaLog.UseLogger = true;
    }

    protected LuaState NewState(string runtime, bool start = true)
    {
        LuaRuntime.Select(runtime);
        var s = new LuaState();
        states.Add(s);
        if (start) s.Start();
        return s;
    }

    public void Dispose()
    {
        try
        {
            foreach (var s in states)
                if (!s.IsDisposed)
                    Harbor.Testing.LuaStack.AssertBalanced(s);
        }
        finally
        {
            foreach (var s in states) s.Dispose();
            ObjectTable.DestroyedTest = null;
            LuaLog.Logger = savedLogger;
            LuaLog.UseLogger = savedUseLogger;
            LuaFileLoader.PackedBundles = savedPacked;
            LuaRuntime.Select(LuaRuntime.Reference);
            GC.SuppressFinalize(this);
        }
    }
}

public sealed class LogRecorder : ILuaLogger
{
    public readonly List<(string Msg, Engine.LogType Type)> Lines = new();
    public void Log(string msg, string stack, Engine.LogType type) => Lines.Add((msg, type));
}
