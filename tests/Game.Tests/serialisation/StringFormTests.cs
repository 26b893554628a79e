/*
 * Pins the byte layout of text in TMemoryBufferEx: what the string writers put into a buffer, what
 * the readers make of it, and how both fail. One table of lambdas runs writers on an empty buffer,
 * another runs readers on hand-made bytes, so an error on one side cannot be hidden by the other.
 * The counted form puts a signed 16-bit little-endian byte count before the text; the fixed form
 * has no prefix, so reader and writer must agree on the width. Single tests cover size limits,
 * damaged counts, the shared scratch buffer and dry runs.
 */
namespace Game.Tests.serialisation;

[Collection("Serialisation")]
public class StringFormTests
{
    /// <summary>
    /// Counted rows return the bytes of text without the 2-byte prefix: "ab" in UTF-16 puts down 6
    /// bytes and returns 4. Fixed widths are in characters for WriteString but in bytes for the GBK
    /// and UTF-8 forms, so WriteString("a", 3) fills 6 bytes. Short or null text is padded with
    /// zeros, long text is cut, and the full width is returned.
    /// </summary>
    public static TheoryData<Func<TMemoryBufferEx, int>, string, int> Writes => new()
    {
        // counted
        { b => b.WriteString("ab"), "04 00 61 00 62 00", 4 },
        { b => b.WriteString("ab".ToCharArray()), "04 00 61 00 62 00", 4 },
        { b => b.WriteString("\uD800"), "02 00 00 D8", 2 },                 // code units copied as they are
        { b => b.WriteString((string?)null), "00 00", 0 },
        { b => b.WriteStringGBK("中文"), "04 00 D6 D0 CE C4", 4 },
        { b => b.WriteStringGBK("ab".ToCharArray()), "02 00 61 62", 2 },
        { b => b.WriteStringGBK((char[]?)null), "00 00", 0 },
        { b => b.WriteStringUtf8("中"), "03 00 E4 B8 AD", 3 },
        { b => b.WriteStringUtf8(""), "00 00", 0 },
        { b => b.WriteStringUtf8((string?)null), "00 00", 0 },
        // fixed width
        { b => b.WriteString("abc", 2), "61 00 62 00", 4 },
        { b => b.WriteString("a", 3), "61 00 00 00 00 00", 6 },
        { b => b.WriteString((char[]?)null, 2), "00 00 00 00", 4 },
        { b => b.WriteStringGBK((string?)null, 5), "00 00 00 00 00", 5 },
        { b => b.WriteStringGBK("中文", 3), "D6 D0 CE", 3 },                  // the cut splits a character
        { b => b.WriteStringGBK("中", 4), "D6 D0 00 00", 4 },
        { b => b.WriteStringUtf8("é", 4), "C3 A9 00 00", 4 },
        { b => b.WriteStringUtf8("ab".ToCharArray(), 1), "61", 1 },
        { b => b.WriteStringUtf8("", 0), "", 0 },
    };

    [Theory, MemberData(nameof(Writes))]
    public void WriterForms(Func<TMemoryBufferEx, int> write, string hex, int returned)
    {
        var b = new TMemoryBufferEx(0);
        Assert.Equal(returned, write(b));
        Assert.Equal(hex, Hex.Unread(b));
    }

    /// <summary>
    /// Counts and widths match the data exactly, so ReaderForms can demand that nothing is left
    /// unread.
    /// </summary>
    public static TheoryData<string, Func<TMemoryBufferEx, string>, string> Reads => new()
    {
        { "04 00 61 00 62 00", b => b.ReadString(), "ab" },
        { "04 00 61 00 62 00", b => new string(b.ReadChars()), "ab" },
        { "04 00 D6 D0 CE C4", b => b.ReadStringGBK(), "中文" },
        { "04 00 D6 D0 CE C4", b => new string(b.ReadCharsGBK()), "中文" },
        { "03 00 E4 B8 AD", b => b.ReadStringUtf8(), "中" },
        { "03 00 E4 B8 AD", b => new string(b.ReadCharsUtf8()), "中" },
        { "61 00 00 00 00 00", b => b.ReadString(3), "a\0\0" },             // nothing is trimmed
        { "61 00 00 00 00 00", b => new string(b.ReadChars(3)), "a\0\0" },
        { "D6 D0 00", b => b.ReadStringGBK(3), "中\0" },
        { "C3 A9", b => new string(b.ReadCharsUtf8(2)), "é" },
        { "02 00 FF FE", b => b.ReadStringUtf8(), "\uFFFD\uFFFD" },          // undecodable bytes are replaced
    };

    [Theory, MemberData(nameof(Reads))]
    public void ReaderForms(string hex, Func<TMemoryBufferEx, string> read, string text)
    {
        var b = new TMemoryBufferEx(Hex.Bytes(hex));
        Assert.Equal(text, read(b));
        Assert.Equal(0, b.Size);
    }

    [Fact]
    public void CountedReadsHandBackTheCount()
    {
        var b = new TMemoryBufferEx(Hex.Bytes("00 00 02 00 61 62 04 00 61 00 62 00 01 00 7A"));
        // Starts at -1 so that the empty text has to store its 0. The counts are in bytes, hence 4
        // for "ab" in UTF-16.
        int size = -1;
        Assert.Equal("", b.ReadStringGBK(ref size));
        Assert.Equal(0, size);
        Assert.Equal("ab", new string(b.ReadCharsGBK(ref size)));
        Assert.Equal(2, size);
        Assert.Equal("ab", b.ReadString(ref size));
        Assert.Equal(4, size);
        Assert.Equal("z", b.ReadStringUtf8(ref size));
        Assert.Equal(1, size);
    }

    /// <summary>
    /// The count 0A 00 promises 10 bytes and 6 follow. It is consumed before the text is asked for,
    /// so ReadPos stays at 2 after the failure and a retry has to set it back. With a single byte
    /// the count itself fails, under another error text.
    /// </summary>
    [Fact]
    public void MissingBytesRaiseTheReadErrorAfterTheCount()
    {
        var b = new TMemoryBufferEx(Hex.Bytes("0A 00 01 02 03 04 05 06"));
        var e = Assert.Throws<BufferException>(() => b.ReadStringGBK());
        Assert.Equal("Buffer Error: Read: readPos + readSize great than writePos", e.ErrorText);
        Assert.Equal(2, b.ReadPos);

        var noCount = new TMemoryBufferEx(Hex.Bytes("01"));
        e = Assert.Throws<BufferException>(() => noCount.ReadString());
        Assert.Equal("Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos", e.ErrorText);
    }

    /// <summary>
    /// FE FF is -2 as a signed 16-bit count; it is refused with its two bytes already consumed.
    /// </summary>
    [Fact]
    public void NegativeCountFromDamagedDataIsRefused()
    {
        var b = new TMemoryBufferEx(Hex.Bytes("FE FF 61 62"));
        var e = Assert.Throws<BufferException>(() => b.ReadStringUtf8());
        Assert.Contains("-2", e.ErrorText);
        Assert.Equal(2, b.ReadPos);
    }

    [Fact]
    public void StringReadsAreCopiesAndTheScratchHoldsTheLastBytes()
    {
        var b = new TMemoryBufferEx(Hex.Bytes("02 00 61 62 02 00 63 64"));
        var log = new PositionLog(b);
        string first = b.ReadStringGBK();
        string second = b.ReadStringGBK();
        Assert.Equal(("ab", "cd"), (first, second));
        // The second read has overwritten the scratch bytes of the first, yet the string first is
        // unchanged. The scratch positions stand at 0, so they do not tell how many bytes it
        // holds.
        Assert.Equal("63 64", Hex.Of(TMemoryBufferEx.TempBuffer.Buff.AsSpan(0, 2)));
        Assert.Equal((0, 0), (TMemoryBufferEx.TempBuffer.ReadPos, TMemoryBufferEx.TempBuffer.WritePos));
        Assert.Equal("R2 R4 R6 R8", log.ToString());
    }

    /// <summary>
    /// The limit is the largest signed 16-bit count, 32767 bytes: 16384 UTF-16 characters need
    /// 32768, and 11000 times the three UTF-8 bytes of 中 make 33000. Fixed UTF-16 fields keep the
    /// same limit, expressed in characters.
    /// </summary>
    public static TheoryData<Action<TMemoryBufferEx>, string> TooLong => new()
    {
        { b => b.WriteString(new string('x', TMemoryBufferEx.MaxUtf16Chars + 1)), "text of 32768 encoded bytes" },
        { b => b.WriteStringGBK(new string('x', 32768)), "text of 32768 encoded bytes" },
        { b => b.WriteStringUtf8(new string('中', 11000)), "text of 33000 encoded bytes" },
        { b => b.WriteString("x", TMemoryBufferEx.MaxUtf16Chars + 1), "a UTF-16 field holds 0 to 16383 characters" },
        { b => b.WriteStringGBK("x", -1), "field width must not be negative" },
    };

    [Theory, MemberData(nameof(TooLong))]
    public void TextBeyondTheFormatIsRefusedBeforeAnyByte(Action<TMemoryBufferEx> write, string why)
    {
        var b = new TMemoryBufferEx(0);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => write(b));
        Assert.Contains(why, e.Message);
        Assert.Equal(0, b.WritePos);
    }

    [Fact]
    public void LongestCountedTextsStillFit()
    {
        var b = new TMemoryBufferEx(0);
        Assert.Equal(32766, b.WriteString(new string('x', TMemoryBufferEx.MaxUtf16Chars)));
        Assert.Equal(32767, b.WriteStringGBK(new string('y', 32767)));
        Assert.Equal(32766, b.WriteString("z", TMemoryBufferEx.MaxUtf16Chars));   // the widest fixed field
        Assert.Equal(TMemoryBufferEx.MaxUtf16Chars, b.ReadString().Length);
        Assert.Equal(32767, b.ReadStringGBK().Length);
        Assert.Equal("z", b.ReadString(TMemoryBufferEx.MaxUtf16Chars).TrimEnd('\0'));
    }

    [Fact]
    public void StringWritesCountInADryRun()
    {
        var b = new TMemoryBufferEx(0);
        b.GetSizeBegin();
        b.WriteStringGBK("中文");
        b.WriteString("abc", 4);
        // The counted text adds its prefix, 2 + 4, and the fixed field its whole width, 4
        // characters of 2 bytes.
        Assert.Equal(6 + 8, b.GetSizeEnd());
        Assert.Equal(0, b.WritePos);
    }
}
