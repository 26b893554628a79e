/*
 * Pins the wire format of tagged values, written by NetStreamIn and read by NetStreamOut through
 * matching Handle calls with ref arguments. A tag gives the kind of the item after it, numbers,
 * text and binary blocks are padded to 4 bytes, and a standalone stream starts with a 4-byte
 * header of two sizes. Tables check exact bytes for each side, then round trips check that the
 * sides agree. The stream holds no field names, so a reader must make its calls in the order of
 * the writes. Further tests cover mismatched tags, size limits, truncated data and unsupported
 * calls.
 */
using CoreFoundation;
using Game.Tests.framework.Utilities;

namespace Game.Tests.serialisation;

[Collection("Serialisation")]
public class VariantStreamTests
{
    sealed class Pair : INetSerializable
    {
        public int a;
        public string? b;
        /// <summary>
        /// One method serves both directions: a writing stream stores the fields, a reading stream
        /// replaces them. The order of the two calls is the layout, since a record has neither a
        /// tag nor a length of its own.
        /// </summary>
        public void Serialize(INetSerializerBase ar)
        {
            ar.Handle(ref a);
            ar.Handle(ref b);
        }
    }

    static TBinaryData Blob(string hex)
    {
        var b = new TBinaryData(0);
        b.Write(Hex.Bytes(hex));
        return b;
    }

    /// <summary>The items after the 4-byte header of a standalone stream.</summary>
    static string Items(NetStreamIn s) => Hex.Of(s.Buff.AsSpan(4, s.WritePos - 4));

    /// <summary>
    /// Works on a copy of the written bytes, so reader and writer share no array. SkipHeader comes
    /// first: it takes in the sizes and leaves ReadPos at the first item.
    /// </summary>
    static NetStreamOut ReaderOf(NetStreamIn s)
    {
        var r = new NetStreamOut();
        var bytes = s.ToByteArray();
        r.Reset(bytes, 0, bytes.Length);
        r.SkipHeader();
        return r;
    }

    /// <summary>
    /// Both 16-bit sizes count the header itself: 4 for an empty stream, 4 + 8 = 12 after one int
    /// item. Reset brings back the empty header rather than an empty buffer.
    /// </summary>
    [Fact]
    public void StandaloneHeaderTracksTheLength()
    {
        var s = new NetStreamIn();
        Assert.Equal("04 00 04 00", Hex.Unread(s));
        int v = 5;
        s.Handle(ref v);
        Assert.Equal("0C 00 0C 00 11 00 00 00 05 00 00 00", Hex.Unread(s));
        Assert.Equal((12, 12), (s.StreamSize, s.StreamMaxSize));
        s.Reset();
        Assert.Equal("04 00 04 00", Hex.Unread(s));
    }

    /// <summary>
    /// 64-bit numbers take the smallest form that holds the value: 24 bits behind a one-byte tag
    /// (0C, 0D), 56 bits (1A, 1B), or 8 bytes behind tag and length (20, 21). The signed limit is 1
    /// &lt;&lt; 23, so 8388608 already needs 8 bytes in all. Text counts its terminating zero, so
    /// "abcd" has count 5 and 3 bytes of padding; binary has no terminator. A nested stream's own
    /// size stands where the count would, without padding. Arrays have no tag, just a 2-byte count,
    /// and fixed-count arrays not even that.
    /// </summary>
    public static TheoryData<Action<NetStreamIn>, string> ItemLayouts => new()
    {
        { s => s.HandleNull(), "01 00 00 00" },
        { s => s.SkipVariant(), "01 00 00 00" },
        { s => { sbyte v = -1; s.Handle(ref v); }, "09 00 FF FF" },
        { s => { short v = -2; s.Handle(ref v); }, "09 00 FE FF" },
        { s => { byte v = 200; s.Handle(ref v); }, "08 00 C8 00" },
        { s => { ushort v = 0xBEEF; s.Handle(ref v); }, "08 00 EF BE" },
        { s => { bool v = true; s.Handle(ref v); }, "08 00 01 00" },
        { s => { int v = -1; s.Handle(ref v); }, "11 00 00 00 FF FF FF FF" },
        { s => { uint v = 7; s.Handle(ref v); }, "10 00 00 00 07 00 00 00" },
        { s => { float v = 1f; s.Handle(ref v); }, "12 00 00 00 00 00 80 3F" },
        { s => { double v = 1.0; s.Handle(ref v); }, "22 00 08 00 00 00 00 00 00 00 F0 3F" },
        { s => { uint v = 0x01020304; s.HandleRpcOP(ref v); }, "1F 00 04 00 04 03 02 01" },
        { s => { long v = 100; s.Handle(ref v); }, "0D 64 00 00" },
        { s => { long v = -1; s.Handle(ref v); }, "0D FF FF FF" },
        { s => { long v = -(1L << 23); s.Handle(ref v); }, "0D 00 00 80" },
        { s => { long v = 8388608; s.Handle(ref v); }, "1B 00 00 80 00 00 00 00" },
        { s => { long v = -(1L << 55); s.Handle(ref v); }, "1B 00 00 00 00 00 00 80" },
        { s => { long v = 1L << 55; s.Handle(ref v); }, "21 00 08 00 00 00 00 00 00 00 80 00" },
        { s => { ulong v = 16777215; s.Handle(ref v); }, "0C FF FF FF" },
        { s => { ulong v = 16777216; s.Handle(ref v); }, "1A 00 00 00 01 00 00 00" },
        { s => { ulong v = 1UL << 56; s.Handle(ref v); }, "20 00 08 00 00 00 00 00 00 00 00 01" },
        { s => { string? v = "abc"; s.Handle(ref v); }, "41 00 04 00 61 62 63 00" },
        { s => { string? v = "abcd"; s.Handle(ref v); }, "41 00 05 00 61 62 63 64 00 00 00 00" },
        { s => { string? v = ""; s.Handle(ref v); }, "41 00 01 00 00 00 00 00" },
        { s => { char[]? v = "中".ToCharArray(); s.Handle(ref v); }, "41 00 03 00 D6 D0 00 00" },
        { s => { byte[]? v = { 1, 2, 3 }; s.Handle(ref v); }, "40 00 03 00 01 02 03 00" },
        { s => { byte[]? v = { }; s.Handle(ref v); }, "40 00 00 00" },
        { s => { var v = Blob("AA BB CC"); v.ReadByte(); s.Handle(ref v); }, "40 00 02 00 BB CC 00 00" },
        { s => { var v = Blob("AA BB CC"); s.Handle(ref v, 1); }, "40 00 01 00 AA 00 00 00" },
        { s => { var v = Blob("AA BB CC"); s.Handle(ref v, 0); }, "40 00 00 00" },
        { s => { var n = new NetStreamIn(); int i = 5; n.Handle(ref i); NetStream? v = n; s.Handle(ref v); }, "40 00 0C 00 0C 00 11 00 00 00 05 00 00 00" },
        { s => { NetStream? v = new NetStreamIn(); s.Handle(ref v); }, "40 00 04 00 04 00" },
        { s => { int[]? v = { 1, 2 }; s.Handle(ref v); }, "02 00 11 00 00 00 01 00 00 00 11 00 00 00 02 00 00 00" },
        { s => { short[]? v = { 1, 2, 3 }; s.Handle(ref v, 2); }, "09 00 01 00 09 00 02 00" },
        { s => { var v = new Pair { a = 1, b = "x" }; s.Handle(ref v); }, "11 00 00 00 01 00 00 00 41 00 02 00 78 00 00 00" },
        { s => s.Skip(2), "00 00" },
        { s => s.WriteStringAlign4B("ab", 0), "03 00 61 62 00 00" },
        { s => s.WriteStringAlign4B("a", 2), "03 00 61 00 00 00" },
        { s => s.WriteBinaryAlign4B(Blob("01 02 03 04")), "04 00 01 02 03 04" },
    };

    /// <summary>
    /// The Align4B rows carry no tag and pad the data without its count: "ab" has count 3 and one
    /// byte of padding, 6 bytes in all.
    /// </summary>
    [Theory, MemberData(nameof(ItemLayouts))]
    public void ItemLayout(Action<NetStreamIn> write, string hex)
    {
        var s = new NetStreamIn();
        write(s);
        Assert.Equal(hex, Items(s));
        Assert.Equal(s.WritePos, s.StreamSize);
    }

    /// <summary>
    /// The columns are type, lVal, dbVal, obj and the expected bytes. The type picks the source
    /// field and the form: 10 and 11 go out as 32-bit numbers, while 32 and 33 are packed by value,
    /// so type 32 holding 5 leaves with tag 0C. Type 8 keeps the low 16 bits, turning 0x12345 into
    /// 0x2345, and type 0 is written as the null item. The tag in the stream can therefore differ
    /// from the type that was set.
    /// </summary>
    public static TheoryData<byte, long, double, object?, string> VariantWrites => new()
    {
        { 0, 0, 0, null, "01 00 00 00" },
        { 1, 0, 0, null, "01 00 00 00" },
        { 4, 0, 0, null, "" },                                      // writes nothing
        { 8, 0x12345, 0, null, "08 00 45 23" },
        { 9, -2, 0, null, "09 00 FE FF" },
        { 10, 7, 0, null, "10 00 00 00 07 00 00 00" },
        { 11, -7, 0, null, "11 00 00 00 F9 FF FF FF" },
        { 32, 5, 0, null, "0C 05 00 00" },                          // packed again by value
        { 33, 1L << 30, 0, null, "1B 00 00 00 40 00 00 00" },
        { 18, 0, 1.5, null, "12 00 00 00 00 00 C0 3F" },
        { 31, 9, 0, null, "1F 00 04 00 09 00 00 00" },
        { 34, 0, -2.0, null, "22 00 08 00 00 00 00 00 00 00 00 C0" },
        { 64, 0, 0, new byte[] { 0xAB }, "40 00 01 00 AB 00 00 00" },
        { 66, 0, 0, "ab", "41 00 03 00 61 62 00 00" },              // always GBK with tag 65
        { 67, 0, 0, "中", "41 00 03 00 D6 D0 00 00" },
    };

    [Theory, MemberData(nameof(VariantWrites))]
    public void BaseVariantIsWrittenByItsType(byte type, long lVal, double dbVal, object? obj, string hex)
    {
        var s = new NetStreamIn();
        var v = new BaseVariant { type = type, lVal = lVal, dbVal = dbVal, obj = obj };
        s.Handle(ref v);
        Assert.Equal(hex, Items(s));
    }

    /// <summary>
    /// All values share one stream, so a reader that takes a byte too many or too few spoils what
    /// follows it, and the final Size of 0 shows that nothing is left over.
    /// </summary>
    [Fact]
    public void EveryValueReadsBackByItsOwnReader()
    {
        var s = new NetStreamIn();
        sbyte sb = -3; byte by = 250; short sh = -300; ushort us = 65535; bool flag = true;
        int i = int.MinValue; uint ui = uint.MaxValue; float f = -0.5f; double d = 1e-300; uint op = 77;
        // The values stand on both sides of each change of format: (1L << 23) - 1 is the last to
        // fit 24 signed bits and 1L << 23 the first to need 56, and likewise around 1L << 55.
        long[] longs = { 0, -1, 100, -(1L << 23), (1L << 23) - 1, 1L << 23, -(1L << 55), (1L << 55) - 1, 1L << 55, long.MinValue, long.MaxValue };
        ulong[] ulongs = { 0, (1UL << 24) - 1, 1UL << 24, (1UL << 56) - 1, 1UL << 56, ulong.MaxValue };
        string? text = "港口"; char[]? chars = "ab".ToCharArray(); byte[]? bytes = { 1, 2, 3, 4, 5 };
        TBinaryData? blob = Blob("0A 0B 0C"); int[]? ints = { 3, -4 }; double[]? doubles = { 0.25 };
        var pair = new Pair { a = 8, b = "p" }; var pairs = new[] { new Pair { a = 1, b = "" } };
        var nested = new NetStreamIn();
        nested.Handle(ref i);
        NetStream? nestedStream = nested;

        s.Handle(ref sb); s.Handle(ref by); s.Handle(ref sh); s.Handle(ref us); s.Handle(ref flag);
        s.Handle(ref i); s.Handle(ref ui); s.Handle(ref f); s.Handle(ref d); s.HandleRpcOP(ref op);
        foreach (var l in longs) { var x = l; s.Handle(ref x); }
        foreach (var u in ulongs) { var x = u; s.Handle(ref x); }
        s.Handle(ref text); s.Handle(ref chars); s.Handle(ref bytes); s.Handle(ref blob);
        s.Handle(ref ints); s.Handle(ref doubles); s.Handle(ref pair); s.Handle(ref pairs); s.Handle(ref nestedStream);

        var r = ReaderOf(s);
        Assert.Equal(s.WritePos, r.StreamSize);
        sbyte sb2 = 0; byte by2 = 0; short sh2 = 0; ushort us2 = 0; bool flag2 = false;
        int i2 = 0; uint ui2 = 0; float f2 = 0; double d2 = 0; uint op2 = 0;
        r.Handle(ref sb2); r.Handle(ref by2); r.Handle(ref sh2); r.Handle(ref us2); r.Handle(ref flag2);
        r.Handle(ref i2); r.Handle(ref ui2); r.Handle(ref f2); r.Handle(ref d2); r.HandleRpcOP(ref op2);
        Assert.Equal((sb, by, sh, us, flag, i, ui, f, d, op), (sb2, by2, sh2, us2, flag2, i2, ui2, f2, d2, op2));
        // The targets start at 12345, which is in neither list, so a reader that leaves its target
        // alone cannot pass. ToArray is needed because Select is lazy: the reads must take place
        // here, in order, before the later lines go on with r.
        Assert.Equal(longs, longs.Select(_ => { long x = 12345; r.Handle(ref x); return x; }).ToArray());
        Assert.Equal(ulongs, ulongs.Select(_ => { ulong x = 12345; r.Handle(ref x); return x; }).ToArray());

        string? text2 = null; char[]? chars2 = null; byte[]? bytes2 = null; TBinaryData? blob2 = null;
        // nested2 is handed in as an existing NetStreamOut and cast back to one below; the other
        // targets start at null and get their objects from the reader.
        int[]? ints2 = null; double[]? doubles2 = null; Pair? pair2 = null; Pair[]? pairs2 = null; NetStream? nested2 = new NetStreamOut();
        r.Handle(ref text2); r.Handle(ref chars2); r.Handle(ref bytes2); r.Handle(ref blob2);
        r.Handle(ref ints2); r.Handle(ref doubles2); r.Handle(ref pair2); r.Handle(ref pairs2); r.Handle(ref nested2);

        Assert.Equal("港口\0", text2);                      // the terminator comes back
        Assert.Equal("ab\0", new string(chars2!));
        Assert.Equal(bytes, bytes2);
        Assert.Equal("0A 0B 0C", Hex.Unread(blob2!));
        Assert.Equal(ints, ints2);
        Assert.Equal(doubles, doubles2);
        Assert.Equal((8, "p\0"), (pair2!.a, pair2.b));
        Assert.Equal((1, "\0"), (pairs2![0].a, pairs2[0].b));
        var inner = (NetStreamOut)nested2!;
        // The nested stream comes back with its own header unread, so that has to be skipped
        // before its first item.
        inner.SkipHeader();
        int innerValue = 0;
        inner.Handle(ref innerValue);
        Assert.Equal(int.MinValue, innerValue);
        Assert.Equal(0, r.Size);
    }

    /// <summary>
    /// Narrow values widen by the sign of their kind: FF FF is 65535 under tag 08 and -1 under 09,
    /// and 0B 00 00 80 is -8388608, the lowest 24-bit number. Text is decoded by its tag, 41 as
    /// GBK, 42 as UTF-16 and 43 as UTF-8, and a terminator included in the count stays in the
    /// string.
    /// </summary>
    public static TheoryData<string, byte, long, double, object?, int> VariantReads => new()
    {
        // item bytes -> type, lVal, dbVal, obj, bytes consumed
        { "01 00 00 00", 1, 0, 0, null, 4 },
        { "00 00 00 00", 0, 0, 0, null, 4 },
        { "04 AA BB CC", 4, 0, 0, null, 0 },                                // unknown kind: only the type
        { "08 00 FF FF", 8, 65535, 0, null, 4 },
        { "09 00 FF FF", 9, -1, 0, null, 4 },
        { "0A FF FF FF", 10, 0xFFFFFF, 0, null, 4 },
        { "10 00 00 00 FF FF FF FF", 16, 0xFFFFFFFF, 0, null, 8 },
        { "0B 00 00 80", 11, -8388608, 0, null, 4 },
        { "11 00 00 00 FE FF FF FF", 17, -2, 0, null, 8 },
        { "0C FF FF FF", 12, 0xFFFFFF, 0, null, 4 },
        { "1B 00 00 00 00 00 00 80", 27, -(1L << 55), 0, null, 8 },
        { "21 00 08 00 FF FF FF FF FF FF FF FF", 33, -1, 0, null, 12 },
        { "12 00 00 00 00 00 C0 3F", 18, 0, 1.5, null, 8 },
        { "1F 00 04 00 FF FF FF FF", 31, 0xFFFFFFFF, 0, null, 8 },
        { "22 00 08 00 00 00 00 00 00 00 F0 3F", 34, 0, 1.0, null, 12 },
        { "40 00 02 00 01 02 00 00", 64, 0, 0, new byte[] { 1, 2 }, 8 },
        { "41 00 03 00 D6 D0 00 00", 65, 0, 0, "中\0", 8 },
        { "42 00 04 00 61 00 62 00", 66, 0, 0, "ab", 8 },
        { "43 00 02 00 C3 A9 00 00", 67, 0, 0, "é", 8 },
    };

    [Theory, MemberData(nameof(VariantReads))]
    public void BaseVariantIsReadByItsTag(string hex, byte type, long lVal, double dbVal, object? obj, int consumed)
    {
        var r = new NetStreamOut();
        // A spare byte follows the item, so reading one byte too far shows up as a wrong ReadPos
        // instead of an exception.
        var bytes = Hex.Bytes(hex + " EE");
        r.Reset(bytes, 0, bytes.Length);
        var v = new BaseVariant();
        r.Handle(ref v);
        Assert.Equal((type, lVal, dbVal), (v.type, v.lVal, v.dbVal));
        Assert.Equal(obj, v.obj);
        Assert.Equal(consumed, r.ReadPos);
    }

    /// <summary>
    /// Number items take a fixed 4, 8 or 12 bytes by their tag. Blocks take 4 bytes plus the count
    /// rounded up to a multiple of 4: count 3 gives 4 + 4 = 8, count 5 gives 4 + 8 = 12.
    /// </summary>
    public static TheoryData<string, int> SkipSizes => new()
    {
        { "01 00 00 00", 4 }, { "0D 01 02 03", 4 }, { "08 00 01 00", 4 },
        { "11 00 00 00 01 00 00 00", 8 }, { "1A 00 00 00 01 00 00 00", 8 }, { "1F 00 04 00 01 00 00 00", 8 },
        { "21 00 08 00 00 00 00 00 00 00 00 00", 12 }, { "22 00 08 00 00 00 00 00 00 00 00 00", 12 },
        { "40 00 03 00 01 02 03 00", 8 },
        { "41 00 04 00 61 62 63 00", 8 }, { "42 00 02 00 61 00 00 00", 8 }, { "43 00 05 00 61 62 63 64 00 00 00 00", 12 },
        { "40 00 0C 00 0C 00 11 00 00 00 05 00 00 00 EE EE", 16 },   // nested stream: its size taken as a count, 2 bytes too far
        { "04 00 00 00", 1 }, { "23 00 00 00", 1 },                  // outside the lists: the tag byte only
    };

    [Theory, MemberData(nameof(SkipSizes))]
    public void SkipVariantConsumesOneItem(string hex, int consumed)
    {
        var r = new NetStreamOut();
        var bytes = Hex.Bytes(hex + " EE EE EE EE");
        r.Reset(bytes, 0, bytes.Length);
        r.SkipVariant();
        Assert.Equal(consumed, r.ReadPos);
    }

    /// <summary>
    /// The item is a double, which none of the four integer readers accepts. They raise nothing:
    /// the target keeps 42 and just the tag byte is consumed, leaving ReadPos inside the item. That
    /// is why the test sets it back to 0 before each further try.
    /// </summary>
    [Fact]
    public void NumberReaderOnAnotherKindKeepsTheTargetAndTakesTheTagByte()
    {
        var r = new NetStreamOut();
        r.Reset(Hex.Bytes("22 00 08 00 00 00 00 00 00 00 F0 3F"), 0, 12);
        int i = 42; uint u = 42; long l = 42; ulong ul = 42;
        r.Handle(ref i);
        Assert.Equal((42, 1), (i, r.ReadPos));
        r.ReadPos = 0; r.Handle(ref u);
        r.ReadPos = 0; r.Handle(ref l);
        r.ReadPos = 0; r.Handle(ref ul);
        Assert.Equal((42u, 42L, 42UL, 1), (u, l, ul, r.ReadPos));
    }

    /// <summary>
    /// On a mismatch the text readers log one error line, raise nothing and keep the target. They
    /// have consumed the whole 2-byte tag by then, where the number readers take one byte, so
    /// ReadPos stands at the count.
    /// </summary>
    [Theory]
    [InlineData("44 00 02 00 61 00 00 00", false, "错误的类型, 与string不匹配")]
    [InlineData("40 00 02 00 61 00 00 00", true, "错误的类型, 与char[]不匹配")]
    public void TextReaderOnAnotherTagLogsAndTakesTheTag(string hex, bool asChars, string error)
    {
        using var capture = new LogCapture(LogEx.LogLevel, exceptions: ExceptionLine.Message);
        var lines = capture.Lines;
        {
            var r = new NetStreamOut();
            r.Reset(Hex.Bytes(hex), 0, 8);
            string? text = "kept";
            char[]? chars = { 'k' };
            if (asChars) r.Handle(ref chars); else r.Handle(ref text);
            Assert.Equal(("kept", "k", 2), (text, new string(chars), r.ReadPos));
            Assert.Equal(new[] { "E:" + error }, lines);
        }
    }

    /// <summary>
    /// The stream holds the array twice, first with a 2-byte count and then as bare items. The
    /// counted reader puts a new array into target although mine has the right length; the fixed
    /// reader fills mine itself, so code that holds a reference to it sees the values change.
    /// </summary>
    [Fact]
    public void CountedArraysAreAlwaysNewFixedOnesReuseAMatchingArray()
    {
        var s = new NetStreamIn();
        int[]? v = { 1, 2 };
        s.Handle(ref v);
        s.Handle(ref v, 2);
        var r = ReaderOf(s);
        var mine = new int[2];
        int[]? target = mine;
        r.Handle(ref target);
        Assert.NotSame(mine, target);
        // The counted read replaced the reference, so target has to be pointed at mine again.
        target = mine;
        r.Handle(ref target, 2);
        Assert.Same(mine, target);
        Assert.Equal(new[] { 1, 2 }, mine);

        // a fixed count of records: each one written and read in turn
        var w = new NetStreamIn();
        Pair[]? pairs = { new Pair { a = 1, b = "x" }, new Pair { a = 2, b = "y" } };
        w.Handle(ref pairs, 2);
        // With null there is no array to reuse, so the fixed reader creates the array and its
        // records.
        Pair[]? back = null;
        ReaderOf(w).Handle(ref back, 2);
        Assert.Equal(new[] { "1 x\0", "2 y\0" }, back!.Select(p => $"{p.a} {p.b}"));
    }

    /// <summary>
    /// The block does not store its encoding, so the reader must pass the number used for writing.
    /// The count covers one zero byte after the text: 中文 in GBK makes 4 + 1 = 5 bytes, padded to 8.
    /// </summary>
    [Fact]
    public void AlignedBlocksReadBack()
    {
        var s = new NetStreamIn();
        s.WriteStringAlign4B("中文", 1);
        s.WriteStringAlign4B("ab", 2);
        s.WriteBinaryAlign4B(Blob("01 02 03"));
        var r = ReaderOf(s);
        Assert.Equal("中文\0", r.ReadStringAlign4B(1));
        Assert.Equal("ab\uFFFD", r.ReadStringAlign4B(2));   // five bytes in UTF-16: the odd terminator byte does not decode
        Assert.Equal("01 02 03", Hex.Unread(r.ReadBinaryAlign4B()));
        Assert.Equal(0, r.Size);
    }

    /// <summary>
    /// The rows hold null, an object that does not suit its variant type, or a count above 32767;
    /// the string of 32767 characters fails because its terminator makes 32768 bytes. In the last
    /// row the null element has to be found before writing starts, or the count and the first
    /// Pair's number would already be in the stream.
    /// </summary>
    public static TheoryData<Action<NetStreamIn>, Type> MissingOrWrong => new()
    {
        { s => { string? v = null; s.Handle(ref v); }, typeof(ArgumentNullException) },
        { s => { char[]? v = null; s.Handle(ref v); }, typeof(ArgumentNullException) },
        { s => { byte[]? v = null; s.Handle(ref v); }, typeof(ArgumentNullException) },
        { s => { TBinaryData? v = null; s.Handle(ref v); }, typeof(ArgumentNullException) },
        { s => { NetStream? v = null; s.Handle(ref v); }, typeof(ArgumentNullException) },
        { s => { Pair? v = null; s.Handle(ref v); }, typeof(ArgumentNullException) },
        { s => { int[]? v = null; s.Handle(ref v); }, typeof(ArgumentNullException) },
        { s => { var v = new BaseVariant { type = 64 }; s.Handle(ref v); }, typeof(ArgumentNullException) },
        { s => { var v = new BaseVariant { type = 65 }; s.Handle(ref v); }, typeof(ArgumentNullException) },
        { s => { var v = new BaseVariant { type = 64, obj = "text" }; s.Handle(ref v); }, typeof(InvalidCastException) },
        { s => { var v = new BaseVariant { type = 65, obj = new byte[1] }; s.Handle(ref v); }, typeof(InvalidCastException) },
        { s => { int[]? v = new int[32768]; s.Handle(ref v); }, typeof(ArgumentOutOfRangeException) },
        { s => { byte[]? v = new byte[32768]; s.Handle(ref v); }, typeof(ArgumentOutOfRangeException) },
        { s => { string? v = new string('x', 32767); s.Handle(ref v); }, typeof(ArgumentOutOfRangeException) },
        { s => { var v = new[] { new Pair(), null! }; s.Handle(ref v); }, typeof(ArgumentNullException) },
    };

    /// <summary>
    /// The header still shows an empty stream, so the checks come before the first byte and the
    /// stream can go on being used after the error.
    /// </summary>
    [Theory, MemberData(nameof(MissingOrWrong))]
    public void UnwritableValuesRaiseBeforeTheirTag(Action<NetStreamIn> write, Type error)
    {
        var s = new NetStreamIn();
        Assert.Throws(error, () => write(s));
        Assert.Equal("04 00 04 00", Hex.Unread(s));
    }

    /// <summary>
    /// The size header is a signed 16-bit number, so a standalone stream ends at 32767 bytes. The
    /// sbyte item takes 4 bytes and would make 32768; the empty array is a bare 2-byte count and
    /// still fits. A refused item leaves the bytes and the header as they were.
    /// </summary>
    [Fact]
    public void AStandaloneStreamItsSizeHeaderCannotSayIsRefusedAndKeepsWhatItHolds()
    {
        var s = new NetStreamIn();
        byte[]? block = new byte[32756];
        s.Handle(ref block);                       // 4 + 4 + 32,756 = 32,764 bytes
        string before = Hex.Unread(s);
        sbyte one = 1;
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Handle(ref one));   // 32,768 would read back negative
        byte[]? more = new byte[40000];
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Handle(ref more));
        Assert.Equal(before, Hex.Unread(s));
        int[]? none = [];
        s.Handle(ref none);                        // a 2-byte count still fits: 32,766
        var r = ReaderOf(s);
        Assert.Equal((32766, 32766), (r.StreamSize, r.StreamMaxSize));
        byte[]? back = null;
        r.Handle(ref back);
        Assert.Equal(32756, back!.Length);
    }

    [Fact]
    public void LongestVariantTextFits()
    {
        // in a stream whose header another keeps (the variant part of a message); a standalone one is shorter
        var s = new NetStreamIn { OnWritePosChange = null };
        // Without the write callback the standalone size limit no longer applies, and the text
        // count sets the bound: 32766 characters plus the terminator make 32767. One byte of
        // padding and 4 bytes of tag and count complete the item.
        string? v = new string('x', 32766);
        s.Handle(ref v);
        Assert.Equal(32767 + 1 + 4, s.Size - 4);
        var r = ReaderOf(s);
        string? back = null;
        r.Handle(ref back);
        Assert.Equal(32767, back!.Length);
    }

    [Fact]
    public void FixedTextFormsAndGetStreamAreNotOffered()
    {
        var w = new NetStreamIn();
        var r = new NetStreamOut();
        // The TBinaryData form with a count is tried on the reader alone, because the writer does
        // offer it and writes that many bytes.
        string? t = null; char[]? c = null; byte[]? b = null; TBinaryData? d = null;
        Assert.Equal("Not implemented.", Assert.Throws<NotImplementedException>(() => w.Handle(ref t, 2)).Message);
        Assert.Equal("Not implemented.", Assert.Throws<NotImplementedException>(() => w.Handle(ref c, 2)).Message);
        Assert.Equal("Not implemented.", Assert.Throws<NotImplementedException>(() => w.Handle(ref b, 2)).Message);
        Assert.Equal("Not implemented.", Assert.Throws<NotImplementedException>(() => r.Handle(ref t, 2)).Message);
        Assert.Equal("Not implemented.", Assert.Throws<NotImplementedException>(() => r.Handle(ref d, 2)).Message);
        Assert.Equal("Don't call GetStream in NetStreamIn;", Assert.Throws<NotSupportedException>(() => w.GetStream()).Message);
        Assert.Equal("Don't call GetStream in NetStreamIn;", Assert.Throws<NotSupportedException>(() => r.GetStream()).Message);
    }

    /// <summary>
    /// The encoding is checked before any data is touched: the writer still stands at 4, right
    /// behind its header, and the reader raises this error although it has been given nothing to
    /// read.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void AlignedTextWithAnUnknownEncodingIsRefused(short type)
    {
        var s = new NetStreamIn();
        Assert.Equal("错误的类型, 与string不匹配", Assert.Throws<ArgumentException>(() => s.WriteStringAlign4B("a", type)).Message);
        Assert.Equal(4, s.WritePos);
        var r = new NetStreamOut();
        Assert.Equal("错误的类型, 与string不匹配", Assert.Throws<ArgumentException>(() => r.ReadStringAlign4B(type)).Message);
    }

    /// <summary>
    /// These fragments go to the reader as they are, without ReaderOf. In the row 41 00 03 00 61 62
    /// 00 the text is complete and just the padding byte is missing, which fails as well. The count
    /// FF FF is -1 and is refused by its value, not for missing bytes. The array row holds one of
    /// its two items and fails at the tag of the second. Skip moves through the ReadPos setter,
    /// hence the error text of that setter.
    /// </summary>
    public static TheoryData<string, Action<NetStreamOut>, string> Truncated => new()
    {
        { "", r => { int v = 0; r.Handle(ref v); }, "Buffer Error: ReadByte: readPos great than writePos" },
        { "11 00 00 00 05", r => { int v = 0; r.Handle(ref v); }, "Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos" },
        { "0D 01", r => { long v = 0; r.Handle(ref v); }, "Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos" },
        { "22 00 08 00 00 00", r => { double v = 0; r.Handle(ref v); }, "Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos" },
        { "41 00 08 00 61 62", r => { string? v = null; r.Handle(ref v); }, "Buffer Error: Read: readPos + readSize great than writePos" },
        { "41 00 03 00 61 62 00", r => { string? v = null; r.Handle(ref v); }, "Buffer Error: Read: readPos + readSize great than writePos" },
        { "40 00 FF FF", r => { byte[]? v = null; r.Handle(ref v); }, "Buffer Error: count -1 read is out of range" },
        { "02 00 11 00 00 00 01 00 00 00", r => { int[]? v = null; r.Handle(ref v); }, "Buffer Error: ReadByte: readPos great than writePos" },
        { "04 00", r => r.SkipHeader(), "Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos" },
        { "01 00", r => r.Skip(3), "Buffer Error: ReadPos set: value great than writePos" },
    };

    [Theory, MemberData(nameof(Truncated))]
    public void TruncatedItemsRaiseTheReadErrors(string hex, Action<NetStreamOut> read, string text)
    {
        var r = new NetStreamOut();
        var bytes = Hex.Bytes(hex);
        r.Reset(bytes, 0, bytes.Length);
        Assert.Equal(text, Assert.Throws<BufferException>(() => read(r)).ErrorText);
    }

}
