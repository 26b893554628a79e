using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using CoreFoundation;

/// <summary>
/// Variant stream reader. A typed number reader accepts the tags its writer produces (and the packed forms);
/// on any other tag the target keeps its value and only the tag byte is consumed. A reader of a standalone
/// stream calls <see cref="SkipHeader"/> before the first item.
/// </summary>
public class NetStreamOut : NetStream, INetStreamSerializerBase
{
    public int StreamSize;
    public int StreamMaxSize;
    public bool HeaderSkiped;

    const string NotImplementedText = "Not implemented.";
    const string WrongCharsType = "错误的类型, 与char[]不匹配";

    static readonly Encoding utf16 = EncodeHelper.GetEncoder(EncodeHelper.Unicode)!;
    static readonly Encoding utf8 = EncodeHelper.GetEncoder(EncodeHelper.UTF8)!;

    public override void Reset()
    {
        base.Reset();
        HeaderSkiped = false;
    }

    public override void Reset(TMemoryBufferEx rhs)
    {
        base.Reset(rhs);
        HeaderSkiped = false;
    }

    /// <summary>Unless already done: reads the size and the maximum size into <see cref="StreamSize"/> and <see cref="StreamMaxSize"/>.</summary>
    public void SkipHeader()
    {
        if (HeaderSkiped) return;
        StreamSize = ReadShort();
        StreamMaxSize = ReadShort();
        HeaderSkiped = true;
    }

    // ---- item building blocks ----

    /// <summary>The 16-bit value of a 4-byte item whose 16-bit tag is not checked.</summary>
    ushort TakeWord()
    {
        int p = CheckUnread(4, BufferErrors.ReadUnsafeBuff);
        ushort v = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(p + 2));
        AdvanceRead(4);
        return v;
    }

    /// <summary>The 32-bit value after a 4-byte head whose content is not checked.</summary>
    uint TakeAfterHead32()
    {
        int p = CheckUnread(8, BufferErrors.ReadUnsafeBuff);
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(p + 4));
        AdvanceRead(8);
        return v;
    }

    ulong TakeAfterHead64()
    {
        int p = CheckUnread(12, BufferErrors.ReadUnsafeBuff);
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(p + 4));
        AdvanceRead(12);
        return v;
    }

    /// <summary><paramref name="n"/> bytes after an already consumed tag byte, as an unsigned little-endian number.</summary>
    ulong TakeUnsigned(int n)
    {
        int p = CheckUnread(n, BufferErrors.ReadUnsafeBuff);
        ulong v = 0;
        for (int i = n - 1; i >= 0; i--) v = v << 8 | buffer[p + i];
        AdvanceRead(n);
        return v;
    }

    static Encoding? TextEncoding(int tag) => tag switch
    {
        65 => encodingGBK,
        66 => utf16,
        67 => utf8,
        _ => null,
    };

    void SkipFill(int counted) => SkipRead(SizeAlign4B(counted) - counted);

    /// <summary>Counted text (signed 16-bit count c, c bytes decoded), then the fill of c.</summary>
    string TakeText(Encoding encoding)
    {
        int c = 0;
        string text = DoReadString(encoding, ref c);
        SkipFill(c);
        return text;
    }

    byte[] TakeBytes()
    {
        int c = ReadCount();
        CheckUnread(c, BufferErrors.Read);
        var bytes = new byte[c];
        Read(bytes, 0, c);
        SkipFill(c);
        return bytes;
    }

    // ---- items ----

    public virtual void HandleRpcOP(ref uint opType) => opType = TakeAfterHead32();

    /// <summary>Reads the item whose tag comes next into the matching field; an unknown tag sets only <c>type</c>.</summary>
    public virtual void Handle(ref BaseVariant rval)
    {
        rval.type = ReadByte();
        ReadPos = readPos - 1;
        switch (rval.type)
        {
            case 0 or 1: SkipRead(4); break;
            case 8: rval.lVal = TakeWord(); break;
            case 9: rval.lVal = (short)TakeWord(); break;
            case 10 or 16: { uint u = 0; Handle(ref u); rval.lVal = u; break; }
            case 11 or 17: { int i = 0; Handle(ref i); rval.lVal = i; break; }
            case 12 or 26 or 32: { ulong u = 0; ReadULong(ref u); rval.lVal = (long)u; break; }
            case 13 or 27 or 33: { long l = 0; ReadLong(ref l); rval.lVal = l; break; }
            case 18: { float f = 0; Handle(ref f); rval.dbVal = f; break; }
            case 31: { uint op = 0; HandleRpcOP(ref op); rval.lVal = op; break; }
            case 34: { double d = 0; Handle(ref d); rval.dbVal = d; break; }
            case 64: { byte[]? bytes = null; Handle(ref bytes); rval.obj = bytes; break; }
            case 65 or 66 or 67: { string? text = null; Handle(ref text); rval.obj = text; break; }
        }
    }

    /// <summary>Skips one item by its tag; a tag outside the known sizes consumes only the tag byte.</summary>
    public virtual void SkipVariant()
    {
        byte tag = ReadByte();
        switch (tag)
        {
            case 0 or 1 or (>= 8 and <= 13): SkipRead(3); break;
            case 16 or 17 or 18 or 26 or 27 or 31: SkipRead(7); break;
            case 32 or 33 or 34: SkipRead(11); break;
            case 64:
            {
                SkipRead(1);
                int c = ReadCount();
                SkipRead(SizeAlign4B(c));
                break;
            }
            case 65 or 66 or 67:
            {
                SkipRead(1);
                int c = ReadCount();
                SkipRead(c);
                SkipFill(c);
                break;
            }
        }
    }

    public void ReadLong(ref long rval)
    {
        switch (ReadByte())
        {
            case 13: rval = (long)(TakeUnsigned(3) << 40) >> 40; break;
            case 27: rval = (long)(TakeUnsigned(7) << 8) >> 8; break;
            case 33: rval = (long)TakeAfterHead64After(); break;
        }
    }

    public void ReadULong(ref ulong rval)
    {
        switch (ReadByte())
        {
            case 12: rval = TakeUnsigned(3); break;
            case 26: rval = TakeUnsigned(7); break;
            case 32: rval = TakeAfterHead64After(); break;
        }
    }

    /// <summary>The 64-bit value of a 12-byte item whose tag byte is already consumed.</summary>
    ulong TakeAfterHead64After()
    {
        int p = CheckUnread(11, BufferErrors.ReadUnsafeBuff);
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(p + 3));
        AdvanceRead(11);
        return v;
    }

    /// <summary>A new buffer holding the next signed-16-bit-counted bytes; their fill is skipped.</summary>
    public TBinaryData ReadBinaryAlign4B()
    {
        int c = ReadCount();
        CheckUnread(c, BufferErrors.Read);
        var data = new TBinaryData(c);
        ReadInto(data, c);
        SkipFill(c);
        return data;
    }

    /// <summary>Counted text in encoding number <paramref name="flag"/>; the fill of the count is skipped.</summary>
    public string ReadStringAlign4B(short flag)
    {
        var encoding = EncodeHelper.GetEncoder(flag) ?? throw new ArgumentException(NetStreamIn.WrongStringType);
        return TakeText(encoding);
    }

    public virtual void Handle(ref sbyte rval) => rval = (sbyte)TakeWord();
    public virtual void Handle(ref byte rval) => rval = (byte)TakeWord();
    public virtual void Handle(ref short rval) => rval = (short)TakeWord();
    public virtual void Handle(ref ushort rval) => rval = TakeWord();
    public virtual void Handle(ref bool rval) => rval = TakeWord() != 0;

    public virtual void Handle(ref int rval)
    {
        switch (ReadByte())
        {
            case 11: rval = (int)TakeUnsigned(3) << 8 >> 8; break;
            case 17 or 31: rval = (int)TakeUnsigned32After(); break;
        }
    }

    public virtual void Handle(ref uint rval)
    {
        switch (ReadByte())
        {
            case 10: rval = (uint)TakeUnsigned(3); break;
            case 16: rval = TakeUnsigned32After(); break;
        }
    }

    /// <summary>The 32-bit value of an 8-byte item whose tag byte is already consumed.</summary>
    uint TakeUnsigned32After()
    {
        int p = CheckUnread(7, BufferErrors.ReadUnsafeBuff);
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(p + 3));
        AdvanceRead(7);
        return v;
    }

    public virtual void Handle(ref long rval) => ReadLong(ref rval);
    public virtual void Handle(ref ulong rval) => ReadULong(ref rval);
    public virtual void Handle(ref float rval) => rval = BitConverter.UInt32BitsToSingle(TakeAfterHead32());
    public virtual void Handle(ref double rval) => rval = BitConverter.UInt64BitsToDouble(TakeAfterHead64());

    /// <summary>Text item of tag 65 (GBK), 66 (UTF-16) or 67 (UTF-8); the text keeps its terminating U+0000.</summary>
    public virtual void Handle([AllowNull] ref string rval)
    {
        var encoding = TextEncoding(ReadUShort());
        if (encoding is null)
        {
            LogEx.Error(NetStreamIn.WrongStringType);
            return;
        }
        rval = TakeText(encoding);
    }

    public virtual void Handle([AllowNull] ref char[] rval)
    {
        var encoding = TextEncoding(ReadUShort());
        if (encoding is null)
        {
            LogEx.Error(WrongCharsType);
            return;
        }
        int c = 0;
        rval = DoReadChars(encoding, ref c);
        SkipFill(c);
    }

    /// <summary>Always a new array.</summary>
    public virtual void Handle([AllowNull] ref byte[] rval)
    {
        ReadUShort();
        rval = TakeBytes();
    }

    public virtual void Handle([AllowNull] ref TBinaryData rval)
    {
        ReadUShort();
        int c = ReadCount();
        CheckUnread(c, BufferErrors.Read);
        if (rval is null) rval = new TBinaryData();
        else rval.Reset();
        ReadInto(rval, c);
        SkipFill(c);
    }

    /// <summary>Nested stream (pass a <see cref="NetStreamOut"/> to read its items), then the fill of its maximum size.</summary>
    public virtual void Handle([AllowNull] ref NetStream rval)
    {
        ReadUShort();
        int maxSize = ReadNetStreamBody(ref rval);
        SkipFill(maxSize);
    }

    public virtual void Handle<T>([AllowNull] ref T rval) where T : class?, INetSerializable?, new()
    {
        rval ??= new T();
        rval.Serialize(this);
    }

    /// <summary>Signed 16-bit count, always a new array, each element made and read.</summary>
    public virtual void Handle<T>([AllowNull] ref T[] rval) where T : class, INetSerializable, new()
    {
        int n = ReadCount();
        rval = new T[n];
        for (int i = 0; i < n; i++) Handle(ref rval[i]);
    }

    public virtual void Handle([AllowNull] ref short[] rval) => rval = ReadItems<short>(null, ReadCount(), static (s, ref v) => s.Handle(ref v));
    public virtual void Handle([AllowNull] ref ushort[] rval) => rval = ReadItems<ushort>(null, ReadCount(), static (s, ref v) => s.Handle(ref v));
    public virtual void Handle([AllowNull] ref int[] rval) => rval = ReadItems<int>(null, ReadCount(), static (s, ref v) => s.Handle(ref v));
    public virtual void Handle([AllowNull] ref uint[] rval) => rval = ReadItems<uint>(null, ReadCount(), static (s, ref v) => s.Handle(ref v));
    public virtual void Handle([AllowNull] ref long[] rval) => rval = ReadItems<long>(null, ReadCount(), static (s, ref v) => s.Handle(ref v));
    public virtual void Handle([AllowNull] ref ulong[] rval) => rval = ReadItems<ulong>(null, ReadCount(), static (s, ref v) => s.Handle(ref v));
    public virtual void Handle([AllowNull] ref float[] rval) => rval = ReadItems<float>(null, ReadCount(), static (s, ref v) => s.Handle(ref v));
    public virtual void Handle([AllowNull] ref double[] rval) => rval = ReadItems<double>(null, ReadCount(), static (s, ref v) => s.Handle(ref v));

    public virtual void Handle([AllowNull] ref string rval, short strLen) => throw new NotImplementedException(NotImplementedText);
    public virtual void Handle([AllowNull] ref char[] rval, short valCount) => throw new NotImplementedException(NotImplementedText);
    public virtual void Handle([AllowNull] ref byte[] rval, int valCount) => throw new NotImplementedException(NotImplementedText);
    public virtual void Handle([AllowNull] ref TBinaryData rval, int valCount) => throw new NotImplementedException(NotImplementedText);

    public virtual void Handle([AllowNull] ref short[] rval, short valCount) => rval = ReadItems(rval, BufferErrors.FixedCount(valCount), static (s, ref v) => s.Handle(ref v));
    public virtual void Handle([AllowNull] ref ushort[] rval, short valCount) => rval = ReadItems(rval, BufferErrors.FixedCount(valCount), static (s, ref v) => s.Handle(ref v));
    public virtual void Handle([AllowNull] ref int[] rval, short valCount) => rval = ReadItems(rval, BufferErrors.FixedCount(valCount), static (s, ref v) => s.Handle(ref v));
    public virtual void Handle([AllowNull] ref uint[] rval, short valCount) => rval = ReadItems(rval, BufferErrors.FixedCount(valCount), static (s, ref v) => s.Handle(ref v));
    public virtual void Handle([AllowNull] ref long[] rval, short valCount) => rval = ReadItems(rval, BufferErrors.FixedCount(valCount), static (s, ref v) => s.Handle(ref v));
    public virtual void Handle([AllowNull] ref ulong[] rval, short valCount) => rval = ReadItems(rval, BufferErrors.FixedCount(valCount), static (s, ref v) => s.Handle(ref v));
    public virtual void Handle([AllowNull] ref float[] rval, short valCount) => rval = ReadItems(rval, BufferErrors.FixedCount(valCount), static (s, ref v) => s.Handle(ref v));
    public virtual void Handle([AllowNull] ref double[] rval, short valCount) => rval = ReadItems(rval, BufferErrors.FixedCount(valCount), static (s, ref v) => s.Handle(ref v));

    /// <summary>The caller's array is reused when its length is valCount, else a new one; each element made and read.</summary>
    public virtual void Handle<T>([AllowNull] ref T[] rval, short valCount) where T : class, INetSerializable, new()
    {
        int n = BufferErrors.FixedCount(valCount);
        if (rval is null || rval.Length != n) rval = new T[n];
        for (int i = 0; i < n; i++) Handle(ref rval[i]);
    }

    /// <summary>Moves the read position on by <paramref name="byteCount"/>; a position past the written bytes is refused.</summary>
    public virtual void Skip(int byteCount) => ReadPos = readPos + byteCount;

    public virtual INetStreamSerializerBase? GetStream() => throw new NotSupportedException(NetStreamIn.GetStreamText);

    delegate void ItemReader<T>(NetStreamOut stream, ref T value);

    /// <summary>Reads <paramref name="count"/> items into <paramref name="reuse"/> when its length fits, else into a new array.</summary>
    T[] ReadItems<T>(T[]? reuse, int count, ItemReader<T> read)
    {
        var items = reuse is not null && reuse.Length == count ? reuse : new T[count];
        for (int i = 0; i < count; i++) read(this, ref items[i]);
        return items;
    }
}
