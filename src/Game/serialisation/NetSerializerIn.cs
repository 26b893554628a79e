using System.Diagnostics.CodeAnalysis;

/// <summary>
/// Fixed-layout writer: each handled value is put in its wire form, in call order, with no names or tags.
/// Values that cannot be written (a missing array, a count beyond 16 bits) are refused before any byte of
/// them is written.
/// </summary>
public class NetSerializerIn : TBinaryData, INetSerializerBase
{
    /// <summary>The embedded variant stream; none unless a subclass supplies one.</summary>
    protected INetStreamSerializerBase? stream;
    /// <summary>-1 until the variant part has begun, then the index of its size header.</summary>
    protected int streamBegin = -1;

    public virtual void Handle(ref sbyte rval) => WriteSByte(rval);
    public virtual void Handle(ref byte rval) => WriteByte(rval);
    public virtual void Handle(ref short rval) => WriteShort(rval);
    public virtual void Handle(ref ushort rval) => WriteUShort(rval);
    public virtual void Handle(ref int rval) => WriteInt(rval);
    public virtual void Handle(ref uint rval) => WriteUInt(rval);
    public virtual void Handle(ref long rval) => WriteInt64(rval);
    public virtual void Handle(ref ulong rval) => WriteUInt64(rval);
    public virtual void Handle(ref float rval) => WriteFloat(rval);
    public virtual void Handle(ref double rval) => WriteDouble(rval);
    public virtual void Handle(ref bool rval) => WriteByte(rval ? (byte)1 : (byte)0);

    /// <summary>Counted GBK text; a missing text is written as an empty one.</summary>
    public virtual void Handle([AllowNull] ref string rval) => WriteStringGBK(rval);
    public virtual void Handle([AllowNull] ref char[] rval) => WriteStringGBK(rval);

    public virtual void Handle([AllowNull] ref byte[] rval)
    {
        ArgumentNullException.ThrowIfNull(rval);
        BufferErrors.CheckWriteCount(rval.Length, "byte array");
        WriteUShort((ushort)rval.Length);
        Write(rval, 0, rval.Length);
    }

    /// <summary>16-bit count and the unread bytes; the buffer's positions stay.</summary>
    public virtual void Handle([AllowNull] ref TBinaryData rval)
    {
        ArgumentNullException.ThrowIfNull(rval);
        int size = rval.Size;
        BufferErrors.CheckWriteCount(size, "buffer");
        WriteUShort((ushort)size);
        WriteFrom(rval, size);
    }

    /// <summary>The nested stream's unread bytes as they are; its own size header takes the place of a count.</summary>
    public virtual void Handle([AllowNull] ref NetStream rval)
    {
        ArgumentNullException.ThrowIfNull(rval);
        BufferErrors.CheckWriteCount(rval.Size, "nested stream"); // its signed 16-bit size header could not say more
        WriteFrom(rval, rval.Size);
    }

    public virtual void Handle<T>([AllowNull] ref T rval) where T : class?, INetSerializable?, new()
    {
        ArgumentNullException.ThrowIfNull(rval);
        rval.Serialize(this);
    }

    public virtual void Handle<T>([AllowNull] ref T[] rval) where T : class, INetSerializable, new()
    {
        CheckElements(rval, rval?.Length ?? 0);
        BufferErrors.CheckWriteCount(rval.Length, "array");
        WriteUShort((ushort)rval.Length);
        WriteElements(rval, rval.Length);
    }

    public virtual void Handle([AllowNull] ref short[] rval) => WriteCountedNumbers<short>(rval);
    public virtual void Handle([AllowNull] ref ushort[] rval) => WriteCountedNumbers<ushort>(rval);
    public virtual void Handle([AllowNull] ref int[] rval) => WriteCountedNumbers<int>(rval);
    public virtual void Handle([AllowNull] ref uint[] rval) => WriteCountedNumbers<uint>(rval);
    public virtual void Handle([AllowNull] ref long[] rval) => WriteCountedNumbers<long>(rval);
    public virtual void Handle([AllowNull] ref ulong[] rval) => WriteCountedNumbers<ulong>(rval);
    public virtual void Handle([AllowNull] ref float[] rval) => WriteCountedNumbers<float>(rval);
    public virtual void Handle([AllowNull] ref double[] rval) => WriteCountedNumbers<double>(rval);

    /// <summary>Fixed-width GBK field of <paramref name="strLen"/> bytes.</summary>
    public virtual void Handle([AllowNull] ref string rval, short strLen) => WriteStringGBK(rval, strLen);
    public virtual void Handle([AllowNull] ref char[] rval, short valCount) => WriteStringGBK(rval, valCount);

    /// <summary>The first <paramref name="valCount"/> bytes of the array, no count.</summary>
    public virtual void Handle([AllowNull] ref byte[] rval, int valCount)
    {
        ArgumentNullException.ThrowIfNull(rval);
        int n = FixedCountOf(rval.Length, valCount);
        Write(rval, 0, n);
    }

    /// <summary><paramref name="valCount"/> bytes from the buffer's read position, no count; its positions stay.</summary>
    public virtual void Handle([AllowNull] ref TBinaryData rval, int valCount)
    {
        ArgumentNullException.ThrowIfNull(rval);
        WriteFrom(rval, valCount);
    }

    public virtual void Handle([AllowNull] ref short[] rval, short valCount) => WriteFixedNumbers<short>(rval, valCount);
    public virtual void Handle([AllowNull] ref ushort[] rval, short valCount) => WriteFixedNumbers<ushort>(rval, valCount);
    public virtual void Handle([AllowNull] ref int[] rval, short valCount) => WriteFixedNumbers<int>(rval, valCount);
    public virtual void Handle([AllowNull] ref uint[] rval, short valCount) => WriteFixedNumbers<uint>(rval, valCount);
    public virtual void Handle([AllowNull] ref long[] rval, short valCount) => WriteFixedNumbers<long>(rval, valCount);
    public virtual void Handle([AllowNull] ref ulong[] rval, short valCount) => WriteFixedNumbers<ulong>(rval, valCount);
    public virtual void Handle([AllowNull] ref float[] rval, short valCount) => WriteFixedNumbers<float>(rval, valCount);
    public virtual void Handle([AllowNull] ref double[] rval, short valCount) => WriteFixedNumbers<double>(rval, valCount);

    public virtual void Handle<T>([AllowNull] ref T[] rval, short valCount) where T : class, INetSerializable, new()
    {
        ArgumentNullException.ThrowIfNull(rval);
        int n = FixedCountOf(rval.Length, valCount);
        CheckElements(rval, n);
        WriteElements(rval, n);
    }

    /// <summary><paramref name="byteCount"/> zero bytes.</summary>
    public virtual void Skip(int byteCount) => Fill(0, byteCount);

    /// <summary>
    /// The variant stream, continuing on this buffer at its current positions. The first call writes the
    /// variant part's 4-byte size header; later calls re-attach the stream without a second header.
    /// </summary>
    public virtual INetStreamSerializerBase? GetStream()
    {
        if (stream is null) return null;
        var s = (NetStreamIn)stream;
        if (streamBegin == -1)
        {
            Reserve(4); // first, so that a compaction it makes cannot leave the header's place behind
            streamBegin = writePos;
            Fill(0, 4);
        }
        s.ResetToContinue(this);
        return s;
    }

    /// <summary>The next <see cref="GetStream"/> starts a new variant part.</summary>
    public void ResetStream() => streamBegin = -1;

    void WriteCountedNumbers<T>(T[]? rval) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(rval);
        BufferErrors.CheckWriteCount(rval.Length, "array");
        WriteUShort((ushort)rval.Length);
        WriteNumbers<T>(rval);
    }

    void WriteFixedNumbers<T>(T[]? rval, short valCount) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(rval);
        WriteNumbers<T>(rval.AsSpan(0, FixedCountOf(rval.Length, valCount)));
    }

    void WriteElements<T>(T[] items, int count) where T : class, INetSerializable, new()
    {
        for (int i = 0; i < count; i++) items[i].Serialize(this);
    }

    /// <summary>Every element must be there before the first byte is written.</summary>
    internal static void CheckElements<T>([NotNull] T[]? items, int count) where T : class
    {
        ArgumentNullException.ThrowIfNull(items);
        for (int i = 0; i < count; i++)
            if (items[i] is null) throw new ArgumentNullException(nameof(items), $"element {i} of the array is missing; nothing was written");
    }

    internal static int FixedCountOf(int length, int valCount)
    {
        int n = BufferErrors.FixedCount(valCount);
        if (n > length) throw new ArgumentOutOfRangeException(nameof(valCount), valCount, $"the array holds only {length} elements");
        return n;
    }
}
