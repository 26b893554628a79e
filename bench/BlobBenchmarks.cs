/*
 * Compares saving and loading a nested Lua table as a binary blob with raw Lua API work and with
 * MessagePack. Setup builds the table once, pins it in the Lua registry and saves it to get the
 * bytes that the read benchmark loads. The write benchmarks push that pinned table, work on it and
 * pop it again. All Lua work shares one state and one stack, so every method but Build must leave
 * the stack at the height it found.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using LuaBridge;
using LuaBridge.Native;
using LuaLib;
using MessagePack;
using static LuaBridge.Native.LuaApi;

namespace Harbor.Bench;

/// <summary>
/// table.toblob and table.loadblob of a player-like table (about 10,000 entries, nested, with Han text),
/// against a walk of the same table with lua_next (write) and building the same table with the raw API
/// (read); the same data as a C# dictionary through MessagePack for reference.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class BlobBenchmarks
{
    const int Items = 1500, Flags = 1000;

    LuaState state = null!;
    nint L;
    int tableRef;
    readonly TBinaryData target = new();
    readonly TBinaryData source = new();
    byte[] blob = null!;
    byte[][] names = null!;
    Dictionary<string, object> dict = null!;
    byte[] packed = null!;
    /// <summary>
    /// Keys and names are encoded to UTF-8 ahead of time, so the raw API baseline does not pay for
    /// text conversion.
    /// </summary>
    static readonly byte[] KId = "id"u8.ToArray(), KCnt = "cnt"u8.ToArray(), KName = "name"u8.ToArray(),
        KRare = "rare"u8.ToArray(), KRate = "rate"u8.ToArray(), KItems = "items"u8.ToArray(), KFlags = "flags"u8.ToArray(),
        KOwner = "owner"u8.ToArray(), Owner = Encoding.UTF8.GetBytes("港口主人"), KGold = "gold"u8.ToArray();

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState();
        L = state.L;
        LuaSerialize.luaopen_TblSerialize(state);
        names = Enumerable.Range(1, Items).Select(k => Encoding.UTF8.GetBytes("货物" + k)).ToArray();
        Build();
        // luaL_ref pops the table Build left on top and keeps it reachable from the registry, so
        // the collector cannot free it between runs. It has to be pushed again before it can be
        // saved.
        tableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        LuaSerializeHelper.SaveTable(state, L, target, (byte[]?)null);
        lua_pop(L, 1);
        blob = target.ToByteArray();

        var items = new List<object>();
        for (int k = 1; k <= Items; k++)
            items.Add(new Dictionary<string, object> { ["id"] = k, ["cnt"] = k * 3, ["name"] = "货物" + k, ["rare"] = k % 2 == 0, ["rate"] = k / 7.0 });
        // Mirrors what Build creates, so a change to the fields or counts in one must be made in
        // the other or the comparison no longer holds.
        dict = new Dictionary<string, object>
        {
            ["owner"] = "港口主人", ["gold"] = 123456, ["items"] = items,
            ["flags"] = Enumerable.Range(1, Flags).ToDictionary(k => k, k => (object)(k * 11)),
        };
        packed = MessagePackSerializer.Serialize(dict);
    }

    [GlobalCleanup]
    public void Cleanup() => state.Dispose();

    static void Str(nint L, byte[] s) => lua_pushlstring(L, s);

    /// <summary>Builds the player table with the raw API and leaves it on the stack.</summary>
    void Build()
    {
        lua_createtable(L, 0, 4);
        Str(L, KOwner); Str(L, Owner); lua_rawset(L, -3);
        Str(L, KGold); lua_pushinteger(L, 123456); lua_rawset(L, -3);
        // The key stays on the stack beneath the array while the array is filled; the rawset after
        // the loop consumes both.
        Str(L, KItems);
        lua_createtable(L, Items, 0);
        for (int k = 1; k <= Items; k++)
        {
            lua_createtable(L, 0, 5);
            Str(L, KId); lua_pushinteger(L, k); lua_rawset(L, -3);
            Str(L, KCnt); lua_pushinteger(L, k * 3); lua_rawset(L, -3);
            Str(L, KName); Str(L, names[k - 1]); lua_rawset(L, -3);
            Str(L, KRare); lua_pushboolean(L, k % 2 == 0); lua_rawset(L, -3);
            Str(L, KRate); lua_pushnumber(L, k / 7.0); lua_rawset(L, -3);
            // Pops the finished item into the array just below it. Lua indices start at 1 while
            // names starts at 0, hence names[k - 1] above.
            lua_rawseti(L, -2, k);
        }
        lua_rawset(L, -3);
        Str(L, KFlags);
        lua_createtable(L, Flags, 0);
        for (int k = 1; k <= Flags; k++) { lua_pushinteger(L, k * 11); lua_rawseti(L, -2, k); }
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Counts entries at every depth: 4 at the top, 1,500 items with 5 fields each, and 1,000
    /// flags, 10,004 in all. tbl must be an absolute index, because the key and value pushed here
    /// would shift a relative one.
    /// </summary>
    static int Walk(nint L, int tbl)
    {
        int n = 0;
        lua_pushnil(L);
        while (lua_next(L, tbl) != 0)
        {
            n++;
            if (lua_type(L, -1) == LuaTypes.Table) n += Walk(L, lua_gettop(L));
            // Removes the value only; lua_next needs the key left on top to find the following
            // entry.
            lua_pop(L, 1);
        }
        return n;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("write")]
    public int WalkWithLuaNext()
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        int n = Walk(L, lua_gettop(L));
        lua_pop(L, 1);
        return n;
    }

    [Benchmark, BenchmarkCategory("write")]
    public int ToBlob()
    {
        // The same buffer is reused from run to run, so it is emptied first; growth of a new
        // buffer is not part of this figure.
        target.Reset();
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        LuaSerializeHelper.SaveTable(state, L, target, (byte[]?)null);
        lua_pop(L, 1);
        return target.Size;
    }

    [Benchmark, BenchmarkCategory("write")]
    public int MessagePackSerialize() => MessagePackSerializer.Serialize(dict).Length;

    [Benchmark(Baseline = true), BenchmarkCategory("read")]
    public int BuildWithRawApi()
    {
        Build();
        lua_pop(L, 1);
        return lua_gettop(L);
    }

    [Benchmark, BenchmarkCategory("read")]
    public int LoadBlob()
    {
        // Points the reader back at the first byte, since the previous load has moved through the
        // data.
        source.Reset(blob, 0, blob.Length);
        LuaSerializeHelper.LoadTable(state, L, source);
        lua_pop(L, 1);
        return source.Size;
    }

    [Benchmark, BenchmarkCategory("read")]
    public int MessagePackDeserialize() => MessagePackSerializer.Deserialize<Dictionary<string, object>>(packed).Count;
}
