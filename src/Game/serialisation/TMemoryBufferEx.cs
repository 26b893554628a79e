using System.Buffers.Binary;
using System.Text;
using CoreFoundation;

/// <summary>
/// Growable byte buffer with a write position and a read position: writes append at <see cref="WritePos"/>,
/// reads consume from <see cref="ReadPos"/>, the unread bytes are [ReadPos, WritePos). Numbers are
/// little-endian. The array is held by reference: adopting or sharing copies nothing, growth gives this buffer
/// a new array and leaves other holders on the old one. Every move of a position through a notifying write or
/// read, the <see cref="ReadPos"/> setter and <see cref="MoveDataToBegin"/> is reported to
/// <see cref="OnReadPosChange"/> / <see cref="OnWritePosChange"/>.
/// </summary>
public partial class TMemoryBufferEx : IDisposable
{
    protected byte[] buffer;
    protected int writePos;
    protected int readPos;
    protected int defaultSize = 1024;
    int memAlignSize = 1024;
    int needSize;
    bool isGettingSize;

    /// <summary>Called with the new read position.</summary>
    public Action<int>? OnReadPosChange;
    /// <summary>Called with the new write position.</summary>
    public Action<int>? OnWritePosChange;

    static TMemoryBufferEx? tempBuffer;
    protected static readonly Encoding encodingGBK = EncodeHelper.GetEncoder(EncodeHelper.GBK)!;

    const int FirstCapacity = 10240;
    const int LinearGrowthFrom = 65536;

    public TMemoryBufferEx() => buffer = new byte[FirstCapacity];

    /// <param name="initSize">capacity in bytes; -1 means the default size (1,024)</param>
    public TMemoryBufferEx(int initSize)
    {
        if (initSize < -1) throw new ArgumentOutOfRangeException(nameof(initSize), initSize, "capacity must be -1 (default) or at least 0");
        buffer = new byte[initSize == -1 ? defaultSize : initSize];
    }

    /// <summary>Adopts <paramref name="bufferIn"/>: read position 0, write position its length.</summary>
    public TMemoryBufferEx(byte[] bufferIn)
    {
        ArgumentNullException.ThrowIfNull(bufferIn);
        buffer = bufferIn;
        writePos = bufferIn.Length;
    }

    /// <summary>Adopts <paramref name="bufferIn"/> with the unread bytes [offset, offset + dataSize).</summary>
    public TMemoryBufferEx(byte[] bufferIn, int offset, int dataSize)
    {
        CheckRange(bufferIn, offset, dataSize);
        buffer = bufferIn;
        readPos = offset;
        writePos = offset + dataSize;
    }

    public byte[] Buff => buffer;
    public byte[] GetBuffer() => buffer;

    public int ReadPos
    {
        get => readPos;
        set
        {
            if (value > writePos) BufferErrors.Throw(BufferErrors.ReadPosSet);
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "read position must not be negative");
            readPos = value;
            OnReadPosChange?.Invoke(value);
        }
    }

    public int WritePos => writePos;
    public int Size => writePos - readPos;
    public int Capacity => buffer.Length;
    public int Space => buffer.Length - writePos;
    public int PreSpace => readPos;
    public virtual bool IsOpen => true;

    /// <summary>
    /// The shared scratch buffer (10,240 bytes, made on first use). Every operation that hands it out or decodes
    /// through it resets it first, so its content is valid only until the next such call on any buffer.
    /// </summary>
    public static TMemoryBufferEx TempBuffer => tempBuffer ??= new TMemoryBufferEx(FirstCapacity);

    public virtual void Open() { }
    public virtual void Close() { }
    protected virtual void Dispose(bool disposing) { }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    // ---- storage and positions ----

    /// <summary>
    /// Makes room for <paramref name="needSize"/> more bytes at <see cref="WritePos"/>: compacts when the bytes
    /// already read outnumber the bytes needed, otherwise grows (doubling up to 64 KiB, then 4 KiB steps).
    /// </summary>
    public void Reserve(int needSize)
    {
        if (needSize < 0) throw new ArgumentOutOfRangeException(nameof(needSize), needSize, "size must not be negative");
        int capacity = buffer.Length;
        if (capacity - writePos > needSize) return;
        if (readPos > needSize)
        {
            MoveDataToBegin();
            return;
        }
        if ((long)writePos + needSize > capacity)
        {
            Grow(needSize);
            return;
        }
        // The request fills the array exactly: compact only when a large part of it is already read.
        if (readPos > 4096 && readPos > capacity / 3) MoveDataToBegin();
    }

    void Grow(int needSize)
    {
        int unread = writePos - readPos;
        try
        {
            long want = (long)unread + needSize;
            long length = buffer.Length == 0 ? defaultSize : buffer.Length;
            while (length < want)
                length = length < LinearGrowthFrom ? length * 2 : length + 4L * memAlignSize;
            if (length > Array.MaxLength)
                throw new OutOfMemoryException($"Buffer of {want} bytes exceeds the largest array");
            var grown = new byte[length];
            Buffer.BlockCopy(buffer, readPos, grown, 0, unread);
            buffer = grown;
        }
        catch (OutOfMemoryException e)
        {
            LogEx.Info(e.Message);
            LogEx.Info(e.StackTrace);
            throw;
        }
        writePos = unread;
        readPos = 0;
    }

    /// <summary>Moves the unread bytes to index 0, then reports read position 0 and the new write position.</summary>
    public void MoveDataToBegin()
    {
        if (readPos == 0) return;
        int size = writePos - readPos;
        buffer.AsSpan(readPos, size).CopyTo(buffer);
        writePos = size;
        readPos = 0;
        OnReadPosChange?.Invoke(0);
        OnWritePosChange?.Invoke(writePos);
    }

    /// <summary>Both positions to 0; the array is kept; no callbacks.</summary>
    public virtual void Reset()
    {
        readPos = 0;
        writePos = 0;
    }

    /// <summary>Shares <paramref name="rhs"/>'s array and takes its positions; no callbacks; rhs unchanged.</summary>
    public virtual void Reset(TMemoryBufferEx rhs)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(rhs);
        }
        catch (ArgumentNullException e)
        {
            LogEx.Info(e.Message);
            LogEx.Info(e.StackTrace);
            throw;
        }
        ShareFrom(rhs);
    }

    /// <summary>The non-virtual core of <see cref="Reset(TMemoryBufferEx)"/>.</summary>
    private protected void ShareFrom(TMemoryBufferEx rhs)
    {
        buffer = rhs.buffer;
        writePos = rhs.writePos;
        readPos = rhs.readPos;
    }

    /// <summary>Adopts the array with the unread bytes [dataOffset, dataOffset + dataSize); no callbacks.</summary>
    public void Reset(byte[] newRefBuffer, int dataOffset, int dataSize)
    {
        CheckRange(newRefBuffer, dataOffset, dataSize);
        buffer = newRefBuffer;
        readPos = dataOffset;
        writePos = dataOffset + dataSize;
    }

    /// <summary>Becomes a copy of <paramref name="rhs"/>'s unread bytes at index 0; no callbacks; rhs unchanged.</summary>
    public void Clone(TMemoryBufferEx rhs)
    {
        ArgumentNullException.ThrowIfNull(rhs);
        byte[] source = rhs.buffer;
        int from = rhs.readPos, size = rhs.Size;
        Reset();
        readPos = 0;
        writePos = 0;
        Reserve(size);
        source.AsSpan(from, size).CopyTo(buffer);
        writePos = size;
    }

    /// <summary>A copy of the unread bytes; positions unchanged.</summary>
    public byte[] ToByteArray() => buffer.AsSpan(readPos, writePos - readPos).ToArray();

    /// <summary>A copy of the first <paramref name="readCount"/> unread bytes; positions unchanged.</summary>
    public byte[] ToByteArray(int readCount)
    {
        if ((uint)readCount > (uint)Size) throw new ArgumentOutOfRangeException(nameof(readCount), readCount, $"only {Size} bytes are unread");
        return buffer.AsSpan(readPos, readCount).ToArray();
    }

    /// <summary>Starts a dry run: writes from now on count their bytes and store nothing.</summary>
    public void GetSizeBegin()
    {
        needSize = 0;
        isGettingSize = true;
    }

    /// <summary>Ends the dry run and returns the bytes its writes counted.</summary>
    public int GetSizeEnd()
    {
        isGettingSize = false;
        return needSize;
    }

    static void CheckRange(byte[] array, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (offset < 0 || count < 0 || (long)offset + count > array.Length)
            throw new ArgumentOutOfRangeException(nameof(offset), $"range {offset} + {count} lies outside an array of {array.Length} bytes");
    }

    // ---- the write path ----

    /// <summary>Reserves n bytes; false in a dry run, where the bytes are only counted.</summary>
    private protected bool BeginWrite(int n)
    {
        if (n > writeLimit - writePos && !isGettingSize) RefuseWrite(n);
        Reserve(n);
        if (isGettingSize)
        {
            needSize += n;
            return false;
        }
        return true;
    }

    /// <summary>The write position above which <see cref="RefuseWrite"/> is asked first; a subclass whose
    /// size field is narrower than the array lowers it.</summary>
    private protected int writeLimit = int.MaxValue;

    /// <summary>Called before a write of <paramref name="n"/> bytes would pass <see cref="writeLimit"/>; throws to refuse it.</summary>
    private protected virtual void RefuseWrite(int n) { }

    private protected void EndWrite(int n)
    {
        writePos += n;
        OnWritePosChange?.Invoke(writePos);
    }

    /// <summary>
    /// Appends <paramref name="writeSize"/> bytes of <paramref name="buf"/> from <paramref name="srcOff"/>; with no
    /// buf the write position still advances and the skipped bytes keep what the array held.
    /// </summary>
    public virtual void Write(byte[]? buf, int srcOff, int writeSize)
    {
        if (buf is null)
        {
            if (writeSize < 0) throw new ArgumentOutOfRangeException(nameof(writeSize), writeSize, "size must not be negative");
        }
        else CheckRange(buf, srcOff, writeSize);
        if (!BeginWrite(writeSize)) return;
        if (buf is not null) Buffer.BlockCopy(buf, srcOff, buffer, writePos, writeSize);
        EndWrite(writeSize);
    }

    public virtual void Write(byte[] buf)
    {
        ArgumentNullException.ThrowIfNull(buf);
        Write(buf, 0, buf.Length);
    }

    /// <summary>Appends <paramref name="count"/> unread bytes of <paramref name="src"/> (which may be this buffer); its positions stay.</summary>
    private protected void WriteFrom(TMemoryBufferEx src, int count)
    {
        if ((uint)count > (uint)src.Size) throw new ArgumentOutOfRangeException(nameof(count), count, $"only {src.Size} bytes are unread");
        if (!BeginWrite(count)) return;
        // Read the source after the reservation: when it is this buffer, Reserve may have moved its bytes.
        Buffer.BlockCopy(src.buffer, src.readPos, buffer, writePos, count);
        EndWrite(count);
    }

    internal unsafe void WriteUnsafeBuff(byte* buf, int srcOff, int writeSize)
    {
        if (!BeginWrite(writeSize)) return;
        new ReadOnlySpan<byte>(buf + srcOff, writeSize).CopyTo(buffer.AsSpan(writePos));
        EndWrite(writeSize);
    }

    internal unsafe void WriteUnsafeBuffWithoutNotify(byte* buf, int srcOff, int writeSize)
    {
        if (!BeginWrite(writeSize)) return;
        new ReadOnlySpan<byte>(buf + srcOff, writeSize).CopyTo(buffer.AsSpan(writePos));
        writePos += writeSize;
    }

    void WriteByteWithoutNotify(byte val)
    {
        if (!BeginWrite(1)) return;
        buffer[writePos++] = val;
    }

    /// <summary>Appends <paramref name="count"/> copies of <paramref name="bt"/>.</summary>
    public void Fill(byte bt, int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "count must not be negative");
        if (!BeginWrite(count)) return;
        buffer.AsSpan(writePos, count).Fill(bt);
        EndWrite(count);
    }

    /// <summary>The low <paramref name="writeCount"/> (1 to 4) bytes of <paramref name="val"/>, least significant first.</summary>
    public void WriteBytes(int val, int writeCount)
    {
        if (writeCount is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(writeCount), writeCount, "1 to 4 bytes");
        if (!BeginWrite(writeCount)) return;
        for (int i = 0; i < writeCount; i++) buffer[writePos + i] = (byte)(val >> (8 * i));
        EndWrite(writeCount);
    }

    public void WriteSByte(sbyte val) => WriteByte((byte)val);

    public void WriteByte(byte val)
    {
        if (!BeginWrite(1)) return;
        buffer[writePos] = val;
        EndWrite(1);
    }

    public void WriteShort(short val) => WriteUShort((ushort)val);

    public void WriteUShort(ushort val)
    {
        if (!BeginWrite(2)) return;
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(writePos), val);
        EndWrite(2);
    }

    public void WriteInt(int val) => WriteUInt((uint)val);

    public void WriteUInt(uint val)
    {
        if (!BeginWrite(4)) return;
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(writePos), val);
        EndWrite(4);
    }

    public void WriteFloat(float val) => WriteUInt(BitConverter.SingleToUInt32Bits(val));

    public void WriteInt64(long val) => WriteUInt64((ulong)val);

    public void WriteUInt64(ulong val)
    {
        if (!BeginWrite(8)) return;
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(writePos), val);
        EndWrite(8);
    }

    public void WriteDouble(double val) => WriteUInt64(BitConverter.DoubleToUInt64Bits(val));

    // ---- the read path ----

    /// <summary>The read position when <paramref name="n"/> bytes are unread; else the read error, nothing moved.</summary>
    private protected int CheckUnread(int n, string errorText)
    {
        if (n > writePos - readPos) BufferErrors.Throw(errorText);
        return readPos;
    }

    private protected void AdvanceRead(int n)
    {
        readPos += n;
        OnReadPosChange?.Invoke(readPos);
    }

    /// <summary>Skips <paramref name="n"/> unread bytes (the error of <see cref="Read(byte[], int, int)"/> when they are missing).</summary>
    private protected void SkipRead(int n) => Read(null, 0, n);

    /// <summary>
    /// Moves <paramref name="count"/> unread bytes into <paramref name="dest"/> at its write position (its write
    /// callback fires), then advances this buffer's read position.
    /// </summary>
    private protected void ReadInto(TMemoryBufferEx dest, int count)
    {
        int from = CheckUnread(count, BufferErrors.Read);
        dest.Write(buffer, from, count);
        AdvanceRead(count);
    }

    /// <summary>Copies <paramref name="readSize"/> bytes into buf at outOffset; with no buf the bytes are skipped.</summary>
    public virtual int Read(byte[]? buf, int outOffset, int readSize)
    {
        if (readSize < 0) throw new ArgumentOutOfRangeException(nameof(readSize), readSize, "size must not be negative");
        int from = CheckUnread(readSize, BufferErrors.Read);
        if (buf is not null)
        {
            CheckRange(buf, outOffset, readSize);
            Buffer.BlockCopy(buffer, from, buf, outOffset, readSize);
        }
        AdvanceRead(readSize);
        return readSize;
    }

    internal unsafe void ReadUnsafeBuff(byte* buf, int destOff, int readSize)
    {
        int from = CheckUnread(readSize, BufferErrors.ReadUnsafeBuff);
        buffer.AsSpan(from, readSize).CopyTo(new Span<byte>(buf + destOff, readSize));
        AdvanceRead(readSize);
    }

    byte ReadByteWithoutNotify()
    {
        int from = CheckUnread(1, BufferErrors.ReadByte);
        readPos++;
        return buffer[from];
    }

    public sbyte ReadSByte()
    {
        int from = CheckUnread(1, BufferErrors.ReadSByte);
        sbyte v = (sbyte)buffer[from];
        AdvanceRead(1);
        return v;
    }

    public byte ReadByte()
    {
        int from = CheckUnread(1, BufferErrors.ReadByte);
        byte v = buffer[from];
        AdvanceRead(1);
        return v;
    }

    public short ReadShort() => (short)ReadUShort();

    public ushort ReadUShort()
    {
        int from = CheckUnread(2, BufferErrors.ReadUnsafeBuff);
        ushort v = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(from));
        AdvanceRead(2);
        return v;
    }

    public int ReadInt() => (int)ReadUInt();

    public uint ReadUInt()
    {
        int from = CheckUnread(4, BufferErrors.ReadUnsafeBuff);
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(from));
        AdvanceRead(4);
        return v;
    }

    public float ReadFloat() => BitConverter.UInt32BitsToSingle(ReadUInt());

    public long ReadInt64() => (long)ReadUInt64();

    public ulong ReadUInt64()
    {
        int from = CheckUnread(8, BufferErrors.ReadUnsafeBuff);
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(from));
        AdvanceRead(8);
        return v;
    }

    public double ReadDouble() => BitConverter.UInt64BitsToDouble(ReadUInt64());

    /// <summary>Moves <paramref name="readSize"/> bytes into the reset scratch buffer and returns it.</summary>
    public TMemoryBufferEx ReadToBuff(int readSize)
    {
        if (readSize < 0) throw new ArgumentOutOfRangeException(nameof(readSize), readSize, "size must not be negative");
        var temp = TempBuffer;
        temp.Reset();
        int from = CheckUnread(readSize, BufferErrors.Read);
        temp.Reserve(readSize);
        Buffer.BlockCopy(buffer, from, temp.buffer, 0, readSize);
        temp.writePos += readSize;
        AdvanceRead(readSize);
        return temp;
    }

    /// <summary>
    /// Moves the bytes up to and including the first <paramref name="untilByte"/> into the reset scratch buffer
    /// and returns it. When the bytes run out first, the read error is raised and what was taken stays consumed.
    /// </summary>
    public TMemoryBufferEx ReadToBuffUntil(byte untilByte)
    {
        var temp = TempBuffer;
        temp.Reset();
        int found = buffer.AsSpan(readPos, writePos - readPos).IndexOf(untilByte);
        if (found < 0)
        {
            temp.Reserve(writePos - readPos);
            Buffer.BlockCopy(buffer, readPos, temp.buffer, 0, writePos - readPos);
            temp.writePos = writePos - readPos;
            readPos = writePos;
            BufferErrors.Throw(BufferErrors.ReadByte);
        }
        int n = found + 1;
        temp.Reserve(n);
        Buffer.BlockCopy(buffer, readPos, temp.buffer, 0, n);
        temp.writePos = n;
        readPos += n;
        OnReadPosChange?.Invoke(readPos);
        return temp;
    }
}
