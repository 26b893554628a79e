/// <summary>The byte buffer that every user instantiates; the Lua table blob lives in one.</summary>
public class TBinaryData : TMemoryBufferEx
{
    public TBinaryData() { }

    /// <param name="initSize">capacity in bytes; -1 means the default size (1,024)</param>
    public TBinaryData(int initSize) : base(initSize) { }

    /// <summary><paramref name="size"/> rounded up to a multiple of 4.</summary>
    protected static int SizeAlign4B(int size) => (size + 3) & ~3;

    /// <summary>
    /// True while unread bytes remain (<see cref="TMemoryBufferEx.WritePos"/> differs from
    /// <see cref="TMemoryBufferEx.ReadPos"/>); false once everything written has been read. Callers rely on
    /// this sense, the reverse of what the name suggests.
    /// </summary>
    public virtual bool IsEmpty() => writePos != readPos;
}

/// <summary>A buffer that holds a variant stream (size header first, then variant items).</summary>
public class NetStream : TBinaryData
{
}
