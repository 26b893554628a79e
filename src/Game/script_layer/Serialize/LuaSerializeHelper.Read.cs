using LuaBridge;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaLib;

public static unsafe partial class LuaSerializeHelper
{
    public const string UnsupportedKindError = "Lua序列化, 未支持的类型";
    public static readonly string ReadDepthError = $"Lua序列化, table嵌套过深 (tables nest deeper than {MaxDepth} levels)";
    const string ReadStackError = "Lua序列化, Lua栈空间不足 (no room on the Lua stack for a nested table)";

    static LuaState? readState;

    /// <summary>
    /// Pushes a new table filled from the unread records of <paramref name="dataBuff"/>, consuming them. The
    /// table ends at the end of the data or at a top-level byte <see cref="tblEnd"/>. Data that ends inside a
    /// record raises the buffer's read error; value kinds 6 and 7, nesting deeper than <see cref="MaxDepth"/>
    /// and counts beyond the unread bytes raise errors before anything is allocated for them. On an error the
    /// stack keeps what was pushed (the caller's protected call or the Lua error discards it).
    /// </summary>
    public static bool LoadTable(LuaState state, nint L, TBinaryData dataBuff)
    {
        ArgumentNullException.ThrowIfNull(dataBuff);
        LuaState? outer = readState; // a load from inside a load (a finaliser that loads) hands it back
        readState = state;
        try
        {
            // A blob that the pre-pass finds whole is read in one pass with every table made at its final
            // size; anything else (damaged data, a buffer that reports its reads) takes the record-by-record
            // reader, which raises each fault where it lies and consumes what it read before it.
            if (dataBuff.OnReadPosChange is not null || !ScanBlob(dataBuff.Buff.AsSpan(dataBuff.ReadPos, dataBuff.Size)))
                ReadRecords(L, dataBuff, 0);
            else
                ReadScanned(L, dataBuff);
        }
        finally
        {
            readState = outer;
        }
        return true;
    }

    static void ReadRecords(nint L, TBinaryData buff, int depth)
    {
        if (!lua_checkstack(L, 4)) throw new LuaSerializeException(ReadStackError);
        lua_createtable(L, 0, 0);
        while (buff.Size > 0)
        {
            byte header = buff.ReadByte();
            if (header == tblEnd) return;
            ReadKeyValInfo(header, out int keyKind, out int valKind, out int keyCode, out int valCode);
            if (valKind > (int)LuakvType.Table) throw new LuaSerializeException(UnsupportedKindError);
            Read(L, buff, keyKind == 0 ? LuakvType.String : LuakvType.Integer, keyCode, depth);
            Read(L, buff, (LuakvType)valKind, valCode, depth);
            lua_rawset(L, -3);
        }
    }

    /// <summary>Splits a header byte.</summary>
    public static void ReadKeyValInfo(byte header, out int keyKind, out int valKind, out int keyCode, out int valCode)
    {
        keyKind = header & 1;
        valKind = (header >> 1) & 7;
        keyCode = (header >> 4) & 3;
        valCode = header >> 6;
    }

    /// <summary>Reads one key or value of kind <paramref name="kind"/> and pushes it.</summary>
    public static void Read(nint L, TBinaryData buff, LuakvType kind, int code, int depth = 0)
    {
        switch (kind)
        {
            case LuakvType.String:
                ReadString(L, buff, code);
                break;
            case LuakvType.Integer:
                lua_pushinteger(L, ReadInteger(buff, code));
                break;
            case LuakvType.Number:
                lua_pushnumber(L, buff.ReadDouble());
                break;
            case LuakvType.Boolean:
                lua_pushboolean(L, code != 0);
                break;
            case LuakvType.Array:
                ReadArray(L, buff, code);
                break;
            case LuakvType.Table:
                if (depth + 1 > MaxDepth) throw new LuaSerializeException(ReadDepthError);
                ReadRecords(L, buff, depth + 1);
                break;
            default:
                throw new LuaSerializeException(UnsupportedKindError);
        }
    }

    /// <summary>An integer of code + 1 bytes: codes 0-2 unsigned, code 3 signed 32-bit.</summary>
    public static int ReadInteger(TBinaryData buff, int code) => code switch
    {
        0 => buff.ReadByte(),
        1 => buff.ReadUShort(),
        2 => buff.ReadUShort() | (buff.ReadByte() << 16),
        _ => buff.ReadInt(),
    };

    /// <summary>A string of code + 1 bytes (codes 0-2) or up to its 0 byte (code 3), pushed as UTF-8.</summary>
    public static void ReadString(nint L, TBinaryData buff, int code)
    {
        int pos = buff.ReadPos;
        int length, consumed;
        if (code < Code3)
        {
            length = consumed = code + 1;
            if (buff.Size < length) BufferErrors.Throw(BufferErrors.Read);
        }
        else
        {
            length = buff.Buff.AsSpan(pos, buff.Size).IndexOf((byte)0);
            if (length < 0)
            {
                // as the buffer's read-until: what was taken stays consumed
                buff.ReadPos = buff.WritePos;
                BufferErrors.Throw(BufferErrors.ReadByte);
            }
            consumed = length + 1;
        }
        PushGbk(L, new ReadOnlySpan<byte>(buff.Buff, pos, length));
        buff.ReadPos = pos + consumed;
    }

    static void PushGbk(nint L, ReadOnlySpan<byte> gbk)
    {
        if (System.Text.Ascii.IsValid(gbk))
        {
            lua_pushlstring(L, gbk);
            return;
        }
        byte[] direct = Grow(ref readScratch, GbkText.MaxUtf8Bytes(gbk.Length));
        if (GbkText.TryGbkToUtf8(gbk, direct, out int written))
        {
            lua_pushlstring(L, direct.AsSpan(0, written));
            return;
        }
        char[] chars = Chars(gbk.Length + 1);
        int nChars = Encoding.GetChars(gbk, chars);
        var text = new ReadOnlySpan<char>(chars, 0, nChars);
        byte[] utf8 = Grow(ref readScratch, Utf8.GetMaxByteCount(nChars));
        int n = Utf8.GetBytes(text, utf8);
        lua_pushlstring(L, utf8.AsSpan(0, n));
    }

    /// <summary>A byte count by the integer code, then that many bytes, pushed as a new blob buffer of exactly that capacity.</summary>
    static void ReadArray(nint L, TBinaryData buff, int code)
    {
        int count = ReadInteger(buff, code);
        if (count < 0) BufferErrors.ThrowBadCount(count, "blob buffer byte count");
        if (count > buff.Size) BufferErrors.Throw(BufferErrors.Read);
        var data = new TBinaryData(count);
        data.Write(buff.Buff, buff.ReadPos, count);
        buff.ReadPos += count;
        if (readState is null) throw new InvalidOperationException("a blob buffer value needs the bridge state to be pushed");
        readState.PushObject(L, data);
    }
}
