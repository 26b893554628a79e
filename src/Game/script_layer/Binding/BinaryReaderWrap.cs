using LuaBridge;
using static WrapKit;

/// <summary>
/// Script view of the class library's <see cref="BinaryReader"/> (what <c>UtilProxy.createBinary</c> hands out):
/// little-endian reads of the scalar kinds, strings with their length prefix, and byte blocks as Lua strings.
/// Registered lazily: the class opens when the first reader reaches the scripts.
/// </summary>
static class BinaryReaderWrap
{
    static BinaryReader R(LuaState s, nint L, int count)
    {
        LuaState.CheckArgsCount(L, count);
        return Self<BinaryReader>(s, L);
    }

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(BinaryReader), null);
        s.RegFunction("ReadBoolean", static (st, L) => { PushBool(L, R(st, L, 1).ReadBoolean()); return 1; });
        s.RegFunction("ReadByte", static (st, L) => { PushNumber(L, R(st, L, 1).ReadByte()); return 1; });
        s.RegFunction("ReadInt16", static (st, L) => { PushNumber(L, R(st, L, 1).ReadInt16()); return 1; });
        s.RegFunction("ReadUInt16", static (st, L) => { PushNumber(L, R(st, L, 1).ReadUInt16()); return 1; });
        s.RegFunction("ReadInt32", static (st, L) => { PushNumber(L, R(st, L, 1).ReadInt32()); return 1; });
        s.RegFunction("ReadUInt32", static (st, L) => { PushNumber(L, R(st, L, 1).ReadUInt32()); return 1; });
        s.RegFunction("ReadInt64", static (st, L) => { PushNumber(L, R(st, L, 1).ReadInt64()); return 1; });
        s.RegFunction("ReadSingle", static (st, L) => { PushNumber(L, R(st, L, 1).ReadSingle()); return 1; });
        s.RegFunction("ReadDouble", static (st, L) => { PushNumber(L, R(st, L, 1).ReadDouble()); return 1; });
        s.RegFunction("ReadString", static (st, L) => { LuaState.PushString(L, R(st, L, 1).ReadString()); return 1; });
        s.RegFunction("ReadBytes", static (st, L) => { st.Push(L, R(st, L, 2).ReadBytes(Math.Max(0, LuaState.CheckInteger(L, 2)))); return 1; });
        s.RegFunction("Close", static (st, L) => { R(st, L, 1).Dispose(); return 0; });
        s.EndClass();
    }
}
