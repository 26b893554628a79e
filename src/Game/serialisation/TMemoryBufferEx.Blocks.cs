using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

// Block moves shared by the message serializers and the variant stream: runs of little-endian numbers in one
// copy, and the nested-stream body.
public partial class TMemoryBufferEx
{
    /// <summary>Appends the numbers as consecutive little-endian values in one write.</summary>
    private protected void WriteNumbers<T>(ReadOnlySpan<T> items) where T : unmanaged
    {
        int size = Unsafe.SizeOf<T>();
        int n = checked(items.Length * size);
        if (!BeginWrite(n)) return;
        var dest = buffer.AsSpan(writePos, n);
        MemoryMarshal.AsBytes(items).CopyTo(dest);
        if (!BitConverter.IsLittleEndian) ReverseEach(dest, size);
        EndWrite(n);
    }

    /// <summary>Reads consecutive little-endian values into <paramref name="items"/>; nothing moves when bytes are missing.</summary>
    private protected void ReadNumbers<T>(Span<T> items) where T : unmanaged
    {
        int size = Unsafe.SizeOf<T>();
        int n = items.Length * size;
        int from = CheckUnread(n, BufferErrors.ReadUnsafeBuff);
        var dest = MemoryMarshal.AsBytes(items);
        buffer.AsSpan(from, n).CopyTo(dest);
        if (!BitConverter.IsLittleEndian) ReverseEach(dest, size);
        AdvanceRead(n);
    }

    /// <summary>
    /// The fixed-count array read: the caller's array is reused when its length is <paramref name="count"/>,
    /// else a new one is made; it is assigned only once the bytes are known to be there.
    /// </summary>
    private protected void ReadNumbers<T>([AllowNull] ref T[] rval, int count) where T : unmanaged
    {
        CheckUnread(count * Unsafe.SizeOf<T>(), BufferErrors.ReadUnsafeBuff);
        if (rval is null || rval.Length != count) rval = new T[count];
        ReadNumbers<T>(rval);
    }

    static void ReverseEach(Span<byte> bytes, int size)
    {
        for (int i = 0; i < bytes.Length; i += size) bytes.Slice(i, size).Reverse();
    }

    /// <summary>
    /// A nested stream's body: signed 16-bit size and maximum size; the target (the caller's stream, reset, or a
    /// new one) receives a header holding the size twice and the next size - 4 bytes; when the maximum size
    /// exceeds the size the difference is skipped. Returns the maximum size.
    /// </summary>
    private protected int ReadNetStreamBody([AllowNull] ref NetStream rval)
    {
        int size = ReadShort();
        int maxSize = ReadShort();
        if (size < 4) BufferErrors.ThrowBadCount(size, "stream size");
        if (maxSize < 0) BufferErrors.ThrowBadCount(maxSize, "stream maximum size");
        CheckUnread(size - 4, BufferErrors.Read);
        if (rval is null) rval = new NetStream();
        else rval.Reset();
        rval.WriteShort((short)size);
        rval.WriteShort((short)size);
        ReadInto(rval, size - 4);
        if (maxSize > size) SkipRead(maxSize - size);
        return maxSize;
    }
}
