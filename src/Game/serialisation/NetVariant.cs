/// <summary>Tags of the variant items; the first byte of an item holds its tag.</summary>
public enum NetVariant
{
    VT_EMPTY = 0,
    VT_NULL = 1,
    VT_RPC_OP_LITE = 4,
    VT_WORD = 8,
    VT_SHORTINTEGER = 9,
    VT_U32_24 = 10,
    VT_I32_24 = 11,
    VT_U64_24 = 12,
    VT_I64_24 = 13,
    VT_DWORD = 16,
    VT_INTEGER = 17,
    VT_FLOAT = 18,
    VT_U64_56 = 26,
    VT_I64_56 = 27,
    VT_RPC_OP = 31,
    VT_QWORD = 32,
    VT_LARGINTEGER = 33,
    VT_DOUBLE = 34,
    VT_DATE64 = 35,
    VT_POINTER = 64,
    VT_STRING = 65,
    VT_BSTRING = 66,
    VT_UTF8 = 67,

    // Value kinds of the native side; they never appear in a stream.
    INT8 = (1 << 28) + 1,
    UINT8,
    INT16,
    UINT16,
    INT32,
    UINT32,
    INT64,
    UINT64,
    FLOAT,
    DOUBLE,
    STRING,
    RPCOP,
    NULL,
}

/// <summary>An untyped variant value: the tag, and the field that holds a value of that kind.</summary>
public struct BaseVariant
{
    /// <summary>A <see cref="NetVariant"/> tag.</summary>
    public byte type;
    /// <summary>Integers and operation numbers.</summary>
    public long lVal;
    /// <summary>Float and double values.</summary>
    public double dbVal;
    /// <summary>A byte array or a text.</summary>
    public object? obj;
}
