using System.Text;
using CoreFoundation;
using LuaBridge;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaLib;

public static unsafe partial class LuaSerializeHelper
{
    public const string UserdataError = "lua_TblSaveToBlob: 参数不正确，table中含有userdata";
    public const string SelfReferenceError = "lua_TblSaveToBlob: table中含有自身引用 (a table that contains itself has no blob form)";
    public const string ZeroByteError = "lua_TblSaveToBlob: 字符串含有0字节 (a string of 4 or more GBK bytes holding a zero byte cannot be stored)";
    public static readonly string DepthError = $"lua_TblSaveToBlob: table嵌套过深 (tables nest deeper than {MaxDepth} levels)";
    const string StackError = "lua_TblSaveToBlob: Lua栈空间不足 (no room on the Lua stack for a nested table)";

    // state of the call in progress (main thread only)
    static LuaState? writeState;
    static byte[]? filterBytes;
    static int skippedPairs, replacedChars;
    static readonly nint[] path = new nint[MaxDepth + 1];

    /// <summary>
    /// Writes the records of the table at the top of <paramref name="L"/>'s stack into <paramref name="binBuff"/>,
    /// leaving out every pair whose string key equals <paramref name="filter"/> (at every depth). Pairs that
    /// have no blob form (keys that are neither strings nor 32-bit integers, function or thread values) are
    /// left out with one warning per call; characters GBK cannot hold become '?' with one warning. A table that
    /// contains itself, nesting deeper than <see cref="MaxDepth"/>, a userdata that is no blob buffer and a long
    /// string holding a zero byte raise <see cref="LuaSerializeException"/>, with the records written before
    /// the fault left in the buffer. The stack is as it was on return.
    /// </summary>
    public static bool SaveTable(LuaState state, nint L, TBinaryData binBuff, string? filter)
    {
        byte[]? bytes = filter is null ? null : Utf8.GetBytes(filter);
        return SaveTable(state, L, binBuff, bytes);
    }

    /// <summary>As <see cref="SaveTable(LuaState, nint, TBinaryData, string?)"/> with the skip key as the raw bytes of a Lua string.</summary>
    public static bool SaveTable(LuaState state, nint L, TBinaryData binBuff, byte[]? filter)
    {
        ArgumentNullException.ThrowIfNull(binBuff);
        if (lua_type(L, -1) != LuaTypes.Table) throw new ArgumentException("SaveTable needs a table at the top of the stack");
        writeState = state;
        filterBytes = filter;
        skippedPairs = 0;
        replacedChars = 0;
        int top = lua_gettop(L);
        try
        {
            WriteRecords(L, binBuff, top, 0);
        }
        finally
        {
            lua_settop(L, top);
            writeState = null;
            filterBytes = null;
            if (skippedPairs > 0)
                LogEx.Warning($"lua_TblSaveToBlob: {skippedPairs} pair(s) left out of the blob (keys other than strings and 32-bit integers, function, thread or light userdata values)");
            if (replacedChars > 0)
                LogEx.Warning($"lua_TblSaveToBlob: {replacedChars} character(s) that GBK cannot hold were stored as '?'");
        }
        return true;
    }

    /// <summary>The records of the table at stack index <paramref name="tbl"/> (absolute).</summary>
    static void WriteRecords(nint L, TBinaryData buff, int tbl, int depth)
    {
        nint self = lua_topointer(L, tbl);
        for (int i = 0; i < depth; i++)
            if (path[i] == self) throw new LuaSerializeException(SelfReferenceError);
        path[depth] = self;

        ValInfo key = default, val = default;
        lua_pushnil(L);
        while (lua_next(L, tbl) != 0)
        {
            if (GetKeyInfo(L, ref key) && GetValInfo(L, ref val))
                Write(L, buff, in key, in val, depth);
            lua_pop(L, 1);
        }
    }

    /// <summary>Classifies the key at -2; false leaves the pair out.</summary>
    public static bool GetKeyInfo(nint L, ref ValInfo info)
    {
        switch (lua_type(L, -2))
        {
            case LuaTypes.Number:
            {
                double d = lua_tonumber(L, -2);
                int i = Int32Convert.FromNumber(d);
                if (i != d) break;
                GetInfo(ref info, i);
                return true;
            }
            case LuaTypes.String:
            {
                byte* p = lua_tostringbytes(L, -2, out nuint len);
                var raw = new ReadOnlySpan<byte>(p, (int)len);
                if (filterBytes is not null && raw.SequenceEqual(filterBytes)) return false; // skipped on purpose
                GetInfo(ref info, p, (int)len, ref keyScratch);
                return true;
            }
        }
        skippedPairs++;
        return false;
    }

    /// <summary>Classifies the value at -1; false leaves the pair out.</summary>
    public static bool GetValInfo(nint L, ref ValInfo info)
    {
        switch (lua_type(L, -1))
        {
            case LuaTypes.Boolean:
                GetInfo(ref info, lua_toboolean(L, -1));
                return true;
            case LuaTypes.Number:
            {
                double d = lua_tonumber(L, -1);
                int i = Int32Convert.FromNumber(d);
                if (i == d) GetInfo(ref info, i);
                else GetInfo(ref info, d);
                return true;
            }
            case LuaTypes.String:
            {
                byte* p = lua_tostringbytes(L, -1, out nuint len);
                GetInfo(ref info, p, (int)len, ref valScratch);
                return true;
            }
            case LuaTypes.Table:
                GetInfo(ref info, lua_gettop(L), null);
                return true;
            case LuaTypes.UserData:
                if (writeState?.ToNativeObject(L, -1) is not TBinaryData data) throw new LuaSerializeException(UserdataError);
                GetInfo(ref info, data);
                return true;
        }
        skippedPairs++;
        return false;
    }

    // ---- the GetInfo family

    public static void GetInfo(ref ValInfo info, int value)
    {
        info = default;
        info.type = (int)LuakvType.Integer;
        info.iVal = value;
        info.lenType = IntegerCode(value);
    }

    public static void GetInfo(ref ValInfo info, double value)
    {
        info = default;
        info.type = (int)LuakvType.Number;
        info.dbVal = value;
        info.lenType = Code3;
    }

    public static void GetInfo(ref ValInfo info, bool value)
    {
        info = default;
        info.type = (int)LuakvType.Boolean;
        info.lenType = value ? 1 : 0;
    }

    public static void GetInfo(ref ValInfo info, TBinaryData data)
    {
        info = default;
        info.type = (int)LuakvType.Array;
        info.tempData = data;
        info.iVal = data.Size;
        info.lenType = IntegerCode(data.Size);
    }

    public static void GetInfo(ref ValInfo info, int tableIndex, string? filter)
    {
        info = default;
        info.type = (int)LuakvType.Table;
        info.tblIdx = tableIndex;
        info.tblFilter = filter;
    }

    /// <summary>A string given as text: its GBK bytes.</summary>
    public static void GetInfo(ref ValInfo info, string text)
    {
        byte[] utf8 = Utf8.GetBytes(text);
        fixed (byte* p = utf8) GetInfo(ref info, p, utf8.Length, ref valScratch);
        if (info.strPtr != null) // the array above dies with this call: keep the bytes in the scratch instead
        {
            byte[] s = Grow(ref valScratch, info.strLen);
            new ReadOnlySpan<byte>(info.strPtr, info.strLen).CopyTo(s);
            info.strPtr = null;
            info.strBytes = s;
        }
    }

    /// <summary>A Lua string (UTF-8 text): plain ASCII is already GBK and is used in place; anything else is
    /// encoded into <paramref name="scratch"/>.</summary>
    static void GetInfo(ref ValInfo info, byte* utf8, int len, ref byte[] scratch)
    {
        info = default;
        info.type = (int)LuakvType.String;
        var src = new ReadOnlySpan<byte>(utf8, len);
        if (System.Text.Ascii.IsValid(src))
        {
            info.strPtr = utf8;
            info.strLen = len;
        }
        else if (GbkText.TryUtf8ToGbk(src, Grow(ref scratch, len), out int direct))
        {
            // every character has a two-byte GBK form: nothing replaced
            info.strBytes = scratch;
            info.strLen = direct;
        }
        else
        {
            char[] chars = Chars(len + 1);
            int nChars = Utf8.GetChars(src, chars);
            var text = new ReadOnlySpan<char>(chars, 0, nChars);
            byte[] dst = Grow(ref scratch, Encoding.GetMaxByteCount(nChars));
            int n = Encoding.GetBytes(text, dst);
            // '?' (0x3F) is never a GBK trail byte, so any '?' beyond those of the text is a replacement
            int extra = dst.AsSpan(0, n).Count((byte)'?') - text.Count('?');
            if (extra > 0) replacedChars += extra;
            info.strBytes = dst;
            info.strLen = n;
        }
        if (info.strLen >= 4 && info.StringBytes.Contains((byte)0)) throw new LuaSerializeException(ZeroByteError);
        info.lenType = StringCode(info.strLen);
    }

    // ---- writing

    /// <summary>One record: header, key, value. A Table value writes its records and the end byte.</summary>
    public static void Write(nint L, TBinaryData buff, in ValInfo keyInfo, in ValInfo valInfo) => Write(L, buff, keyInfo, valInfo, 0);

    static void Write(nint L, TBinaryData buff, in ValInfo keyInfo, in ValInfo valInfo, int depth)
    {
        if (buff.OnWritePosChange is null && valInfo.type != (int)LuakvType.Array)
        {
            WriteStaged(L, buff, keyInfo, valInfo, depth);
            return;
        }
        Ahead(buff, 1 + ScalarSize(keyInfo) + (valInfo.type == (int)LuakvType.Array ? 4 + valInfo.iVal : ScalarSize(valInfo)));
        buff.WriteByte(Header(keyInfo, valInfo));
        Write(L, buff, keyInfo);
        if (valInfo.type != (int)LuakvType.Table)
        {
            Write(L, buff, valInfo);
            return;
        }
        if (depth + 1 > MaxDepth) throw new LuaSerializeException(DepthError);
        if (!lua_checkstack(L, 4)) throw new LuaSerializeException(StackError);
        WriteRecords(L, buff, valInfo.tblIdx, depth + 1);
        buff.WriteByte(tblEnd);
    }

    /// <summary>
    /// A record put together in scratch and appended in one write: the same bytes as field by field, for a
    /// buffer that does not report each write. A Table value appends its header and key, then its records.
    /// </summary>
    static void WriteStaged(nint L, TBinaryData buff, in ValInfo keyInfo, in ValInfo valInfo, int depth)
    {
        bool table = valInfo.type == (int)LuakvType.Table;
        int n = 1 + ScalarSize(keyInfo) + (table ? 0 : ScalarSize(valInfo));
        byte[] rec = Grow(ref recordScratch, n);
        rec[0] = Header(keyInfo, valInfo);
        int at = 1 + PutScalar(rec.AsSpan(1), keyInfo);
        if (!table) at += PutScalar(rec.AsSpan(at), valInfo);
        Ahead(buff, at);
        fixed (byte* p = rec) buff.WriteUnsafeBuff(p, 0, at);
        if (!table) return;
        if (depth + 1 > MaxDepth) throw new LuaSerializeException(DepthError);
        if (!lua_checkstack(L, 4)) throw new LuaSerializeException(StackError);
        WriteRecords(L, buff, valInfo.tblIdx, depth + 1);
        Ahead(buff, 1);
        buff.WriteByte(tblEnd);
    }

    /// <summary>
    /// Makes room for the next <paramref name="need"/> bytes ahead of time. Past 64 KiB the buffer's own rule
    /// grows it 4 KiB at a time, and each growth copies the whole blob so far: a large table would cost time
    /// quadratic in its size. Asking for as much again as the blob holds makes each growth at least double
    /// the array (the rule itself stays as it is), so the copies add up to a small multiple of the blob.
    /// </summary>
    static void Ahead(TBinaryData buff, int need)
    {
        if (buff.WritePos + need <= buff.Capacity) return;
        buff.Reserve(buff.Size + need);
    }

    static byte[] recordScratch = new byte[256];

    /// <summary>Bytes of a String, Integer, Number or Boolean key or value.</summary>
    static int ScalarSize(in ValInfo info) => (LuakvType)info.type switch
    {
        LuakvType.String => info.strLen + (info.lenType == Code3 ? 1 : 0),
        LuakvType.Integer => info.lenType + 1,
        LuakvType.Number => 8,
        _ => 0,
    };

    static int PutScalar(Span<byte> dst, in ValInfo info)
    {
        switch ((LuakvType)info.type)
        {
            case LuakvType.String:
                info.StringBytes.CopyTo(dst);
                if (info.lenType != Code3) return info.strLen;
                dst[info.strLen] = 0;
                return info.strLen + 1;
            case LuakvType.Integer:
                for (int i = 0; i <= info.lenType; i++) dst[i] = (byte)(info.iVal >> (8 * i));
                return info.lenType + 1;
            case LuakvType.Number:
                System.Buffers.Binary.BinaryPrimitives.WriteDoubleLittleEndian(dst, info.dbVal);
                return 8;
            default:
                return 0;
        }
    }

    /// <summary>One key or value (not a Table).</summary>
    public static void Write(nint L, TBinaryData buff, in ValInfo info)
    {
        switch ((LuakvType)info.type)
        {
            case LuakvType.String:
                WriteBytes(buff, info.StringBytes);
                if (info.lenType == Code3) buff.WriteByte(0);
                break;
            case LuakvType.Integer:
                WriteInteger(buff, info.iVal, info.lenType);
                break;
            case LuakvType.Number:
                buff.WriteDouble(info.dbVal);
                break;
            case LuakvType.Boolean:
                break;
            case LuakvType.Array:
                WriteInteger(buff, info.iVal, info.lenType);
                WriteArray(buff, info.tempData!, info.iVal);
                break;
            default:
                throw new ArgumentException($"a {(LuakvType)info.type} has no single-value form");
        }
    }

    static void WriteInteger(TBinaryData buff, int value, int code)
    {
        switch (code)
        {
            case 0: buff.WriteByte((byte)value); break;
            case 1: buff.WriteUShort((ushort)value); break;
            case 2: buff.WriteBytes(value, 3); break;
            default: buff.WriteInt(value); break;
        }
    }

    static void WriteBytes(TBinaryData buff, ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return;
        fixed (byte* p = bytes) buff.WriteUnsafeBuff(p, 0, bytes.Length);
    }

    static void WriteArray(TBinaryData buff, TBinaryData data, int count)
    {
        if (count == 0) return;
        // the bytes are taken after the reservation: the buffer may be the target itself, which can move them
        buff.Reserve(count);
        fixed (byte* p = data.Buff) buff.WriteUnsafeBuff(p, data.ReadPos, count);
    }
}
