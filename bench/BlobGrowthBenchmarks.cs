using System.Text;
using BenchmarkDotNet.Attributes;
using LuaBridge;
using LuaLib;
using static LuaBridge.Native.LuaApi;

namespace Harbor.Bench;

/// <summary>
/// table.toblob of a large table (400,000 string pairs, about 13 MB of blob) into a fresh buffer of the default
/// 10,240 bytes, as `table.toblob(t, true)` and the first save of a process do: the buffer grows all the way
/// while the blob is written. Against table.loadblob of the same blob (the baseline): the write should stay
/// within a small multiple of the read.
/// </summary>
[MemoryDiagnoser]
public class BlobGrowthBenchmarks
{
    const int Entries = 400_000;

    LuaState state = null!;
    nint L;
    int tableRef;
    byte[] blob = null!;
    readonly TBinaryData source = new();

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState();
        L = state.L;
        LuaSerialize.luaopen_TblSerialize(state);
        lua_createtable(L, 0, Entries);
        for (int k = 0; k < Entries; k++)
        {
            lua_pushlstring(L, Encoding.ASCII.GetBytes($"entry{k:D6}"));
            lua_pushlstring(L, Encoding.ASCII.GetBytes($"value of entry {k:D6}"));
            lua_rawset(L, -3);
        }
        tableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        blob = Write();
    }

    [GlobalCleanup]
    public void Cleanup() => state.Dispose();

    byte[] Write()
    {
        var target = new TBinaryData(10240);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        LuaSerializeHelper.SaveTable(state, L, target, (byte[]?)null);
        lua_pop(L, 1);
        return target.ToByteArray();
    }

    [Benchmark(Baseline = true)]
    public int LoadBlob400k()
    {
        source.Reset(blob, 0, blob.Length);
        LuaSerializeHelper.LoadTable(state, L, source);
        lua_pop(L, 1);
        return source.Size;
    }

    [Benchmark]
    public int ToBlob400kIntoAFreshBuffer()
    {
        var target = new TBinaryData(10240);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        LuaSerializeHelper.SaveTable(state, L, target, (byte[]?)null);
        lua_pop(L, 1);
        return target.Size;
    }
}
