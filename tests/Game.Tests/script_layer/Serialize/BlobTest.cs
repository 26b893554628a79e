using CoreFoundation;
using LuaBridge;
using LuaBridge.Native;
using LuaLib;
using Game.Tests.framework.Utilities;

namespace Game.Tests.script_layer.Serialize;

/// <summary>
/// Base of the blob tests: states with the blob functions on either interpreter, a LogEx recorder, and the
/// checks every Lua test ends with (empty stack). LogEx and the shared blob buffer are process-wide, so these
/// tests run in the LogEx collection, one at a time.
/// </summary>
[Collection("LogEx")]
public abstract class BlobTest : IDisposable
{
    public static TheoryData<string> Runtimes => new() { LuaRuntime.Reference, LuaRuntime.LuaJit };


    readonly List<LuaState> states = new();
    protected readonly LogCapture Log = new(LogEx.LogLevel, exceptions: ExceptionLine.Message);

    /// <summary>Deep equality of two Lua values, blob buffers compared by the bytes they hold.</summary>
    const string Prelude = """
        function deepeq(a, b)
            if type(a) ~= type(b) then return false end
            if type(a) ~= 'table' then return a == b end
            for k, v in pairs(a) do if not deepeq(v, b[k]) then return false end end
            for k in pairs(b) do if a[k] == nil then return false end end
            return true
        end
        """;

    protected LuaState NewState(string runtime)
    {
        LuaRuntime.Select(runtime);
        var s = new LuaState();
        states.Add(s);
        LuaSerialize.luaopen_TblSerialize(s);
        s.DoString(Prelude);
        return s;
    }

    /// <summary>The unread bytes of the buffer the chunk returns, as spaced hex.</summary>
    protected static string BlobHex(LuaState s, string chunk)
    {
        var b = s.DoString<TBinaryData>(chunk)!;
        return Hex(b.Buff.AsSpan(b.ReadPos, b.Size));
    }

    protected static string Hex(ReadOnlySpan<byte> bytes) => string.Join(" ", bytes.ToArray().Select(x => x.ToString("X2")));

    /// <summary>A Lua string literal of the bytes (decimal escapes).</summary>
    protected static string LuaBytes(string hex) =>
        "\"" + string.Concat(System.Convert.FromHexString(hex.Replace(" ", "")).Select(b => "\\" + b)) + "\"";

    /// <summary>The message of the error the chunk raises (it must raise one).</summary>
    protected static string ErrorOf(LuaState s, string chunk) =>
        Assert.Throws<LuaException>(() => s.DoString(chunk)).Message;

    public virtual void Dispose()
    {
        try
        {
            foreach (var s in states)
                Harbor.Testing.LuaStack.AssertBalanced(s);
        }
        finally
        {
            foreach (var s in states) s.Dispose();
            Log.Dispose();
            LuaSerialize.binDataBuff.Reset();
            LuaRuntime.Select(LuaRuntime.Reference);
            GC.SuppressFinalize(this);
        }
    }
}
