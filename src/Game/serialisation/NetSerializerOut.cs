using System.Diagnostics.CodeAnalysis;

/// <summary>
/// Fixed-layout reader: each <c>Handle</c> takes back exactly what the writer's twin put. Missing bytes raise
/// the buffer's read errors; the values read before stay assigned, the one that failed keeps its old value.
/// </summary>
public class NetSerializerOut : TBinaryData, INetSerializerBase
{
    /// <summary>The embedded variant stream; none unless a subclass supplies one.</summary>
    protected INetStreamSerializerBase? stream;
    /// <summary>-1 until the variant part has begun, then the index just after its size header.</summary>
    protected int streamBegin = -1;

    public virtual void Handle(ref sbyte rval) => rval = ReadSByte();
    public virtual void Handle(ref byte rval) => rval = ReadByte();
    public virtual void Handle(ref short rval) => rval = ReadShort();
    public virtual void Handle(ref ushort rval) => rval = ReadUShort();
    public virtual void Handle(ref int rval) => rval = ReadInt();
    public virtual void Handle(ref uint rval) => rval = ReadUInt();
    public virtual void Handle(ref long rval) => rval = ReadInt64();
    public virtual void Handle(ref ulong rval) => rval = ReadUInt64();
    public virtual void Handle(ref float rval) => rval = ReadFloat();
    public virtual void Handle(ref double rval) => rval = ReadDouble();
    public virtual void Handle(ref bool rval) => rval = ReadByte() != 0;

    public virtual void Handle([AllowNull] ref string rval) => rval = ReadStringGBK();
    public virtual void Handle([AllowNull] ref char[] rval) => rval = ReadCharsGBK();

    /// <summary>Signed 16-bit count; the caller's array is reused when its length equals the count.</summary>
    public virtual void Handle([AllowNull] ref byte[] rval) => ReadFixedBytes(ref rval, ReadCount());

    /// <summary>Signed 16-bit count; the caller's buffer is reset and reused, or a new one made; the bytes land at index 0.</summary>
    public virtual void Handle([AllowNull] ref TBinaryData rval) => ReadBinary(ref rval, ReadCount());

    public virtual void Handle([AllowNull] ref NetStream rval) => ReadNetStreamBody(ref rval);

    public virtual void Handle<T>([AllowNull] ref T rval) where T : class?, INetSerializable?, new()
    {
        rval ??= new T();
        rval.Serialize(this);
    }

    public virtual void Handle<T>([AllowNull] ref T[] rval) where T : class, INetSerializable, new() => ReadElements(ref rval, ReadCount());

    public virtual void Handle([AllowNull] ref short[] rval) => ReadNumbers(ref rval, ReadCount());
    public virtual void Handle([AllowNull] ref ushort[] rval) => ReadNumbers(ref rval, ReadCount());
    public virtual void Handle([AllowNull] ref int[] rval) => ReadNumbers(ref rval, ReadCount());
    public virtual void Handle([AllowNull] ref uint[] rval) => ReadNumbers(ref rval, ReadCount());
    public virtual void Handle([AllowNull] ref long[] rval) => ReadNumbers(ref rval, ReadCount());
    public virtual void Handle([AllowNull] ref ulong[] rval) => ReadNumbers(ref rval, ReadCount());
    public virtual void Handle([AllowNull] ref float[] rval) => ReadNumbers(ref rval, ReadCount());
    public virtual void Handle([AllowNull] ref double[] rval) => ReadNumbers(ref rval, ReadCount());

    /// <summary>Fixed-width GBK field, decoded with its zero fill.</summary>
    public virtual void Handle([AllowNull] ref string rval, short strLen) => rval = ReadStringGBK(strLen);
    public virtual void Handle([AllowNull] ref char[] rval, short valCount) => rval = ReadCharsGBK(valCount);

    public virtual void Handle([AllowNull] ref byte[] rval, int valCount) => ReadFixedBytes(ref rval, BufferErrors.FixedCount(valCount));

    public virtual void Handle([AllowNull] ref TBinaryData rval, int valCount)
    {
        if (valCount < 0) throw new ArgumentOutOfRangeException(nameof(valCount), valCount, "count must not be negative");
        ReadBinary(ref rval, valCount);
    }

    public virtual void Handle([AllowNull] ref short[] rval, short valCount) => ReadNumbers(ref rval, BufferErrors.FixedCount(valCount));
    public virtual void Handle([AllowNull] ref ushort[] rval, short valCount) => ReadNumbers(ref rval, BufferErrors.FixedCount(valCount));
    public virtual void Handle([AllowNull] ref int[] rval, short valCount) => ReadNumbers(ref rval, BufferErrors.FixedCount(valCount));
    public virtual void Handle([AllowNull] ref uint[] rval, short valCount) => ReadNumbers(ref rval, BufferErrors.FixedCount(valCount));
    public virtual void Handle([AllowNull] ref long[] rval, short valCount) => ReadNumbers(ref rval, BufferErrors.FixedCount(valCount));
    public virtual void Handle([AllowNull] ref ulong[] rval, short valCount) => ReadNumbers(ref rval, BufferErrors.FixedCount(valCount));
    public virtual void Handle([AllowNull] ref float[] rval, short valCount) => ReadNumbers(ref rval, BufferErrors.FixedCount(valCount));
    public virtual void Handle([AllowNull] ref double[] rval, short valCount) => ReadNumbers(ref rval, BufferErrors.FixedCount(valCount));

    public virtual void Handle<T>([AllowNull] ref T[] rval, short valCount) where T : class, INetSerializable, new() =>
        ReadElements(ref rval, BufferErrors.FixedCount(valCount));

    /// <summary>Moves the read position on by <paramref name="byteCount"/>; a position past the written bytes is refused.</summary>
    public virtual void Skip(int byteCount) => ReadPos = readPos + byteCount;

    /// <summary>
    /// The variant stream attached at this buffer's positions. The first call reads the variant part's 4-byte
    /// size header; later calls only mark the header as read.
    /// </summary>
    public virtual INetStreamSerializerBase? GetStream()
    {
        if (stream is null) return null;
        var s = (NetStreamOut)stream;
        s.Reset(this);
        if (streamBegin == -1)
        {
            s.SkipHeader();
            streamBegin = s.ReadPos;
        }
        else s.HeaderSkiped = true;
        return s;
    }

    /// <summary>The next <see cref="GetStream"/> starts a new variant part.</summary>
    public void ResetStream() => streamBegin = -1;

    void ReadFixedBytes([AllowNull] ref byte[] rval, int count)
    {
        CheckUnread(count, BufferErrors.Read);
        if (rval is null || rval.Length != count) rval = new byte[count];
        Read(rval, 0, count);
    }

    void ReadBinary([AllowNull] ref TBinaryData rval, int count)
    {
        CheckUnread(count, BufferErrors.Read);
        if (rval is null) rval = new TBinaryData();
        else rval.Reset();
        ReadInto(rval, count);
    }

    void ReadElements<T>([AllowNull] ref T[] rval, int count) where T : class, INetSerializable, new()
    {
        if (rval is null || rval.Length != count) rval = new T[count];
        for (int i = 0; i < count; i++) Handle(ref rval[i]);
    }
}
