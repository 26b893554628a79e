/*
 * Pins the byte layout of the network serializers and checks that the readers take back what the
 * writers put out. Messages and value types describe their fields once in Serialize, and the same
 * method writes or reads depending on the serializer passed in. Writer tests compare the unread
 * bytes as hex; reader tests start from literal hex, or from a finished writer through ReaderOf.
 * The NetMsgSerializer pair adds a variant part, reached through GetStream, whose four-byte header
 * holds two sizes that grow as items are written. The remaining tests cover buffer compaction and
 * growth, size limits, and what survives a refused write or a failed read.
 */
namespace Game.Tests.serialisation;

/// <summary>
/// Test classes that share a collection name are run by xunit one after another, not in parallel.
/// </summary>
[Collection("Serialisation")]
public class MessageSerializerTests
{
    /// <summary>Opcode 0x0102, the int 7, then a variant part with the int 5.</summary>
    sealed class SampleMsg : NetMsgHeader
    {
        public int fixedValue;
        public int variantValue;

        public SampleMsg() : base(0x0102) { }

        /// <summary>
        /// The order of the calls is the wire order, for writing and reading alike. GetStream
        /// returns null on the plain NetSerializerIn and NetSerializerOut, so this message needs
        /// the NetMsgSerializer pair.
        /// </summary>
        public override void Serialize(INetSerializerBase ar)
        {
            base.Serialize(ar);
            ar.Handle(ref fixedValue);
            ar.GetStream()!.Handle(ref variantValue);
        }
    }

    /// <summary>
    /// Takes four bytes, x then y, with no header or count of its own, so an array of points is
    /// just a count followed by the pairs.
    /// </summary>
    sealed class Point : INetSerializable
    {
        public short x, y;
        public void Serialize(INetSerializerBase ar)
        {
            ar.Handle(ref x);
            ar.Handle(ref y);
        }
    }

    /// <summary>One field of every kind the fixed layout carries.</summary>
    sealed class EveryKind : NetMsgHeader
    {
        /// <summary>
        /// The initial values differ from the cleared ones that EveryFieldKindRoundTrips assigns
        /// before reading, so a field the reader leaves untouched shows up as a mismatch. A new
        /// field needs a value here, a Handle call below, a cleared value and an assertion.
        /// </summary>
        public sbyte sb = -1; public byte by = 200; public short sh = -300; public ushort us = 60000;
        public int i = -70000; public uint ui = 4000000000; public long l = long.MinValue; public ulong ul = ulong.MaxValue;
        public float f = 1.5f; public double d = -2.25; public bool flag = true;
        public string? text = "港口"; public char[]? chars = "ab".ToCharArray(); public byte[]? bytes = { 1, 2, 3 };
        public TBinaryData? blob = Blob("AA BB");
        public Point? point = new() { x = 1, y = -1 };
        public Point[]? points = { new() { x = 2 }, new() { y = 3 } };
        public short[]? shorts = { -1, 2 }; public ushort[]? ushorts = { 3 }; public int[]? ints = { 4, 5, 6 };
        public uint[]? uints = { 7 }; public long[]? longs = { -8 }; public ulong[]? ulongs = { 9 };
        public float[]? floats = { 0.5f }; public double[]? doubles = { 1e100 };
        public string? name = "ab"; public byte[]? four = { 9, 8, 7, 6 }; public int[]? two = { 11, 12 };
        public Point[]? onePoint = { new() { x = 5, y = 6 } };

        public EveryKind() : base(0xABCD) { }

        public override void Serialize(INetSerializerBase ar)
        {
            base.Serialize(ar);
            ar.Handle(ref sb); ar.Handle(ref by); ar.Handle(ref sh); ar.Handle(ref us);
            ar.Handle(ref i); ar.Handle(ref ui); ar.Handle(ref l); ar.Handle(ref ul);
            ar.Handle(ref f); ar.Handle(ref d); ar.Handle(ref flag);
            ar.Handle(ref text); ar.Handle(ref chars); ar.Handle(ref bytes); ar.Handle(ref blob);
            ar.Handle(ref point); ar.Handle(ref points);
            ar.Handle(ref shorts); ar.Handle(ref ushorts); ar.Handle(ref ints); ar.Handle(ref uints);
            ar.Handle(ref longs); ar.Handle(ref ulongs); ar.Handle(ref floats); ar.Handle(ref doubles);
            // The overloads with a number write exactly that many elements, or bytes for the
            // string, and store no count, so the reader must be given the same number.
            ar.Handle(ref name, 6); ar.Handle(ref four, 4); ar.Handle(ref two, 2); ar.Handle(ref onePoint, 1);
        }
    }

    static TBinaryData Blob(string hex)
    {
        var b = new TBinaryData(0);
        b.Write(Hex.Bytes(hex));
        return b;
    }

    /// <summary>
    /// Copies the written bytes into a message reader. It expects a writer from which nothing has
    /// been taken yet, so that the array and Size describe the whole message.
    /// </summary>
    static NetMsgSerializerOut ReaderOf(NetSerializerIn writer)
    {
        var reader = new NetMsgSerializerOut();
        reader.Reset(writer.ToByteArray(), 0, writer.Size);
        return reader;
    }

    [Fact]
    public void MessageWithVariantPartHasTheDocumentedLayout()
    {
        var w = new NetMsgSerializerIn();
        new SampleMsg { fixedValue = 7, variantValue = 5 }.Serialize(w);
        // Two opcode bytes, four for the 7, then the variant part. Its header says 12 twice: 4 for
        // the header itself, 4 for the bytes in front of the value and 4 for the 5.
        Assert.Equal("01 02 07 00 00 00 0C 00 0C 00 11 00 00 00 05 00 00 00", Hex.Unread(w));

        var r = ReaderOf(w);
        // The opcode is zeroed because the constructor already sets 0x0102; only the bytes read
        // can restore it.
        var back = new SampleMsg { firstProtol = 0, secondProtol = 0 };
        back.Serialize(r);
        Assert.Equal((0x0102, 7, 5), (back.GetOpCode(), back.fixedValue, back.variantValue));
        // 2 + 4 + 12 = 18, so every byte has been consumed, and IsEmpty is still false. It
        // therefore does not serve as an end-of-message test; other tests here check Size against
        // 0 for that.
        Assert.Equal(18, r.ReadPos);
        Assert.False(r.IsEmpty());
    }

    [Fact]
    public void EveryFieldKindRoundTrips()
    {
        var w = new NetSerializerIn();
        var sent = new EveryKind();
        sent.Serialize(w);

        var r = new NetSerializerOut();
        r.Reset(w.ToByteArray(), 0, w.Size);
        // Clears what the initializers set, so that each value compared below has to come from the
        // reader.
        var got = new EveryKind
        {
            sb = 0, by = 0, sh = 0, us = 0, i = 0, ui = 0, l = 0, ul = 0, f = 0, d = 0, flag = false,
            text = null, chars = null, bytes = null, blob = null, point = null, points = null,
            shorts = null, ushorts = null, ints = null, uints = null, longs = null, ulongs = null, floats = null, doubles = null,
            name = null, four = null, two = null, onePoint = null,
        };
        got.Serialize(r);

        Assert.Equal(0, r.Size);
        Assert.Equal((sent.sb, sent.by, sent.sh, sent.us, sent.i, sent.ui, sent.l, sent.ul), (got.sb, got.by, got.sh, got.us, got.i, got.ui, got.l, got.ul));
        Assert.Equal((sent.f, sent.d, sent.flag, sent.text), (got.f, got.d, got.flag, got.text));
        Assert.Equal(sent.chars, got.chars);
        Assert.Equal(sent.bytes, got.bytes);
        Assert.Equal("AA BB", Hex.Unread(got.blob!));
        Assert.Equal((1, -1), (got.point!.x, got.point.y));
        Assert.Equal(new[] { (2, 0), (0, 3) }, got.points!.Select(p => ((int)p.x, (int)p.y)));
        Assert.Equal(sent.shorts, got.shorts); Assert.Equal(sent.ushorts, got.ushorts); Assert.Equal(sent.ints, got.ints);
        Assert.Equal(sent.uints, got.uints); Assert.Equal(sent.longs, got.longs); Assert.Equal(sent.ulongs, got.ulongs);
        Assert.Equal(sent.floats, got.floats); Assert.Equal(sent.doubles, got.doubles);
        Assert.Equal("ab\0\0\0\0", got.name);   // fixed field decoded with its zero fill
        Assert.Equal(sent.four, got.four); Assert.Equal(sent.two, got.two);
        Assert.Equal((5, 6), (got.onePoint![0].x, got.onePoint[0].y));
    }

    /// <summary>
    /// Each entry is a write and the exact bytes it must give. Counts are two bytes, low byte
    /// first, and a null string counts as 0. A buffer contributes only its unread bytes: AA BB CC
    /// with one byte read gives 02 00 BB CC. The fixed forms drop the count, cutting {1, 2, 3} to
    /// two ints or filling the two bytes of '中' with a zero up to three. An empty stream is its
    /// header alone, 4 and 4, because the sizes include the header.
    /// </summary>
    public static TheoryData<Action<NetSerializerIn>, string> FieldForms => new()
    {
        { w => new NetMsgHeader(0x1234).Serialize(w), "12 34" },
        { w => { bool v = true; w.Handle(ref v); }, "01" },
        { w => { string? v = null; w.Handle(ref v); }, "00 00" },
        { w => { byte[]? v = { 1, 2 }; w.Handle(ref v); }, "02 00 01 02" },
        { w => { var v = Blob("AA BB CC"); v.ReadByte(); w.Handle(ref v); }, "02 00 BB CC" },
        { w => { var v = Blob("01 02 03 04 05"); w.Handle(ref v, 4); }, "01 02 03 04" },
        { w => { int[]? v = { 1, 2, 3 }; w.Handle(ref v); }, "03 00 01 00 00 00 02 00 00 00 03 00 00 00" },
        { w => { int[]? v = { 1, 2, 3 }; w.Handle(ref v, 2); }, "01 00 00 00 02 00 00 00" },
        { w => { string? v = "中"; w.Handle(ref v, 3); }, "D6 D0 00" },
        { w => { NetStream? v = new NetStreamIn(); w.Handle(ref v); }, "04 00 04 00" },
        { w => w.Skip(3), "00 00 00" },
    };

    [Theory, MemberData(nameof(FieldForms))]
    public void WriterFieldForms(Action<NetSerializerIn> write, string hex)
    {
        var w = new NetSerializerIn();
        write(w);
        Assert.Equal(hex, Hex.Unread(w));
    }

    /// <summary>
    /// The opcode is the exception to the low-byte-first order of the other numbers: 0x1234 travels
    /// as 12 34.
    /// </summary>
    [Fact]
    public void OpcodeIsHighByteFirst()
    {
        Assert.Equal(0x1234, NetMsgHeader.MakeOpCode(0x12, 0x34));
        var r = new NetSerializerOut();
        r.Reset(Hex.Bytes("12 34"), 0, 2);
        var h = new NetMsgHeader();
        h.Serialize(r);
        Assert.Equal(0x1234, h.GetOpCode());
    }

    /// <summary>
    /// An array whose length equals the stored count is filled in place, so anyone else holding it
    /// sees the new values. With a count of 3, an int[3] is kept while an int[2] is replaced by a
    /// new array.
    /// </summary>
    [Fact]
    public void ArrayReaderReusesAnArrayOfTheRightLength()
    {
        var data = Hex.Bytes("03 00 01 00 00 00 02 00 00 00 03 00 00 00");
        var r = new NetSerializerOut();
        var same = new int[3];
        int[]? target = same;
        r.Reset(data, 0, data.Length);
        r.Handle(ref target);
        Assert.Same(same, target);
        Assert.Equal(new[] { 1, 2, 3 }, target);

        var shorter = new int[2];
        target = shorter;
        r.Reset(data, 0, data.Length);
        r.Handle(ref target);
        Assert.NotSame(shorter, target);
        Assert.Equal(new[] { 1, 2, 3 }, target);
    }

    [Fact]
    public void FixedCountBufferFormReadsExactlyItsBytes()
    {
        var r = new NetSerializerOut();
        r.Reset(Hex.Bytes("01 02 03 04 05"), 0, 5);
        // The target starts with six bytes, more than the four to be read, so leftovers of the old
        // content would show in the hex.
        TBinaryData? target = Blob("FF FF FF FF FF FF");
        var kept = target;
        var log = new PositionLog(target);
        r.Handle(ref target, 4);
        Assert.Same(kept, target);
        Assert.Equal("01 02 03 04", Hex.Unread(target!));
        Assert.Equal(4, r.ReadPos);
        // The refill must report a single change of the write position, straight to 4, with no
        // intermediate step for discarding the old bytes.
        Assert.Equal("W4", log.ToString());
        short[]? none = null;
        r.Handle(ref none, 0);   // a count of 0 is an empty field, not a bad count
        Assert.Equal((0, 4), (none!.Length, r.ReadPos));
        r.Handle(ref target, 0);
        Assert.Equal((0, 4), (target!.Size, r.ReadPos));
    }

    [Fact]
    public void NestedStreamReadTakesTheSizeAndSkipsToTheMaximumSize()
    {
        var r = new NetSerializerOut();
        // Size 8, maximum size 12, both counting the header. The nested stream gets the four bytes
        // AA to DD, and its own header is rewritten to 8 and 8. The reader still moves on by 12,
        // past the four spare bytes, and stops in front of 77.
        r.Reset(Hex.Bytes("08 00 0C 00 AA BB CC DD 00 00 00 00 77"), 0, 13);
        NetStream? nested = null;
        r.Handle(ref nested);
        Assert.Equal("08 00 08 00 AA BB CC DD", Hex.Unread(nested!));
        Assert.Equal(12, r.ReadPos);
    }

    [Fact]
    public void SecondGetStreamWritesNoSecondHeaderAndTheHeaderCoversTheFieldsBetween()
    {
        var w = new NetMsgSerializerIn();
        int a = 7, b = 5, c = 9, d = 6;
        w.Handle(ref a);
        w.GetStream()!.Handle(ref b);
        // This goes straight to the message, between two stream items. Once the next item is
        // written the part spans it too: 4 header + 8 for b + 4 for c + 8 for d = 24, or 0x18.
        w.Handle(ref c);
        w.GetStream()!.Handle(ref d);
        Assert.Equal("07 00 00 00 18 00 18 00 11 00 00 00 05 00 00 00 09 00 00 00 11 00 00 00 06 00 00 00", Hex.Unread(w));

        var r = ReaderOf(w);
        int a2 = 0, b2 = 0, c2 = 0, d2 = 0;
        r.Handle(ref a2);
        var s = (NetStreamOut)r.GetStream()!;
        s.Handle(ref b2);
        Assert.Equal((24, 24), (s.StreamSize, s.StreamMaxSize));
        r.Handle(ref c2);
        // The reader mirrors the writer: the second GetStream reads no header either, so the calls
        // must come in the order in which the fields were written.
        r.GetStream()!.Handle(ref d2);
        Assert.Equal((7, 5, 9, 6), (a2, b2, c2, d2));
        Assert.Equal(0, r.Size);
    }

    [Fact]
    public void ResetStreamStartsANewVariantPart()
    {
        var w = new NetMsgSerializerIn();
        int v = 1;
        w.GetStream()!.Handle(ref v);
        // Without this call the second GetStream would continue the first part, as in the test
        // above. After it a new header is written, giving two separate parts of 12 bytes each.
        w.ResetStream();
        w.GetStream()!.Handle(ref v);
        Assert.Equal("0C 00 0C 00 11 00 00 00 01 00 00 00 0C 00 0C 00 11 00 00 00 01 00 00 00", Hex.Unread(w));
    }

    [Fact]
    public void RpcStreamRoundTrips()
    {
        var rpc = new NetStreamIn();
        uint op = 42;
        rpc.HandleRpcOP(ref op);
        var w = new NetMsgSerializerIn();
        w.WriteRpcStreamAlign4B(rpc);
        Assert.Equal("0C 00 0C 00 1F 00 04 00 2A 00 00 00", Hex.Unread(w));

        var back = ReaderOf(w).ReadRpcStreamAlign4B();
        Assert.False(back.HeaderSkiped);
        // The stream comes back positioned at its own header, so SkipHeader has to be called
        // before the first item is read.
        back.SkipHeader();
        uint got = 0;
        back.HandleRpcOP(ref got);
        Assert.Equal(42u, got);
    }

    [Fact]
    public void MessageFollowsItsStreamWhenTheVariantPartOutgrowsTheArray()
    {
        var w = new NetMsgSerializerIn();
        var header = new NetMsgHeader(0x0A0B);
        header.Serialize(w);
        var stream = w.GetStream()!;
        for (int i = 0; i < 2000; i++) stream.Handle(ref i);   // 16,000 item bytes: more than the 10,240 of the array
        int tail = 99;
        w.Handle(ref tail);

        // Opcode, header, items and tail: 16,010 bytes.
        Assert.Equal(2 + 4 + 16000 + 4, w.Size);
        // Outgrowing the array means a new one, and both objects must then point at it; otherwise
        // the tail would land in a stale array.
        Assert.Same(((TMemoryBufferEx)stream).Buff, w.Buff);

        var r = ReaderOf(w);
        var h = new NetMsgHeader();
        h.Serialize(r);
        var s = (NetStreamOut)r.GetStream()!;
        // 4 + 16,000. The tail is not counted, because no stream item was written after it.
        Assert.Equal(unchecked((short)16004), (short)s.StreamSize);
        for (int i = 0; i < 2000; i++)
        {
            int v = -1;
            s.Handle(ref v);
            Assert.Equal(i, v);
        }
        int tail2 = 0;
        r.Handle(ref tail2);
        Assert.Equal((0x0A0B, 99, 0), (h.GetOpCode(), tail2, r.Size));
    }

    [Fact]
    public void AVariantPartWrittenPastTheReadPositionKeepsItsHeaderWhenTheArrayIsCompacted()
    {
        var w = new NetMsgSerializerIn();
        byte[]? sent = new byte[8000];
        w.Handle(ref sent);             // a part already taken by whoever reads the message
        // The array part took 2 + 8,000 bytes, all marked as read. The variant part needs 3,204
        // more, which passes 10,240 from here but fits once the read bytes are dropped, so ReadPos
        // is expected back at 0.
        w.ReadPos = w.WritePos;
        var stream = w.GetStream()!;
        for (int i = 0; i < 400; i++) stream.Handle(ref i);   // past the array's end: the array is compacted in place

        Assert.Equal(0, w.ReadPos);
        byte[] bytes = w.ToByteArray();
        Assert.Equal(4 + 400 * 8, bytes.Length);
        Assert.Equal("84 0C 84 0C", Hex.Of(bytes[..4]));  // 3,204 twice: the header moved with the bytes
        var r = new NetMsgSerializerOut();
        r.Reset(bytes, 0, bytes.Length);
        var s = r.GetStream()!;
        for (int i = 0; i < 400; i++)
        {
            int v = -1;
            s.Handle(ref v);
            Assert.Equal(i, v);
        }
    }

    [Fact]
    public void AVariantPartBegunWhenTheArrayIsAlmostFullKeepsItsHeaderThroughTheCompaction()
    {
        var w = new NetMsgSerializerIn();
        w.Fill(7, 10236);          // 4 bytes free
        w.ReadPos = 100;           // the first 100 already taken: the header's 4 bytes compact the array
        var stream = w.GetStream()!;
        int a = 1, b = 2;
        stream.Handle(ref a);
        stream.Handle(ref b);

        byte[] bytes = w.ToByteArray();
        // 10,236 less the 100 taken leaves 10,136 bytes, followed by the header and two items of 8
        // bytes. The header must be found right there and say 20 (0x14); a header position
        // remembered from before the move would be 100 bytes off.
        Assert.Equal(10136 + 20, bytes.Length);
        Assert.Equal("14 00 14 00 11 00 00 00 01 00 00 00", Hex.Of(bytes[10136..10148]));
    }

    [Fact]
    public void ANestedStreamItsSizeHeaderCannotSayIsRefusedByBothWriters()
    {
        // Builds a stream of exactly the given total size, all zero bytes, to stand on either side
        // of the 32,767 limit.
        NetStream Nested(int size)
        {
            var n = new NetStream();
            n.Write(new byte[size]);
            return n;
        }
        var w = new NetSerializerIn();
        w.WriteByte(0xEE);
        NetStream? big = Nested(32768);
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Handle(ref big));
        // The refusal comes before anything is written, so only the marker byte is left.
        Assert.Equal("EE", Hex.Unread(w));
        var v = new NetStreamIn { OnWritePosChange = null };   // header kept elsewhere: only the item bounds it
        int before = v.Size;   // its own header
        Assert.Throws<ArgumentOutOfRangeException>(() => v.Handle(ref big));
        Assert.Equal(before, v.Size);
        NetStream? longest = Nested(32767);
        w.Handle(ref longest);
        v.Handle(ref longest);
        // The longest stream adds exactly its own 32,767 bytes to the marker: a nested stream gets
        // no separate count.
        Assert.Equal(1 + 32767, w.Size);
    }

    /// <summary>
    /// Each entry is a write that must throw. Counts are signed 16-bit, so 32,768 elements are one
    /// too many. A null array or buffer is refused, unlike a null string, and so is a null element
    /// after a valid one, which must not leave the first point behind. A fixed count may be neither
    /// negative nor larger than the array.
    /// </summary>
    public static TheoryData<Action<NetSerializerIn>, Type> Refused => new()
    {
        { w => { int[]? v = new int[32768]; w.Handle(ref v); }, typeof(ArgumentOutOfRangeException) },
        { w => { byte[]? v = new byte[40000]; w.Handle(ref v); }, typeof(ArgumentOutOfRangeException) },
        { w => { var v = new TBinaryData(0); v.Write(new byte[32768]); w.Handle(ref v); }, typeof(ArgumentOutOfRangeException) },
        { w => { var v = Enumerable.Range(0, 32768).Select(_ => new Point()).ToArray(); w.Handle(ref v); }, typeof(ArgumentOutOfRangeException) },
        { w => { byte[]? v = null; w.Handle(ref v); }, typeof(ArgumentNullException) },
        { w => { TBinaryData? v = null; w.Handle(ref v); }, typeof(ArgumentNullException) },
        { w => { Point[]? v = { new(), null! }; w.Handle(ref v); }, typeof(ArgumentNullException) },
        { w => { int[]? v = { 1 }; w.Handle(ref v, 2); }, typeof(ArgumentOutOfRangeException) },
        { w => { byte[]? v = { 1 }; w.Handle(ref v, -1); }, typeof(ArgumentOutOfRangeException) },
    };

    [Theory, MemberData(nameof(Refused))]
    public void WriterRefusesWhatTheFormatCannotCarryAndWritesNothing(Action<NetSerializerIn> write, Type error)
    {
        var w = new NetSerializerIn();
        // The marker shows two things at once: the failed write added nothing and did not disturb
        // what was already there.
        w.WriteByte(0xEE);
        Assert.Throws(error, () => write(w));
        Assert.Equal("EE", Hex.Unread(w));
    }

    /// <summary>
    /// The limit applies to the number of elements, not to the bytes: 32,767 shorts take 65,536
    /// bytes with their count.
    /// </summary>
    [Fact]
    public void LongestArrayStillFits()
    {
        var w = new NetSerializerIn();
        short[]? v = new short[32767];
        w.Handle(ref v);
        Assert.Equal(2 + 2 * 32767, w.Size);
    }

    /// <summary>
    /// Damaged bytes, the read to try and the exact error text. FF FF and 00 80 are the counts -1
    /// and -32768. Two ints need eight bytes where two remain, and three bytes are wanted where two
    /// remain. A nested stream fails on a header cut to two bytes, and on a size of 2, which is
    /// less than the four bytes of the header itself.
    /// </summary>
    public static TheoryData<string, Action<NetSerializerOut>, string> ReadFailures => new()
    {
        { "FF FF", r => { int[]? v = null; r.Handle(ref v); }, "Buffer Error: count -1 read is out of range" },
        { "00 80", r => { byte[]? v = null; r.Handle(ref v); }, "Buffer Error: count -32768 read is out of range" },
        { "02 00 01 00", r => { int[]? v = null; r.Handle(ref v); }, "Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos" },
        { "03 00 01 02", r => { byte[]? v = null; r.Handle(ref v); }, "Buffer Error: Read: readPos + readSize great than writePos" },
        { "01 02", r => r.Skip(3), "Buffer Error: ReadPos set: value great than writePos" },
        { "02 00", r => { NetStream? v = null; r.Handle(ref v); }, "Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos" },
        { "02 00 02 00", r => { NetStream? v = null; r.Handle(ref v); }, "Buffer Error: stream size 2 read is out of range" },
    };

    [Theory, MemberData(nameof(ReadFailures))]
    public void ReaderRaisesOnDamagedOrTruncatedData(string hex, Action<NetSerializerOut> read, string text)
    {
        var r = new NetSerializerOut();
        var data = Hex.Bytes(hex);
        r.Reset(data, 0, data.Length);
        var e = Assert.Throws<BufferException>(() => read(r));
        Assert.Equal(text, e.ErrorText);
    }

    [Fact]
    public void FieldsReadBeforeAFailureStayAssignedAndTheFailingOneIsKept()
    {
        var r = new NetSerializerOut();
        // A complete int 5, then an array that claims three bytes but has one.
        r.Reset(Hex.Bytes("05 00 00 00 03 00 01"), 0, 7);
        int first = 0;
        var kept = new byte[] { 9 };
        byte[]? second = kept;
        r.Handle(ref first);
        Assert.Throws<BufferException>(() => r.Handle(ref second));
        Assert.Equal(5, first);
        // The caller's variable is replaced only by a successful read, so it still refers to the
        // earlier array.
        Assert.Same(kept, second);
    }

    /// <summary>
    /// Only the message serializers have a variant part. Code that may receive a plain one has to
    /// expect null here.
    /// </summary>
    [Fact]
    public void GetStreamWithoutAStreamGivesNone()
    {
        Assert.Null(new NetSerializerIn().GetStream());
        Assert.Null(new NetSerializerOut().GetStream());
    }
}
