/*
 * Runs short Lua chunks against table.toblob, table.loadblob and table.create on both Lua
 * runtimes, with states and hex helpers from BlobTest. The Errors table is crossed with the
 * runtimes by Cases and feeds one theory; the other tests look at what the calls leave in their
 * buffers. LuaSerialize.binDataBuff is static and is emptied or refilled by later calls, so the
 * order of calls within a test decides what it holds.
 */
using LuaBridge;
using LuaBridge.Native;
using LuaLib;

namespace Game.Tests.script_layer.Serialize;

/// <summary>Argument errors, tables without blob form, damaged blobs, and the shared buffer's lifetime.</summary>
public class BlobErrorTests : BlobTest
{
    /// <summary>
    /// The Chinese texts mean "self reference", "nested too deep", "zero byte" and "wrong
    /// arguments". 'ab\0cd' is refused because strings of more than three bytes end with a 0; a
    /// three-byte 'a\0b' carries its length and is allowed. The Lua escapes are decimal: \197\7\0\0
    /// is C5 07 00 00, the start of {[7] = 2.5}, with two of the number's eight bytes. The last
    /// chunk opens 300 tables under the key 'a' and must hit the depth limit before the missing end
    /// matters.
    /// </summary>
    static readonly (string Chunk, string Message)[] Errors =
    [
        ("table.toblob()", LuaSerialize.SaveCountError),
        ("table.toblob({}, 1, 2, 3)", LuaSerialize.SaveCountError),
        ("table.toblob(1)", LuaSerialize.SaveArgError),
        ("table.toblob({x = io.stdout})", LuaSerializeHelper.UserdataError),
        ("local t = {}; t.t = t; table.toblob(t)", "自身引用"),
        ("local t = {a = {}}; t.a.b = {c = t}; table.toblob(t)", "自身引用"),
        ("local t = {}; local c = t; for i = 1, 250 do c.n = {}; c = c.n end; table.toblob(t)", "嵌套过深"),
        ("table.toblob({x = 'ab\\0cd'})", "0字节"),
        ("table.toblob({['ab\\0cd'] = 1})", "0字节"),
        ("table.loadblob()", LuaSerialize.LoadCountError),
        ("table.loadblob(42)", LuaSerialize.LoadArgError),
        ("table.loadblob(io.stdout)", LuaSerialize.LoadArgError),
        ("table.create(1)", LuaSerialize.CreateCountError),
        ("table.create(-1, 0)", "lua_Createtable: 参数不正确."),
        ("table.create(1, 1e9)", "lua_Createtable: 参数不正确."),
        ("table.create('x', 1)", "lua_Createtable: 参数不正确."),
        // damaged blobs: every count is checked against the unread bytes, kinds 6 and 7 are refused
        ("table.loadblob('\\192\\115\\104')", "Buffer Error: ReadByte: readPos great than writePos"),
        ("table.loadblob('\\197\\7\\0\\0')", "Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos"),
        ("table.loadblob('\\2\\120')", "Buffer Error: ReadByte: readPos great than writePos"),
        ("table.loadblob('\\128\\120\\97')", "Buffer Error: Read: readPos + readSize great than writePos"),
        ("table.loadblob('\\8\\98\\5\\1\\2')", "Buffer Error: Read: readPos + readSize great than writePos"),
        ("table.loadblob('\\200\\98\\255\\255\\255\\127')", "Buffer Error: Read: readPos + readSize great than writePos"),
        ("table.loadblob('\\200\\98\\255\\255\\255\\255')", "Buffer Error: blob buffer byte count -1"),
        ("table.loadblob('\\12\\120\\1')", LuaSerializeHelper.UnsupportedKindError),
        ("table.loadblob('\\14\\120\\1')", LuaSerializeHelper.UnsupportedKindError),
        ("table.loadblob(string.rep('\\10\\97', 300))", "嵌套过深"),
    ];

    public static TheoryData<string, string, string> Cases()
    {
        // Each chunk gets one row per runtime, so a difference between the two shows up as a
        // single failing case.
        var data = new TheoryData<string, string, string>();
        foreach (string rt in new[] { LuaRuntime.Reference, LuaRuntime.LuaJit })
            foreach (var (chunk, msg) in Errors) data.Add(rt, chunk, msg);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void BadCallsAndDamagedBlobsRaiseScriptErrors(string runtime, string chunk, string message)
    {
        var s = NewState(runtime);
        // The message is looked for as a part of the error, since Lua may put the chunk's position
        // in front of it. The write that follows must give exactly three bytes, so nothing of the
        // failed call may be left in the buffer.
        Assert.Contains(message, ErrorOf(s, chunk));
        // the state goes on working after the error
        Assert.Equal("02 78 01", BlobHex(s, "return table.toblob({x = 1})"));
    }

    [Theory]
    [MemberData(nameof(Runtimes))]
    public void AFailedWriteLeavesTheTargetEmpty(string runtime)
    {
        var s = NewState(runtime);
        s.DoString("fresh = table.toblob({}, true)");
        // The bad value sits one level down in the first table and at the top level in the second.
        // Lua's traversal order is not fixed, so the good pair may or may not have been written
        // before the error.
        foreach (string bad in new[] { "{a = 1, b = {c = io.stdout}}", "{a = 'x', b = 'ab\\0cd'}" })
        {
            // A stray byte makes the buffer non-empty beforehand; size 0 afterwards then proves
            // that the failed call cleared it.
            LuaSerialize.binDataBuff.WriteByte(9);
            // The extra parentheses cut pcall's results down to the success flag.
            Assert.False(s.DoString<bool>($"return (pcall(table.toblob, {bad}))"));
            Assert.Equal(0, LuaSerialize.binDataBuff.Size);
        }
        // The same failure must also be raised when the target is a fresh buffer.
        Assert.False(s.DoString<bool>("return (pcall(table.toblob, {a = 1, b = {c = io.stdout}}, true))"));
    }

    [Theory]
    [MemberData(nameof(Runtimes))]
    public void SharedBufferLivesUntilTheNextCallThatUsesIt(string runtime)
    {
        var s = NewState(runtime);
        Assert.Same(LuaSerialize.binDataBuff, s.DoString<TBinaryData>("return table.toblob({x = 1})"));
        // a fresh buffer survives; the shared one is emptied all the same
        var fresh = s.DoString<TBinaryData>("keep = table.toblob({x = 1}, true); return keep")!;
        Assert.NotSame(LuaSerialize.binDataBuff, fresh);
        // The shared buffer still held {x = 1} from the first call, so size 0 shows that the
        // second call emptied it.
        Assert.Equal(0, LuaSerialize.binDataBuff.Size);
        Assert.Equal(10240, fresh.Capacity);
        // loading a string refills the shared buffer; loading a buffer consumes it
        Assert.True(s.DoString<bool>("""
            local shared = table.toblob({y = 2})
            local t = table.loadblob('\2\120\1')
            assert(t.x == 1 and shared == table.toblob({}))
            local a, b = table.loadblob(keep), table.loadblob(keep)
            return a.x == 1 and next(b) == nil
            """));
        // keep and fresh are one object, so the reads made in Lua show here. The first load took
        // the bytes, and the second found none and gave an empty table.
        Assert.Equal(0, fresh.Size);
    }

    [Theory]
    [MemberData(nameof(Runtimes))]
    public void ReadingStopsAtEndOfDataOrAtATopLevelEndByte(string runtime)
    {
        var s = NewState(runtime);
        // No bytes at all is the blob of an empty table, not an error.
        Assert.True(s.DoString<bool>("return deepeq(table.loadblob(''), {})"));
        Assert.True(s.DoString<bool>("return deepeq(table.loadblob('\\10\\97\\2\\98\\1'), {a = {b = 1}})")); // nested end byte missing
        var rest = s.DoString<TBinaryData>("""
            local b = table.toblob({}, true)
            local t = table.loadblob('\2\120\1\74\2\121\1')
            assert(t.x == 1 and t.y == nil)
            return table.toblob({}) -- the shared buffer, emptied
            """)!;
        // The load above stopped at \74 (4A) with the record for y unread; the following
        // toblob({}) must drop those bytes too.
        Assert.Equal(0, rest.Size);
        // the bytes behind a top-level end byte stay unread in the buffer read from
        var b = s.DoString<TBinaryData>("b = table.toblob({}, true); return b")!;
        // Seven bytes: x = 1, the end byte, y = 1. The load takes the first four, and Size, which
        // counts unread bytes, is left at three.
        b.Write(System.Convert.FromHexString("027801" + "4A" + "027901"));
        Assert.True(s.DoString<bool>("local t = table.loadblob(b); return t.x == 1 and t.y == nil"));
        Assert.Equal("02 79 01", Hex(b.Buff.AsSpan(b.ReadPos, b.Size)));
    }

    [Theory]
    [MemberData(nameof(Runtimes))]
    public void CreateMakesATableWithRoom(string runtime)
    {
        var s = NewState(runtime);
        // The sizes only reserve room: with space for four, the length is still 1 after one entry.
        Assert.True(s.DoString<bool>("local t = table.create(4, 2, 'ignored'); t[1] = 1; t.k = 2; return #t == 1 and t.k == 2"));
        // Numeric text and fractions are accepted as sizes, while 'x' is refused in Errors.
        Assert.True(s.DoString<bool>("return type(table.create(0, 0)) == 'table' and type(table.create('3', 1.9)) == 'table'"));
    }
}
