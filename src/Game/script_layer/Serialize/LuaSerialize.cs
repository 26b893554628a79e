using CoreFoundation;
using LuaBridge;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaLib;

/// <summary>
/// The table blob functions of the scripts' <c>table</c> library: <c>table.toblob</c>, <c>table.loadblob</c>,
/// <c>table.create</c>, and the shared blob buffer they reuse. A blob that <c>table.toblob</c> returns in the
/// shared buffer is valid only until the next <c>table.toblob</c> or <c>table.loadblob</c> of a string.
/// </summary>
public static class LuaSerialize
{
    /// <summary>The shared blob buffer: 10,240 bytes at first, grown by the buffer's rule, never replaced.</summary>
    public static readonly TBinaryData binDataBuff = new();

    /// <summary>Largest array or hash part <c>table.create</c> preallocates.</summary>
    public const int MaxCreateCount = 1 << 24;

    public const string SaveCountError = "lua_TblSaveToBlob: 参数个数错误.";
    public const string SaveArgError = "lua_TblSaveToBlob: 参数不正确.";
    public const string LoadCountError = "lua_tbl_load_from_blob_in_lua: 参数个数错误.";
    public const string LoadArgError = "lua_tbl_load_from_blob_in_lua：参数错误.";
    public const string CreateCountError = "lua_Createtable: 参数个数错误.";
    public static readonly string CreateArgError = $"lua_Createtable: 参数不正确. (two numbers from 0 to {MaxCreateCount} expected)";

    /// <summary>
    /// Installs the three functions into the gateway's state. Called once while the state is built, after the
    /// binding registry; a state other than the gateway's is reported and the gateway's is used anyway (the
    /// given state when there is no gateway state).
    /// </summary>
    public static void Init(LuaState state)
    {
        LuaState? gateway = global::Lua.lua;
        if (!ReferenceEquals(state, gateway)) LogEx.Exception(new Exception("lua state not correct!"));
        LuaState target = gateway ?? state ?? throw new ArgumentNullException(nameof(state));
        luaopen_TblSerialize(target);
    }

    /// <summary>Adds <c>toblob</c>, <c>loadblob</c> and <c>create</c> to the global <c>table</c> of <paramref name="state"/>.</summary>
    public static void luaopen_TblSerialize(LuaState state)
    {
        nint L = state.L;
        int top = lua_gettop(L);
        lua_checkstack(L, 3);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        LuaState.PushString(L, "table");
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LuaTypes.Table)
        {
            lua_settop(L, top);
            LogEx.Error("LuaSerialize: the global table library is missing; table.toblob, table.loadblob and table.create are not installed");
            return;
        }
        Set(state, L, "toblob", lua_TblSaveToBlob);
        Set(state, L, "loadblob", lua_TblFromBlob);
        Set(state, L, "create", lua_Createtable);
        lua_settop(L, top);
    }

    static void Set(LuaState state, nint L, string name, LuaCSFunction fn)
    {
        LuaState.PushString(L, name);
        state.PushFunction(L, fn);
        lua_rawset(L, -3);
    }

    /// <summary><c>table.toblob(t)</c>, <c>(t, newBuffer)</c> or <c>(t, ignored, skipKey)</c>: the buffer holding the blob of t.</summary>
    static unsafe int lua_TblSaveToBlob(LuaState s, nint L)
    {
        binDataBuff.Reset();
        int n = lua_gettop(L);
        if (n is < 1 or > 3) throw new LuaSerializeException(SaveCountError);
        if (lua_type(L, 1) != LuaTypes.Table) throw new LuaSerializeException(SaveArgError);

        TBinaryData target = binDataBuff;
        byte[]? skipKey = null;
        if (n == 3) skipKey = SkipKeyBytes(L, 3);
        else if (n == 2 && lua_toboolean(L, 2)) target = new TBinaryData();

        lua_checkstack(L, 4);
        lua_pushvalue(L, 1);
        try
        {
            LuaSerializeHelper.SaveTable(s, L, target, skipKey);
        }
        catch
        {
            // a blob cut off at the fault is no blob: nothing of it stays in the target
            target.Reset();
            throw;
        }
        lua_settop(L, n);
        s.PushObject(L, target);
        return 1;
    }

    /// <summary>The skip key: a string's bytes, a number in the interpreter's own text form, else none.</summary>
    static unsafe byte[]? SkipKeyBytes(nint L, int arg)
    {
        var t = lua_type(L, arg);
        if (t is not (LuaTypes.String or LuaTypes.Number)) return null;
        lua_pushvalue(L, arg); // tolstring turns a number into a string in place: do it on a copy
        byte* p = lua_tolstring(L, -1, out nuint len);
        byte[] key = new ReadOnlySpan<byte>(p, (int)len).ToArray();
        lua_pop(L, 1);
        return key;
    }

    /// <summary><c>table.loadblob(blob)</c>: a new table from a blob buffer (consumed) or from a string.</summary>
    static unsafe int lua_TblFromBlob(LuaState s, nint L)
    {
        int n = lua_gettop(L);
        if (n < 1) throw new LuaSerializeException(LoadCountError);
        TBinaryData source;
        switch (lua_type(L, 1))
        {
            case LuaTypes.String:
            {
                byte* p = lua_tolstring(L, 1, out nuint len);
                source = binDataBuff;
                source.Reset();
                source.Reserve((int)len);
                if (len > 0) source.WriteUnsafeBuff(p, 0, (int)len);
                break;
            }
            case LuaTypes.UserData when s.ToNativeObject(L, 1) is TBinaryData data:
                source = data;
                break;
            default:
                throw new LuaSerializeException(LoadArgError);
        }
        LuaSerializeHelper.LoadTable(s, L, source);
        return 1;
    }

    /// <summary><c>table.create(narr, nrec)</c>: a new table with room for narr array and nrec hash entries.</summary>
    static int lua_Createtable(LuaState s, nint L)
    {
        if (lua_gettop(L) < 2) throw new LuaSerializeException(CreateCountError);
        int narr = CreateCount(L, 1), nrec = CreateCount(L, 2);
        lua_createtable(L, narr, nrec);
        return 1;
    }

    static int CreateCount(nint L, int arg)
    {
        if (!lua_isnumber(L, arg)) throw new LuaSerializeException(CreateArgError);
        int v = Int32Convert.FromNumber(lua_tonumber(L, arg));
        if (v is < 0 or > MaxCreateCount) throw new LuaSerializeException(CreateArgError);
        return v;
    }
}
