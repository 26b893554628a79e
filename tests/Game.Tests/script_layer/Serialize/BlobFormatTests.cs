using LuaBridge;
using LuaBridge.Native;
using LuaLib;

namespace Game.Tests.script_layer.Serialize;

/// <summary>The blob's bytes for tables of one pair (or pairs that leave no record), and their way back.</summary>
public class BlobFormatTests : BlobTest
{
    // (table constructor, blob) — one pair each, so the traversal order does not matter
    static readonly (string Table, string Hex)[] Vectors =
    [
        ("{}", ""),
        ("{a = {}}", "0A 61 4A"),
        ("{x = 1}", "02 78 01"),
        ("{[1] = true}", "47 01"),
        ("{[1] = false}", "07 01"),
        ("{s = 'hello'}", "C0 73 68 65 6C 6C 6F 00"),
        ("{[7] = 2.5}", "C5 07 00 00 00 00 00 00 04 40"),
        // integer widths by the unsigned 32-bit pattern
        ("{x = 255}", "02 78 FF"),
        ("{x = 256}", "42 78 00 01"),
        ("{x = 300}", "42 78 2C 01"),
        ("{x = 65535}", "42 78 FF FF"),
        ("{x = 65536}", "82 78 00 00 01"),
        ("{x = 70000}", "82 78 70 11 01"),
        ("{x = 16777215}", "82 78 FF FF FF"),
        ("{x = 16777216}", "C2 78 00 00 00 01"),
        ("{x = 2147483647}", "C2 78 FF FF FF 7F"),
        ("{x = -1}", "C2 78 FF FF FF FF"),
        ("{x = -2147483648}", "C2 78 00 00 00 80"),
        ("{[-1] = 1}", "33 FF FF FF FF 01"),
        ("{[65536] = 0}", "23 00 00 01 00"),
        // beyond 32 bits, fractions and infinities are numbers
        ("{x = 2147483648}", "C4 78 00 00 00 00 00 00 E0 41"),
        ("{x = 0.5}", "C4 78 00 00 00 00 00 00 E0 3F"),
        ("{x = 1/0}", "C4 78 00 00 00 00 00 00 F0 7F"),
        // string codes: 1-3 bytes carry their length, others end with 0
        ("{x = 'a'}", "00 78 61"),
        ("{x = 'ab'}", "40 78 61 62"),
        ("{x = 'abc'}", "80 78 61 62 63"),
        ("{x = 'abcd'}", "C0 78 61 62 63 64 00"),
        ("{x = ''}", "C0 78 00"),
        ("{[''] = 1}", "32 00 01"),
        ("{ab = ''}", "D0 61 62 00"),
        ("{x = 'a\\0b'}", "80 78 61 00 62"),
        // GBK text
        ("{['中'] = 1}", "12 D6 D0 01"),
        ("{x = '中文'}", "C0 78 D6 D0 CE C4 00"),
        ("{x = '中文a'}", "C0 78 D6 D0 CE C4 61 00"),
        // nesting
        ("{a = {b = 1}}", "0A 61 02 62 01 4A"),
        ("{a = {b = {}}}", "0A 61 0A 62 4A 4A"),
        ("{[3] = {[4] = {x = true}}}", "0B 03 0B 04 46 78 4A 4A"),
        // nested blob buffers: their unread bytes behind a byte count
        ("{b = table.toblob({x = 1}, true)}", "08 62 03 02 78 01"),
        ("{b = table.toblob({}, true)}", "08 62 00"),
        ("{[2] = {b = table.toblob({y = 'abcd'}, true)}}", "0B 02 08 62 07 C0 79 61 62 63 64 00 4A"),
        // left out: non-integer, boolean and table keys, function values
        ("{[1.5] = 1, [true] = 1, [{}] = 1, f = print, co = coroutine.create(function() end)}", ""),
    ];

    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (string rt in new[] { LuaRuntime.Reference, LuaRuntime.LuaJit })
            foreach (var (table, hex) in Vectors) data.Add(rt, table, hex);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TableWritesItsBytesAndReadsBackToThem(string runtime, string table, string hex)
    {
        var s = NewState(runtime);
        Assert.Equal(hex, BlobHex(s, $"return table.toblob({table})"));
        // loading the bytes and writing the table again gives the same bytes (a nested buffer comes back
        // as a buffer with the same bytes)
        Assert.Equal(hex, BlobHex(s, $"return table.toblob(table.loadblob({LuaBytes(hex)}))"));
    }

    [Theory]
    [MemberData(nameof(Runtimes))]
    public void ValuesKeepTheirKindOnTheWayBack(string runtime)
    {
        var s = NewState(runtime);
        Assert.True(s.DoString<bool>("""
            local t = table.loadblob(table.toblob({lo = -2147483648, hi = 2147483647, big = 2147483648, half = 0.5,
                yes = true, no = false, s = '中文', e = '', [1] = 'one', [-7] = {deep = {x = 1}}}))
            return t.lo == -2147483648 and t.hi == 2147483647 and t.big == 2147483648 and t.half == 0.5
               and t.yes == true and t.no == false and t.s == '中文' and t.e == '' and t[1] == 'one'
               and t[-7].deep.x == 1
            """));
    }

    [Theory]
    [MemberData(nameof(Runtimes))]
    public void NestedBufferComesBackAsANewBufferWithTheSameBytes(string runtime)
    {
        var s = NewState(runtime);
        var inner = s.DoString<TBinaryData>("""
            local inner = table.toblob({k = 'v'}, true)
            local t = table.loadblob(table.toblob({b = inner}))
            assert(t.b ~= inner)
            return t.b
            """)!;
        Assert.Equal("00 6B 76", Hex(inner.Buff.AsSpan(inner.ReadPos, inner.Size)));
        Assert.Equal(3, inner.Capacity);
    }

    [Theory]
    [MemberData(nameof(Runtimes))]
    public void SkipKeyLeavesOutItsPairsAtEveryDepth(string runtime)
    {
        var s = NewState(runtime);
        Assert.Equal("0A 61 4A", BlobHex(s, "return table.toblob({cache = 1, a = {cache = {x = 1}}}, nil, 'cache')"));
        // a number skip key compares with string keys in its text form; integer keys stay
        Assert.Equal("03 05 01", BlobHex(s, "return table.toblob({['5'] = 1, [5] = 1}, true, 5)"));
        // neither string nor number: no skip key
        Assert.Equal("02 78 01", BlobHex(s, "return table.toblob({x = 1}, nil, {})"));
        Assert.Same(LuaSerialize.binDataBuff, s.DoString<TBinaryData>("return table.toblob({}, nil, 'cache')"));
    }

    [Theory]
    [MemberData(nameof(Runtimes))]
    public void PairsWithoutBlobFormAreSkippedWithOneWarning(string runtime)
    {
        var s = NewState(runtime);
        Assert.Equal("02 78 01", BlobHex(s, "return table.toblob({x = 1, f = print, g = print, [2.5] = 1, [{}] = 2})"));
        Assert.Single(Log.Warnings);
        Log.Lines.Clear();
        Assert.Equal("02 78 01", BlobHex(s, "return table.toblob({x = 1})"));
        Assert.Empty(Log.Warnings);
    }

    [Theory]
    [MemberData(nameof(Runtimes))]
    public void CharactersOutsideGBKBecomeQuestionMarksWithAWarning(string runtime)
    {
        var s = NewState(runtime);
        // an emoji (one '?' per UTF-16 unit), then a real '?', which does not count
        Assert.Equal("80 78 3F 3F 3F", BlobHex(s, "return table.toblob({x = '\\240\\159\\152\\128?'})"));
        Assert.Contains(Log.Warnings, w => w.Contains("2 character(s)"));
    }
}
