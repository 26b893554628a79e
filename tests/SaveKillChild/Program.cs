using GameWorld.Luas.Proxies;
using LuaBridge;
using LuaLib;

// Saves ever-changing player data in a loop, as the game does, until it is killed. Each save N is a table
// whose every item is derived from N; after saveData returns, "N" is written to stdout, so a watcher knows
// which saves completed.
//   SaveKillChild DATA_DIR FIRST_SEQUENCE
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: SaveKillChild DATA_DIR FIRST_SEQUENCE");
    return 2;
}
UtilProxy.Host = new DesktopPlayerDataHost(args[0]);
using var state = new LuaState();
state.BeginModule(null);
UtilProxyWrap.Register(state);
state.EndModule();
LuaSerialize.luaopen_TblSerialize(state);
state.DoString("""
    function save(seq)
        local t = {seq = seq, name = '玩家' .. seq, items = {}}
        for k = 1, 300 + seq % 200 do t.items[k] = {id = k, n = seq * 7 + k, tag = 'item' .. k} end
        UtilProxy.saveData(table.toblob(t))
        assert(not UtilProxy._save_fail, 'save failed')
    end
    """);
using LuaFunction save = state.GetFunction("save")!;
var stdout = Console.Out;
for (long seq = long.Parse(args[1]); ; seq++)
{
    save.Call(seq);
    stdout.WriteLine(seq);
    stdout.Flush();
}
