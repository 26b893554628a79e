/*
 * Turns text into bytes at the write position and back again. The public overloads only choose an
 * encoding and a form, then pass on to a few shared cores. The writing cores work out the byte
 * size first, reserve it with BeginWrite, encode straight into the array and advance with
 * EndWrite; in a dry run they store nothing but return the same number. The reading cores take a
 * size from the count field or the caller, copy that many bytes through ReadToScratch and decode
 * them. Neither the encoding nor a fixed width is stored, so a reader must use the same ones as
 * the writer.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

// String forms of the buffer. Counted: a 16-bit byte count, then the encoded bytes (no terminator, no fill).
// Fixed-width: exactly the field's width, the encoded bytes cut or filled with zero bytes. UTF-16 fields are
// measured in characters, GBK and UTF-8 fields in bytes. Reads decode out of the shared scratch buffer.
public partial class TMemoryBufferEx
{
    /// <summary>Most characters a UTF-16 counted text or fixed field holds (its byte count is a signed 16-bit value).</summary>
    public const int MaxUtf16Chars = short.MaxValue / 2;

    static readonly Encoding utf16 = EncodeHelper.GetEncoder(EncodeHelper.Unicode)!;
    static readonly Encoding utf8 = EncodeHelper.GetEncoder(EncodeHelper.UTF8)!;

    // ---- counted writers: return the encoded byte count, without the count field ----

    public int WriteString(string? val) => WriteCountedUtf16(val.AsSpan());
    /// <summary>
    /// A null array becomes an empty span, so null and empty text both write just a count of 0 and
    /// return 0.
    /// </summary>
    public int WriteString(char[]? val) => WriteCountedUtf16(val);
    public int WriteStringGBK(string? val) => WriteCounted(encodingGBK, val.AsSpan());
    public int WriteStringGBK(char[]? val) => WriteCounted(encodingGBK, val);
    public int WriteStringUtf8(string? val) => WriteCounted(utf8, val.AsSpan());
    public int WriteStringUtf8(char[]? val) => WriteCounted(utf8, val);

    // ---- fixed-width writers: return the field width in bytes ----

    public int WriteString(string? val, int destStrLen) => WriteFixedUtf16(val.AsSpan(), val is null, destStrLen);
    public int WriteString(char[]? val, int destStrLen) => WriteFixedUtf16(val, val is null, destStrLen);
    public int WriteStringGBK(string? val, int destByteLen) => WriteFixed(encodingGBK, val.AsSpan(), val is null, destByteLen);
    public int WriteStringGBK(char[]? val, int destByteLen) => WriteFixed(encodingGBK, val, val is null, destByteLen);
    public int WriteStringUtf8(string? val, int destByteLen) => WriteFixed(utf8, val.AsSpan(), val is null, destByteLen);
    public int WriteStringUtf8(char[]? val, int destByteLen) => WriteFixed(utf8, val, val is null, destByteLen);

    int WriteCountedUtf16(ReadOnlySpan<char> chars)
    {
        // Checked before the count is written, so a refused text leaves the buffer as it was.
        // 16,383 characters make 32,766 bytes and pass; 16,384 would make 32,768, one more than a
        // signed 16-bit count holds. Multiplying by 2L keeps the reported size from overflowing an
        // int.
        if (chars.Length > MaxUtf16Chars) throw TooLong(chars.Length * 2L);
        int n = chars.Length * 2;
        WriteShort((short)n);
        WriteCodeUnits(chars);
        return n;
    }

    int WriteCounted(Encoding encoding, ReadOnlySpan<char> chars)
    {
        // The size has to be known up front because the count field precedes the text.
        int n = encoding.GetByteCount(chars);
        if (n > BufferErrors.MaxCount) throw TooLong(n);
        WriteShort((short)n);
        if (BeginWrite(n))
        {
            // The span is taken only after BeginWrite, which may compact the data or swap in a
            // larger array and so change both writePos and buffer.
            encoding.GetBytes(chars, buffer.AsSpan(writePos, n));
            EndWrite(n);
        }
        return n;
    }

    int WriteFixedUtf16(ReadOnlySpan<char> chars, bool missing, int destStrLen)
    {
        // The cast to uint turns a negative length into a huge one, so a single comparison covers
        // both ends of the range.
        if ((uint)destStrLen > MaxUtf16Chars)
            throw new ArgumentOutOfRangeException(nameof(destStrLen), destStrLen, $"a UTF-16 field holds 0 to {MaxUtf16Chars} characters");
        int width = destStrLen * 2;
        if (missing)
        {
            Fill(0, width);
            return width;
        }
        // With a field of 5 characters, "abc" writes 6 bytes and the next line adds 4 zero bytes;
        // a text of 7 characters writes its first 5 and needs no fill. The cut counts UTF-16 code
        // units, so it can separate a surrogate pair.
        WriteCodeUnits(chars[..Math.Min(chars.Length, destStrLen)]);
        if (chars.Length < destStrLen) Fill(0, width - chars.Length * 2);
        return width;
    }

    int WriteFixed(Encoding encoding, ReadOnlySpan<char> chars, bool missing, int width)
    {
        if (width < 0) throw new ArgumentOutOfRangeException(nameof(width), width, "field width must not be negative");
        if (missing)
        {
            Fill(0, width);
            return width;
        }
        // The encoded size decides the path: text that fits is encoded in place, longer text goes
        // through a rented array.
        int b = encoding.GetByteCount(chars);
        if (b <= width)
        {
            if (BeginWrite(b))
            {
                encoding.GetBytes(chars, buffer.AsSpan(writePos, b));
                EndWrite(b);
            }
            if (b < width) Fill(0, width - b);
            return width;
        }
        // Longer than the field: the first width bytes, which may split a multi-byte character.
        byte[] encoded = ArrayPool<byte>.Shared.Rent(b);
        // GetBytes throws when its destination cannot hold the whole encoded text, so all b bytes
        // go to a side array first and only the first width bytes are appended. Two double-byte
        // characters in a 3-byte field leave one whole character and half of the next. The finally
        // block hands the array back even if encoding or writing throws.
        try
        {
            encoding.GetBytes(chars, encoded);
            Write(encoded, 0, width);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(encoded);
        }
        return width;
    }

    /// <summary>The text's UTF-16 code units as they are, little-endian (unpaired surrogates included).</summary>
    void WriteCodeUnits(ReadOnlySpan<char> chars)
    {
        int n = chars.Length * 2;
        if (!BeginWrite(n)) return;
        var dest = buffer.AsSpan(writePos, n);
        // Copying the code units bypasses the encoder, which could replace unpaired surrogates; a
        // big-endian machine stores each unit separately to keep the byte order.
        if (BitConverter.IsLittleEndian) MemoryMarshal.AsBytes(chars).CopyTo(dest);
        else
            for (int i = 0; i < chars.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(dest[(2 * i)..], chars[i]);
        EndWrite(n);
    }

    static ArgumentOutOfRangeException TooLong(long byteCount) =>
        new("val", byteCount, $"text of {byteCount} encoded bytes exceeds the {BufferErrors.MaxCount} a counted string holds; nothing was written");

    // ---- readers ----

    public string ReadString() => DoReadString(utf16);
    public char[] ReadChars() => DoReadChars(utf16);
    public string ReadStringGBK() => DoReadString(encodingGBK);
    public char[] ReadCharsGBK() => DoReadChars(encodingGBK);
    public string ReadStringUtf8() => DoReadString(utf8);
    public char[] ReadCharsUtf8() => DoReadChars(utf8);

    /// <summary>
    /// The ref argument is output only: it receives the byte count from the stream, without the 2
    /// bytes of the count field. NetStreamOut uses it to work out the fill to skip.
    /// </summary>
    public string ReadString(ref int readSize) => DoReadString(utf16, ref readSize);
    public char[] ReadChars(ref int readSize) => DoReadChars(utf16, ref readSize);
    public string ReadStringGBK(ref int readSize) => DoReadString(encodingGBK, ref readSize);
    public char[] ReadCharsGBK(ref int readSize) => DoReadChars(encodingGBK, ref readSize);
    public string ReadStringUtf8(ref int readSize) => DoReadString(utf8, ref readSize);
    public char[] ReadCharsUtf8(ref int readSize) => DoReadChars(utf8, ref readSize);

    /// <summary>
    /// The whole field is decoded and zero fill is not trimmed: "abc" read from a field of 5
    /// characters comes back with two U+0000 at its end.
    /// </summary>
    public string ReadString(int destStrLen) => DoReadString(utf16, Utf16Width(destStrLen));
    public char[] ReadChars(int destStrLen) => DoReadChars(utf16, Utf16Width(destStrLen));
    public string ReadStringGBK(int readBytesCount) => DoReadString(encodingGBK, readBytesCount);
    public char[] ReadCharsGBK(int readBytesCount) => DoReadChars(encodingGBK, readBytesCount);
    public string ReadStringUtf8(int readBytesCount) => DoReadString(utf8, readBytesCount);
    public char[] ReadCharsUtf8(int readBytesCount) => DoReadChars(utf8, readBytesCount);

    static int Utf16Width(int destStrLen)
    {
        // The range is checked before doubling, so the multiplication cannot overflow.
        if ((uint)destStrLen > MaxUtf16Chars)
            throw new ArgumentOutOfRangeException(nameof(destStrLen), destStrLen, $"a UTF-16 field holds 0 to {MaxUtf16Chars} characters");
        return destStrLen * 2;
    }

    /// <summary>The counted form's count field, taken as signed; it stays consumed when the bytes then fail.</summary>
    private protected int ReadCount()
    {
        int n = ReadShort();
        // Count bytes FF FF mean -1 here, not 65,535, and are rejected.
        if (n < 0) BufferErrors.ThrowBadCount(n);
        return n;
    }

    protected string DoReadString(Encoding strEncoder) => DoReadString(strEncoder, ReadCount());
    protected char[] DoReadChars(Encoding strEncoder) => DoReadChars(strEncoder, ReadCount());

    protected string DoReadString(Encoding strEncoder, ref int readSize)
    {
        // Assigned before the text is read, so the caller has the count even if the bytes turn out
        // to be missing.
        readSize = ReadCount();
        return DoReadString(strEncoder, readSize);
    }

    protected char[] DoReadChars(Encoding strEncoder, ref int readSize)
    {
        readSize = ReadCount();
        return DoReadChars(strEncoder, readSize);
    }

    protected string DoReadString(Encoding strEncoder, int readSize)
    {
        var temp = ReadToScratch(readSize);
        // The scratch array is usually longer than the text, so the length is passed explicitly.
        // The result is a separate string, which later use of the scratch buffer does not affect.
        return strEncoder.GetString(temp.buffer, 0, readSize);
    }

    protected char[] DoReadChars(Encoding strEncoder, int readSize)
    {
        var temp = ReadToScratch(readSize);
        return strEncoder.GetChars(temp.buffer, 0, readSize);
    }

    /// <summary>Copies readSize bytes into the reset scratch array at index 0; the scratch positions stay at 0.</summary>
    TMemoryBufferEx ReadToScratch(int readSize)
    {
        if (readSize < 0) throw new ArgumentOutOfRangeException(nameof(readSize), readSize, "size must not be negative");
        var temp = TempBuffer;
        temp.Reset();
        // Must follow Reset, since Reserve measures free space from the write position. A read of
        // 12,000 bytes doubles the initial 10,240 to 20,480, and the scratch buffer keeps the
        // larger array.
        temp.Reserve(readSize);
        // Growth replaces the array, so temp.buffer is fetched only after Reserve. Read raises the
        // error for missing bytes before this buffer's read position moves.
        Read(temp.buffer, 0, readSize);
        return temp;
    }
}
