namespace LuaLib;

/// <summary>
/// One key or value classified for writing. A value type, filled in place by the writer, so writing a table
/// allocates nothing per entry: the text of a <see cref="LuakvType.String"/> is either the Lua string itself
/// (<see cref="strPtr"/>, when it is plain ASCII and so already GBK) or GBK bytes in a reused scratch array
/// (<see cref="strBytes"/>); <see cref="strLen"/> counts them.
/// </summary>
public unsafe struct ValInfo
{
    /// <summary>A <see cref="LuakvType"/>.</summary>
    public int type;
    /// <summary>The 2-bit length code; for a Boolean the truth value.</summary>
    public int lenType;
    /// <summary>The integer, or the byte count of an Array.</summary>
    public int iVal;
    public double dbVal;
    /// <summary>GBK bytes of a String when they are not the Lua string's own bytes (null otherwise).</summary>
    public byte[]? strBytes;
    /// <summary>The Lua string's bytes when they serve as they are (plain ASCII).</summary>
    public byte* strPtr;
    public int strLen;
    /// <summary>The buffer of an Array value.</summary>
    public TBinaryData? tempData;
    /// <summary>Stack index of a Table value.</summary>
    public int tblIdx;
    /// <summary>The skip key handed down to a nested table.</summary>
    public string? tblFilter;

    public readonly LuakvType Kind => (LuakvType)type;

    /// <summary>The GBK bytes of a String.</summary>
    public readonly ReadOnlySpan<byte> StringBytes =>
        strPtr != null ? new ReadOnlySpan<byte>(strPtr, strLen) : strBytes.AsSpan(0, strLen);
}
