using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;

/// <summary>
/// Variant stream writer. Every value is an item that starts with its <see cref="NetVariant"/> tag; scalars,
/// texts and byte blocks fill whole multiples of 4 bytes, array counts and the nested-stream tag take 2 bytes
/// without fill. A standalone stream keeps its size header (size and maximum size, both the stream's length)
/// at index 0. Each item is one write, and a value that cannot be written raises its error before its tag.
/// </summary>
public class NetStreamIn : NetStream, INetStreamSerializerBase
{
    public int StreamSize;
    public int StreamMaxSize;

    const string NotImplementedText = "Not implemented.";
    internal const string GetStreamText = "Don't call GetStream in NetStreamIn;";
    internal const string WrongStringType = "错误的类型, 与string不匹配";

    // The header is kept by this stream only while its own callback is installed; a message writer that
    // replaces it keeps its own header.
    readonly Action<int> keepHeader;

    public NetStreamIn()
    {
        OnWritePosChange = keepHeader = OnStreamWritePosChange;
        writeLimit = BufferErrors.MaxCount; // the header's sizes are read as signed 16-bit numbers
        Fill(0, 4);
    }

    private protected override void RefuseWrite(int n)
    {
        if (OnWritePosChange != keepHeader) return;
        long size = (long)writePos + n;
        throw new ArgumentOutOfRangeException(nameof(n), size,
            $"a variant stream of {size} bytes exceeds the {BufferErrors.MaxCount} its 16-bit size header carries; nothing was written");
    }

    void OnStreamWritePosChange(int pos)
    {
        ushort size = (ushort)pos;
        BinaryPrimitives.WriteUInt16LittleEndian(buffer, size);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(2), size);
        StreamSize = StreamMaxSize = pos;
    }

    /// <summary>Both positions 0, then a fresh header.</summary>
    public override void Reset()
    {
        base.Reset();
        Fill(0, 4);
    }

    /// <summary>Shares <paramref name="rhs"/>'s array and positions, then writes a fresh header there.</summary>
    public override void Reset(TMemoryBufferEx rhs)
    {
        base.Reset(rhs);
        Fill(0, 4);
    }

    /// <summary>Shares <paramref name="rhs"/>'s array and positions only; the message writer keeps the header.</summary>
    public void ResetToContinue(TMemoryBufferEx rhs)
    {
        ArgumentNullException.ThrowIfNull(rhs);
        ShareFrom(rhs);
    }

    // ---- item building blocks ----

    void PutWord(ushort tag, ushort value) => WriteUInt(tag | (uint)value << 16);

    void PutTagged32(byte tag, uint value)
    {
        if (!BeginWrite(8)) return;
        var s = buffer.AsSpan(writePos, 8);
        BinaryPrimitives.WriteUInt32LittleEndian(s, tag);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], value);
        EndWrite(8);
    }

    void PutTagged64(byte tag, ulong value)
    {
        if (!BeginWrite(12)) return;
        var s = buffer.AsSpan(writePos, 12);
        BinaryPrimitives.WriteUInt16LittleEndian(s, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(s[2..], 8);
        BinaryPrimitives.WriteUInt64LittleEndian(s[4..], value);
        EndWrite(12);
    }

    /// <summary>[16-bit tag] 16-bit count, the bytes, zero fill to a multiple of 4 of the counted bytes.</summary>
    void PutBlock(int tag, ReadOnlySpan<byte> bytes)
    {
        int head = tag < 0 ? 2 : 4;
        int total = head + SizeAlign4B(bytes.Length);
        if (!BeginWrite(total)) return;
        var s = buffer.AsSpan(writePos, total);
        if (tag >= 0) BinaryPrimitives.WriteUInt16LittleEndian(s, (ushort)tag);
        BinaryPrimitives.WriteUInt16LittleEndian(s[(head - 2)..], (ushort)bytes.Length);
        bytes.CopyTo(s[head..]);
        s[(head + bytes.Length)..].Clear();
        EndWrite(total);
    }

    /// <summary>As <see cref="PutBlock"/> with the unread bytes of <paramref name="src"/> (which may be this stream).</summary>
    void PutBlockFrom(int tag, TMemoryBufferEx src, int count)
    {
        BufferErrors.CheckWriteCount(count, "byte block");
        if ((uint)count > (uint)src.Size) throw new ArgumentOutOfRangeException(nameof(count), count, $"only {src.Size} bytes are unread");
        int head = tag < 0 ? 2 : 4;
        int total = head + SizeAlign4B(count);
        if (!BeginWrite(total)) return;
        var s = buffer.AsSpan(writePos, total);
        if (tag >= 0) BinaryPrimitives.WriteUInt16LittleEndian(s, (ushort)tag);
        BinaryPrimitives.WriteUInt16LittleEndian(s[(head - 2)..], (ushort)count);
        src.Buff.AsSpan(src.ReadPos, count).CopyTo(s[head..]);
        s[(head + count)..].Clear();
        EndWrite(total);
    }

    /// <summary>[16-bit tag] 16-bit n + 1, the n encoded bytes, then zero bytes up to a multiple of 4 of n + 1.</summary>
    void PutText(int tag, Encoding encoding, ReadOnlySpan<char> chars)
    {
        int n = encoding.GetByteCount(chars);
        if (n + 1 > BufferErrors.MaxCount)
            throw new ArgumentOutOfRangeException(nameof(chars), n, $"text of {n} encoded bytes exceeds the {BufferErrors.MaxCount - 1} a variant text holds; nothing was written");
        int head = tag < 0 ? 2 : 4;
        int total = head + SizeAlign4B(n + 1);
        if (!BeginWrite(total)) return;
        var s = buffer.AsSpan(writePos, total);
        if (tag >= 0) BinaryPrimitives.WriteUInt16LittleEndian(s, (ushort)tag);
        BinaryPrimitives.WriteUInt16LittleEndian(s[(head - 2)..], (ushort)(n + 1));
        encoding.GetBytes(chars, s[head..]);
        s[(head + n)..].Clear();
        EndWrite(total);
    }

    // ---- items ----

    /// <summary>The null item 01 00 00 00.</summary>
    public void HandleNull() => WriteUInt((uint)NetVariant.VT_NULL);

    /// <summary>Writes the null item in place of a value.</summary>
    public virtual void SkipVariant() => HandleNull();

    public virtual void HandleRpcOP(ref uint opType) => PutTagged64Lite((byte)NetVariant.VT_RPC_OP, opType);

    void PutTagged64Lite(byte tag, uint value)
    {
        if (!BeginWrite(8)) return;
        var s = buffer.AsSpan(writePos, 8);
        BinaryPrimitives.WriteUInt16LittleEndian(s, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(s[2..], 4);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], value);
        EndWrite(8);
    }

    public virtual void Handle(ref BaseVariant rval)
    {
        switch (rval.type)
        {
            case 0 or 1: HandleNull(); break;
            case 8: PutWord(8, (ushort)rval.lVal); break;
            case 9: PutWord(9, (ushort)(short)rval.lVal); break;
            case 10 or 16: PutTagged32(16, (uint)rval.lVal); break;
            case 11 or 17: PutTagged32(17, (uint)(int)rval.lVal); break;
            case 12 or 26 or 32: { ulong u = (ulong)rval.lVal; WriteULong(ref u); break; }
            case 13 or 27 or 33: { long l = rval.lVal; WriteLong(ref l); break; }
            case 18: PutTagged32(18, BitConverter.SingleToUInt32Bits((float)rval.dbVal)); break;
            case 31: PutTagged64Lite(31, (uint)rval.lVal); break;
            case 34: PutTagged64(34, BitConverter.DoubleToUInt64Bits(rval.dbVal)); break;
            case 64:
            {
                var bytes = (byte[]?)rval.obj ?? throw MissingValue("byte array");
                Handle(ref bytes);
                break;
            }
            case 65 or 66 or 67:
            {
                var text = (string?)rval.obj ?? throw MissingValue("text");
                Handle(ref text);
                break;
            }
        }
    }

    static ArgumentNullException MissingValue(string what) => new("rval", $"the variant's {what} is missing; nothing was written");

    /// <summary>Long packed into 4 bytes (tag 13) from -2^23 to 2^23 - 1, 8 bytes (tag 27) to ±2^55, else 12 bytes (tag 33).</summary>
    public void WriteLong(ref long rval)
    {
        long v = rval;
        if (v >= -(1L << 23) && v < (1L << 23)) WriteUInt((uint)(v << 8) | 13);
        else if (v >= -(1L << 55) && v < (1L << 55)) WriteUInt64((ulong)(v << 8) | 27);
        else PutTagged64(33, (ulong)v);
    }

    /// <summary>Ulong packed into 4 bytes (tag 12) below 2^24, 8 bytes (tag 26) below 2^56, else 12 bytes (tag 32).</summary>
    public void WriteULong(ref ulong rval)
    {
        ulong u = rval;
        if (u < (1UL << 24)) WriteUInt((uint)(u << 8) | 12);
        else if (u < (1UL << 56)) WriteUInt64((u << 8) | 26);
        else PutTagged64(32, u);
    }

    /// <summary>No tag: 16-bit size, the unread bytes, fill.</summary>
    public void WriteBinaryAlign4B(TBinaryData rval)
    {
        ArgumentNullException.ThrowIfNull(rval);
        PutBlockFrom(-1, rval, rval.Size);
    }

    /// <summary>No tag: the text in encoding number <paramref name="type"/>, 16-bit n + 1, the bytes, fill.</summary>
    public void WriteStringAlign4B(string rval, short type)
    {
        var encoding = EncodeHelper.GetEncoder(type) ?? throw new ArgumentException(WrongStringType);
        ArgumentNullException.ThrowIfNull(rval);
        PutText(-1, encoding, rval);
    }

    public virtual void Handle(ref sbyte rval) => PutWord(9, (ushort)rval);
    public virtual void Handle(ref byte rval) => PutWord(8, rval);
    public virtual void Handle(ref short rval) => PutWord(9, (ushort)rval);
    public virtual void Handle(ref ushort rval) => PutWord(8, rval);
    public virtual void Handle(ref int rval) => PutTagged32(17, (uint)rval);
    public virtual void Handle(ref uint rval) => PutTagged32(16, rval);
    public virtual void Handle(ref long rval) => WriteLong(ref rval);
    public virtual void Handle(ref ulong rval) => WriteULong(ref rval);
    public virtual void Handle(ref float rval) => PutTagged32(18, BitConverter.SingleToUInt32Bits(rval));
    public virtual void Handle(ref double rval) => PutTagged64(34, BitConverter.DoubleToUInt64Bits(rval));
    public virtual void Handle(ref bool rval) => PutWord(8, rval ? (ushort)1 : (ushort)0);

    /// <summary>GBK text with tag 65; the terminating zero byte is counted.</summary>
    public virtual void Handle([AllowNull] ref string rval)
    {
        if (rval is null) throw MissingValue("text");
        PutText(65, encodingGBK, rval);
    }

    public virtual void Handle([AllowNull] ref char[] rval)
    {
        if (rval is null) throw MissingValue("character array");
        PutText(65, encodingGBK, rval);
    }

    public virtual void Handle([AllowNull] ref byte[] rval)
    {
        if (rval is null) throw MissingValue("byte array");
        BufferErrors.CheckWriteCount(rval.Length, "byte array");
        PutBlock(64, rval);
    }

    public virtual void Handle([AllowNull] ref TBinaryData rval)
    {
        if (rval is null) throw MissingValue("buffer");
        PutBlockFrom(64, rval, rval.Size);
    }

    /// <summary>Tag 64, then the nested stream's unread bytes as they are (its header in place of a count), fill.</summary>
    public virtual void Handle([AllowNull] ref NetStream rval)
    {
        if (rval is null) throw MissingValue("stream");
        int n = rval.Size;
        BufferErrors.CheckWriteCount(n, "nested stream"); // its signed 16-bit size header could not say more
        int total = 2 + SizeAlign4B(n);
        if (!BeginWrite(total)) return;
        var s = buffer.AsSpan(writePos, total);
        BinaryPrimitives.WriteUInt16LittleEndian(s, (ushort)NetVariant.VT_POINTER);
        rval.Buff.AsSpan(rval.ReadPos, n).CopyTo(s[2..]);
        s[(2 + n)..].Clear();
        EndWrite(total);
    }

    public virtual void Handle<T>([AllowNull] ref T rval) where T : class?, INetSerializable?, new()
    {
        if (rval is null) throw MissingValue(typeof(T).Name);
        rval.Serialize(this);
    }

    public virtual void Handle<T>([AllowNull] ref T[] rval) where T : class, INetSerializable, new()
    {
        NetSerializerIn.CheckElements(rval, rval?.Length ?? 0);
        BufferErrors.CheckWriteCount(rval.Length, "array");
        WriteUShort((ushort)rval.Length);
        for (int i = 0; i < rval.Length; i++) rval[i].Serialize(this);
    }

    public virtual void Handle([AllowNull] ref short[] rval) => WriteItems(rval, counted: true, 0, static (s, v) => s.PutWord(9, (ushort)v));
    public virtual void Handle([AllowNull] ref ushort[] rval) => WriteItems(rval, counted: true, 0, static (s, v) => s.PutWord(8, v));
    public virtual void Handle([AllowNull] ref int[] rval) => WriteItems(rval, counted: true, 0, static (s, v) => s.PutTagged32(17, (uint)v));
    public virtual void Handle([AllowNull] ref uint[] rval) => WriteItems(rval, counted: true, 0, static (s, v) => s.PutTagged32(16, v));
    public virtual void Handle([AllowNull] ref long[] rval) => WriteItems(rval, counted: true, 0, static (s, v) => s.WriteLong(ref v));
    public virtual void Handle([AllowNull] ref ulong[] rval) => WriteItems(rval, counted: true, 0, static (s, v) => s.WriteULong(ref v));
    public virtual void Handle([AllowNull] ref float[] rval) => WriteItems(rval, counted: true, 0, static (s, v) => s.Handle(ref v));
    public virtual void Handle([AllowNull] ref double[] rval) => WriteItems(rval, counted: true, 0, static (s, v) => s.Handle(ref v));

    public virtual void Handle([AllowNull] ref string rval, short strLen) => throw new NotImplementedException(NotImplementedText);
    public virtual void Handle([AllowNull] ref char[] rval, short valCount) => throw new NotImplementedException(NotImplementedText);
    public virtual void Handle([AllowNull] ref byte[] rval, int valCount) => throw new NotImplementedException(NotImplementedText);

    /// <summary>Tag 64, 16-bit valCount, valCount bytes from the buffer's read position, fill; its positions stay.</summary>
    public virtual void Handle([AllowNull] ref TBinaryData rval, int valCount)
    {
        if (rval is null) throw MissingValue("buffer");
        if (valCount < 0) throw new ArgumentOutOfRangeException(nameof(valCount), valCount, "count must not be negative");
        PutBlockFrom(64, rval, valCount);
    }

    public virtual void Handle([AllowNull] ref short[] rval, short valCount) => WriteItems(rval, counted: false, valCount, static (s, v) => s.PutWord(9, (ushort)v));
    public virtual void Handle([AllowNull] ref ushort[] rval, short valCount) => WriteItems(rval, counted: false, valCount, static (s, v) => s.PutWord(8, v));
    public virtual void Handle([AllowNull] ref int[] rval, short valCount) => WriteItems(rval, counted: false, valCount, static (s, v) => s.PutTagged32(17, (uint)v));
    public virtual void Handle([AllowNull] ref uint[] rval, short valCount) => WriteItems(rval, counted: false, valCount, static (s, v) => s.PutTagged32(16, v));
    public virtual void Handle([AllowNull] ref long[] rval, short valCount) => WriteItems(rval, counted: false, valCount, static (s, v) => s.WriteLong(ref v));
    public virtual void Handle([AllowNull] ref ulong[] rval, short valCount) => WriteItems(rval, counted: false, valCount, static (s, v) => s.WriteULong(ref v));
    public virtual void Handle([AllowNull] ref float[] rval, short valCount) => WriteItems(rval, counted: false, valCount, static (s, v) => s.Handle(ref v));
    public virtual void Handle([AllowNull] ref double[] rval, short valCount) => WriteItems(rval, counted: false, valCount, static (s, v) => s.Handle(ref v));

    public virtual void Handle<T>([AllowNull] ref T[] rval, short valCount) where T : class, INetSerializable, new()
    {
        if (rval is null) throw MissingValue("array");
        int n = NetSerializerIn.FixedCountOf(rval.Length, valCount);
        NetSerializerIn.CheckElements(rval, n);
        for (int i = 0; i < n; i++) rval[i].Serialize(this);
    }

    /// <summary><paramref name="byteCount"/> zero bytes.</summary>
    public virtual void Skip(int byteCount) => Fill(0, byteCount);

    public virtual INetStreamSerializerBase? GetStream() => throw new NotSupportedException(GetStreamText);

    void WriteItems<T>(T[]? items, bool counted, short valCount, Action<NetStreamIn, T> put)
    {
        if (items is null) throw MissingValue("array");
        int n;
        if (counted)
        {
            BufferErrors.CheckWriteCount(items.Length, "array");
            n = items.Length;
            WriteUShort((ushort)n);
        }
        else n = NetSerializerIn.FixedCountOf(items.Length, valCount);
        for (int i = 0; i < n; i++) put(this, items[i]);
    }
}
