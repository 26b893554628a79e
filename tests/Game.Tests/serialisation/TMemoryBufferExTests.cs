/*
 * Pins the behaviour of TMemoryBufferEx, a byte array with a read and a write position, and of the
 * encoders that EncodeHelper hands out. Bytes from ReadPos up to WritePos are unread; writes
 * append at WritePos, growing or compacting the array when the tail is short, and reads advance
 * ReadPos. Many tests prepare a buffer, attach a PositionLog, act, and compare the bytes together
 * with the logged callbacks, because the number and order of callbacks are part of the behaviour.
 * Others cover shared arrays, dry runs, the static TempBuffer and the exact error texts.
 */
using CoreFoundation;
using Game.Tests.framework.Utilities;

namespace Game.Tests.serialisation;

[Collection("Serialisation")]
public class TMemoryBufferExTests
{
    /// <summary>A buffer of the capacity holding a byte pattern up to writePos, read up to readPos.</summary>
    static TMemoryBufferEx Prepared(int capacity, int writePos, int readPos, out byte[] pattern)
    {
        var b = new TMemoryBufferEx(capacity);
        // The values repeat after 251, a prime, so a copy displaced by a power of two such as 4096
        // yields different bytes and is noticed.
        pattern = Enumerable.Range(0, writePos).Select(i => (byte)(i % 251)).ToArray();
        b.Write(pattern);
        b.ReadPos = readPos;
        return b;
    }

    /// <summary>
    /// Capacities double, from 1024 for an empty buffer (5000 bytes end at 8192), and rise by 4096
    /// once 65536 is reached. Compaction in place logs R0 and the moved write position before the
    /// write itself: 10000 - 5000 = 5000, then 7000. A fresh array logs only the final position,
    /// 7000 - 4096 + 5096 = 8000. On an exact fit, compaction needs a read part above both 4096 and
    /// a third of the capacity: 4500 of 12000 moves, 4200 of 15000 does not.
    /// </summary>
    public static TheoryData<int, int, int, int, int, bool, string> Growth => new()
    {
        // capacity, writePos, readPos, write size -> capacity, same array, callbacks
        { 0, 0, 0, 1024, 1024, false, "W1024" },
        { 0, 0, 0, 5000, 8192, false, "W5000" },
        { 10240, 10000, 0, 1000, 20480, false, "W11000" },
        { 65536, 65536, 0, 1, 69632, false, "W65537" },
        { 69632, 69632, 0, 1, 73728, false, "W69633" },
        { 12000, 10000, 5000, 2000, 12000, true, "R0 W5000 W7000" },   // read part outnumbers the need: compact
        { 12000, 7000, 4096, 5096, 12000, false, "W8000" },            // fresh array of the same capacity, no callback
        { 12000, 7000, 4500, 5000, 12000, true, "R0 W2500 W7500" },    // exact fit, read part > 4096 and > C/3
        { 12000, 7000, 4000, 5000, 12000, true, "W12000" },            // exact fit, read part too small: nothing moves
        { 12000, 7000, 4096, 5000, 12000, true, "W12000" },            // exact fit, 4096 read is not more than 4096
        { 15000, 10000, 4200, 5000, 15000, true, "W15000" },           // exact fit, read part > 4096 but not > C/3
        { 9000, 5900, 3100, 3100, 9000, true, "W9000" },               // exact fit, read part > C/3 but not > 4096
        { 100, 50, 0, 50, 100, true, "W100" },                          // free space equal to the need: no quick return, no move
    };

    [Theory, MemberData(nameof(Growth))]
    public void WriteGrowsOrCompactsByTheRule(int capacity, int writePos, int readPos, int size, int newCapacity, bool sameArray, string callbacks)
    {
        var b = Prepared(capacity, writePos, readPos, out var pattern);
        var before = b.Buff;
        // Attached after Prepared, whose own write and position change would otherwise appear in
        // the log.
        var log = new PositionLog(b);
        var added = Enumerable.Repeat((byte)0xEE, size).ToArray();

        b.Write(added);

        Assert.Equal(newCapacity, b.Capacity);
        Assert.Equal(sameArray, ReferenceEquals(before, b.Buff));
        Assert.Equal(callbacks, log.ToString());
        // Whichever way room was made, the unread old bytes followed by the new ones must come
        // out; bytes before readPos may be dropped.
        Assert.Equal(pattern[readPos..].Concat(added).ToArray(), b.ToByteArray());
    }

    [Fact]
    public void CompactionMovesUnreadBytesAndReportsBothPositions()
    {
        var b = Prepared(64, 10, 4, out var pattern);
        var log = new PositionLog(b);
        b.MoveDataToBegin();
        Assert.Equal((0, 6, "R0 W6"), (b.ReadPos, b.WritePos, log.ToString()));
        Assert.Equal(pattern[4..], b.ToByteArray());
        b.Reset();
        b.MoveDataToBegin();   // nothing read: nothing happens
        // The log is unchanged, so neither Reset nor the idle call reported a position.
        Assert.Equal("R0 W6", log.ToString());
    }

    /// <summary>
    /// WriteBytes takes the lowest bytes of the value, low byte first: 66051 is 0x010203 and gives
    /// 03 02 01, and -1 cut to one byte gives FF.
    /// </summary>
    public static TheoryData<Action<TMemoryBufferEx>, string> TypedWrites => new()
    {
        { b => b.WriteSByte(-2), "FE" },
        { b => b.WriteByte(0x80), "80" },
        { b => b.WriteShort(-2), "FE FF" },
        { b => b.WriteUShort(0x1234), "34 12" },
        { b => b.WriteInt(-2), "FE FF FF FF" },
        { b => b.WriteUInt(0x01020304), "04 03 02 01" },
        { b => b.WriteFloat(1f), "00 00 80 3F" },
        { b => b.WriteInt64(-2), "FE FF FF FF FF FF FF FF" },
        { b => b.WriteUInt64(0x0102030405060708), "08 07 06 05 04 03 02 01" },
        { b => b.WriteDouble(1.0), "00 00 00 00 00 00 F0 3F" },
        { b => b.WriteBytes(66051, 3), "03 02 01" },
        { b => b.WriteBytes(-1, 1), "FF" },
        { b => b.WriteBytes(int.MinValue + 0x0102, 4), "02 01 00 80" },
        { b => b.Fill(0xAB, 3), "AB AB AB" },
        { b => b.Fill(0xAB, 0), "" },
    };

    [Theory, MemberData(nameof(TypedWrites))]
    public void TypedWritesAreLittleEndian(Action<TMemoryBufferEx> write, string hex)
    {
        var b = new TMemoryBufferEx(0);
        var log = new PositionLog(b);
        write(b);
        Assert.Equal(hex, Hex.Unread(b));
        // One write gives one callback whatever its size; Fill with a count of 0 adds no byte and
        // still reports W0.
        Assert.Equal("W" + b.WritePos, log.ToString());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void WriteBytesTakesOneToFourBytes(int count)
    {
        var b = new TMemoryBufferEx(0);
        Assert.Throws<ArgumentOutOfRangeException>(() => b.WriteBytes(1, count));
        Assert.Equal(0, b.WritePos);
    }

    [Fact]
    public void TypedReadsGiveBackWhatWasWritten()
    {
        var b = new TMemoryBufferEx(-1);
        Assert.Equal(1024, b.Capacity);
        b.WriteSByte(-5); b.WriteByte(250); b.WriteShort(short.MinValue); b.WriteUShort(65535);
        b.WriteInt(int.MinValue); b.WriteUInt(uint.MaxValue); b.WriteFloat(-0.25f);
        b.WriteInt64(long.MinValue); b.WriteUInt64(ulong.MaxValue); b.WriteDouble(Math.PI);
        // Attached after the writes, so the log holds reads only. The widths 1, 1, 2, 2, 4, 4, 4,
        // 8, 8 and 8 add up to the listed positions, ending at 42.
        var log = new PositionLog(b);
        Assert.Equal(-5, b.ReadSByte());
        Assert.Equal(250, b.ReadByte());
        Assert.Equal(short.MinValue, b.ReadShort());
        Assert.Equal(65535, b.ReadUShort());
        Assert.Equal(int.MinValue, b.ReadInt());
        Assert.Equal(uint.MaxValue, b.ReadUInt());
        Assert.Equal(-0.25f, b.ReadFloat());
        Assert.Equal(long.MinValue, b.ReadInt64());
        Assert.Equal(ulong.MaxValue, b.ReadUInt64());
        Assert.Equal(Math.PI, b.ReadDouble());
        Assert.Equal("R1 R2 R4 R6 R10 R14 R18 R26 R34 R42", log.ToString());
        Assert.Equal(0, b.Size);
    }

    /// <summary>
    /// Between GetSizeBegin and GetSizeEnd writes only add to a count, here 2 + 4 + 10 = 16.
    /// WritePos stays behind the first byte and nothing is reported, so the next real write lands
    /// directly after it.
    /// </summary>
    [Fact]
    public void DryRunCountsWithoutWriting()
    {
        var b = new TMemoryBufferEx(64);
        b.WriteByte(1);
        var log = new PositionLog(b);
        b.GetSizeBegin();
        b.WriteShort(1); b.WriteInt(2); b.Write(new byte[10]);
        Assert.Equal(16, b.GetSizeEnd());
        Assert.Equal(1, b.WritePos);
        Assert.Equal("", log.ToString());
        b.WriteByte(2);   // the dry run is over
        Assert.Equal("01 02", Hex.Unread(b));
    }

    /// <summary>
    /// Counting reserves room like a real write, so 3000 bytes raise the capacity to 4096 although
    /// WritePos stays 0. An array taken from Buff before a dry run may therefore no longer be the
    /// buffer's own afterwards.
    /// </summary>
    [Fact]
    public void DryRunStillReservesAndSoCanGrow()
    {
        var b = new TMemoryBufferEx(0);
        b.GetSizeBegin();
        b.Write(new byte[3000]);
        Assert.Equal(3000, b.GetSizeEnd());
        Assert.Equal(4096, b.Capacity);
        Assert.Equal(0, b.WritePos);
    }

    /// <summary>
    /// With null in place of the array, Read and Write just move the position; Read still returns
    /// the 3 bytes it passed over.
    /// </summary>
    [Fact]
    public void MissingArraysSkipBytes()
    {
        var b = new TMemoryBufferEx(Hex.Bytes("01 02 03 04 05"));
        Assert.Equal(3, b.Read(null, 0, 3));
        Assert.Equal(3, b.ReadPos);

        var w = new TMemoryBufferEx(Hex.Bytes("AA BB CC DD"), 0, 0);
        w.Write(null, 0, 3);
        Assert.Equal("AA BB CC", Hex.Unread(w));   // the skipped bytes keep what the array held
    }

    /// <summary>
    /// A zero-byte call repeats the current position, so a callback does not prove that a position
    /// has changed.
    /// </summary>
    [Fact]
    public void ZeroByteWritesAndReadsStillReport()
    {
        var b = new TMemoryBufferEx(8);
        b.WriteByte(7);
        var log = new PositionLog(b);
        b.Write(Array.Empty<byte>());
        b.Read(new byte[1], 0, 0);
        Assert.Equal("W1 R0", log.ToString());
    }

    [Fact]
    public void IsEmptyIsTrueWhileUnreadBytesRemain()
    {
        var b = new TBinaryData();
        Assert.False(b.IsEmpty());
        b.WriteByte(1);
        Assert.True(b.IsEmpty());
        b.ReadByte();
        Assert.False(b.IsEmpty());
    }

    /// <summary>
    /// Bytes up to and including the terminator go into the shared scratch buffer: 61 62 00 63
    /// stops at ReadPos 3 and leaves 63 unread. One callback follows at the end, not one for each
    /// byte.
    /// </summary>
    [Theory]
    [InlineData("61 62 00 63", "61 62 00")]
    [InlineData("00 61", "00")]              // the terminator comes first
    public void ReadToBuffUntilTakesTheTerminatorAndReportsOnce(string data, string taken)
    {
        var b = new TMemoryBufferEx(Hex.Bytes(data));
        var log = new PositionLog(b);
        var scratch = b.ReadToBuffUntil(0);
        Assert.Same(TMemoryBufferEx.TempBuffer, scratch);
        Assert.Equal(taken, Hex.Unread(scratch));
        int n = Hex.Bytes(taken).Length;
        Assert.Equal(n, b.ReadPos);
        Assert.Equal("R" + n, log.ToString());
    }

    /// <summary>
    /// The rows are a negative offset, a negative count and an end past the array, 2 + 2 &gt; 3.
    /// The constructor refuses the same ranges, and a refused call leaves both positions alone.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, -1)]
    [InlineData(2, 2)]
    public void RangesOutsideTheCallersArrayAreRefused(int offset, int count)
    {
        var b = new TMemoryBufferEx(Hex.Bytes("01 02 03"));
        var array = new byte[3];
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Write(array, offset, count));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Read(array, offset, count));
        Assert.Throws<ArgumentOutOfRangeException>(() => new TMemoryBufferEx(array, offset, count));
        Assert.Equal((0, 3), (b.ReadPos, b.WritePos));
    }

    /// <summary>
    /// The missing terminator shows only when the data runs out, so both bytes are consumed by the
    /// time the error is raised. A caller that wants to try again must restore ReadPos itself.
    /// </summary>
    [Fact]
    public void ReadToBuffUntilWithoutTerminatorConsumesWhatItTook()
    {
        var b = new TMemoryBufferEx(Hex.Bytes("61 62"));
        var e = Assert.Throws<BufferException>(() => b.ReadToBuffUntil(0));
        Assert.Equal("Buffer Error: ReadByte: readPos great than writePos", e.ErrorText);
        Assert.Equal(2, b.ReadPos);
    }

    [Fact]
    public void ReadToBuffCopiesIntoTheResetScratchBuffer()
    {
        // Leaves four stale bytes in the scratch buffer; the positions (0, 3) below show that
        // ReadToBuff resets it instead of appending.
        TMemoryBufferEx.TempBuffer.WriteInt(99);
        var b = new TMemoryBufferEx(Hex.Bytes("01 02 03 04"));
        var log = new PositionLog(b);
        var scratch = b.ReadToBuff(3);
        Assert.Equal((0, 3), (scratch.ReadPos, scratch.WritePos));
        Assert.Equal("01 02 03", Hex.Unread(scratch));
        Assert.Equal("R3", log.ToString());
        Assert.Equal(0, b.ReadToBuff(0).Size);   // nothing taken is no error
        Assert.Equal(3, b.ReadPos);
    }

    /// <summary>
    /// The text names the step that failed: single bytes have their own, the wider numbers share
    /// ReadUnsafeBuff, and ReadToBuff fails under the name Read. Tests compare these texts in full,
    /// so rewording one breaks them.
    /// </summary>
    public static TheoryData<string, Action<TMemoryBufferEx>, string> TruncatedReads => new()
    {
        { "", b => b.ReadSByte(), "Buffer Error: ReadSByte: readPos great than writePos" },
        { "", b => b.ReadByte(), "Buffer Error: ReadByte: readPos great than writePos" },
        { "01", b => b.ReadShort(), "Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos" },
        { "01 02 03", b => b.ReadUInt(), "Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos" },
        { "01 02 03", b => b.ReadFloat(), "Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos" },
        { "01 02 03 04 05 06 07", b => b.ReadDouble(), "Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos" },
        { "01 02", b => b.Read(new byte[3], 0, 3), "Buffer Error: Read: readPos + readSize great than writePos" },
        { "01 02 03", b => b.ReadToBuff(4), "Buffer Error: Read: readPos + readSize great than writePos" },
        { "01 02 03", b => b.ReadPos = 4, "Buffer Error: ReadPos set: value great than writePos" },
    };

    [Theory, MemberData(nameof(TruncatedReads))]
    public void ReadsPastTheDataRaiseTheFixedTextAndMoveNothing(string data, Action<TMemoryBufferEx> read, string text)
    {
        var b = new TMemoryBufferEx(Hex.Bytes(data));
        var log = new PositionLog(b);
        var e = Assert.Throws<BufferException>(() => read(b));
        Assert.Equal(text, e.ErrorText);
        Assert.StartsWith(text + "   at ", e.Message);   // the stack trace follows with no separator
        Assert.Equal((0, data.Length == 0 ? 0 : Hex.Bytes(data).Length), (b.ReadPos, b.WritePos));
        Assert.Equal("", log.ToString());
    }

    /// <summary>
    /// The end of the data is a legal position: with three bytes the setter refuses 4 but takes 3,
    /// and reports it.
    /// </summary>
    [Fact]
    public void ReadPosMayBeSetToWritePos()
    {
        var b = new TMemoryBufferEx(Hex.Bytes("01 02 03"));
        var log = new PositionLog(b);
        b.ReadPos = 3;
        Assert.Equal("R3", log.ToString());
    }

    /// <summary>
    /// Reset(owner) takes over the array and both positions without copying, Reset(array, 1, 3)
    /// adopts the caller's array with three bytes unread from index 1, and Reset() clears the
    /// positions but keeps the array. None of them reports, so code that tracks positions through
    /// the callbacks must resynchronise after a reset.
    /// </summary>
    [Fact]
    public void ResetFormsShareOrAdoptWithoutCallbacks()
    {
        var owner = new TMemoryBufferEx(Hex.Bytes("01 02 03 04"));
        owner.ReadByte();
        var sharer = new TMemoryBufferEx(16);
        var log = new PositionLog(sharer);
        sharer.Reset(owner);
        Assert.Same(owner.Buff, sharer.Buff);
        Assert.Equal((1, 4), (sharer.ReadPos, sharer.WritePos));

        var array = Hex.Bytes("AA BB CC DD EE");
        sharer.Reset(array, 1, 3);
        Assert.Same(array, sharer.Buff);
        Assert.Equal("BB CC DD", Hex.Unread(sharer));
        sharer.Reset();
        Assert.Equal((0, 0, 5), (sharer.ReadPos, sharer.WritePos, sharer.Capacity));
        Assert.Equal("", log.ToString());
    }

    /// <summary>
    /// Clone copies just the unread bytes to the start of an array of its own, so (1, 4) in the
    /// source becomes (0, 3) in the copy. The source is not moved.
    /// </summary>
    [Fact]
    public void CloneCopiesTheUnreadBytes()
    {
        var source = new TMemoryBufferEx(Hex.Bytes("01 02 03 04"));
        source.ReadByte();
        var copy = new TMemoryBufferEx(0);
        var log = new PositionLog(copy);
        copy.Clone(source);
        Assert.NotSame(source.Buff, copy.Buff);
        Assert.Equal((0, 3), (copy.ReadPos, copy.WritePos));
        Assert.Equal("02 03 04", Hex.Unread(copy));
        Assert.Equal((1, 4), (source.ReadPos, source.WritePos));
        Assert.Equal("", log.ToString());
        Assert.Equal(Hex.Bytes("02 03"), copy.ToByteArray(2));
        Assert.Equal(Hex.Bytes("02 03 04"), copy.ToByteArray(3));   // all of the unread bytes
    }

    /// <summary>
    /// Sharing lasts until one holder needs more room: 1 + 10 bytes do not fit into 4, so b moves
    /// to a new array and a keeps the old one. Positions are separate from the start, so WritePos
    /// of a stays 0 even though its first byte was overwritten.
    /// </summary>
    [Fact]
    public void GrowthOfOneHolderLeavesTheOtherOnTheOldArray()
    {
        var a = new TMemoryBufferEx(4);
        var b = new TMemoryBufferEx(0);
        b.Reset(a);
        b.WriteByte(1);
        Assert.Equal(1, a.Buff[0]);   // the shared array sees the write
        b.Write(new byte[10]);
        Assert.NotSame(a.Buff, b.Buff);
        Assert.Equal(0, a.WritePos);
    }

    /// <summary>
    /// The error is logged as two lines, the message naming the parameter and then the stack trace,
    /// and is still raised to the caller.
    /// </summary>
    [Fact]
    public void ResetWithoutABufferLogsTheErrorAndRaisesIt()
    {
        using var capture = new LogCapture(LogEx.LogLevel, exceptions: ExceptionLine.Message);
        var lines = capture.Lines;
        Assert.Throws<ArgumentNullException>(() => new TMemoryBufferEx(4).Reset((TMemoryBufferEx)null!));
        Assert.Equal(2, lines.Count);
        Assert.Contains("rhs", lines[0]);
        Assert.Contains("Reset", lines[1]);   // then its stack trace
    }

    /// <summary>
    /// The empty preamble means that the encoder offers no byte order mark to put before a text.
    /// </summary>
    [Theory]
    [InlineData(0, "Unicode (UTF-8)")]
    [InlineData(1, "Chinese Simplified (GB2312)")]
    [InlineData(2, "Unicode")]
    [InlineData(3, "US-ASCII")]
    public void EncodersByNumber(int type, string name)
    {
        var e = EncodeHelper.GetEncoder(type)!;
        Assert.Equal(name, e.EncodingName);
        Assert.Empty(e.GetPreamble());
    }

    /// <summary>
    /// An unknown number gives null instead of an exception, so checking it falls to the caller.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void UnknownEncoderNumbersGiveNone(int type) => Assert.Null(EncodeHelper.GetEncoder(type));

    /// <summary>
    /// The display name speaks of GB2312, so the code page number is what identifies GBK.
    /// </summary>
    [Fact]
    public void GbkIsCodePage936()
    {
        Assert.Equal(936, EncodeHelper.GetEncoder(EncodeHelper.GBK)!.CodePage);
        Assert.Equal("D6 D0 CE C4", Hex.Of(EncodeHelper.GetEncoder(1)!.GetBytes("中文")));
    }
}
