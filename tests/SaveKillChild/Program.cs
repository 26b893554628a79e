using System.Runtime.InteropServices;
using GameWorld.Luas.Proxies;
using LuaBridge;
using LuaLib;

// Saves ever-changing player data in a loop, as the game does, until it is killed. Each save N is a table
// whose every item is derived from N; after saveData returns, "N" is written to stdout, so a watcher knows
// which saves completed. The child never outlives its watcher: it dies with the parent process (a death
// signal, and a look at its parent between saves) and stops on its own after a minute.
//   SaveKillChild DATA_DIR FIRST_SEQUENCE PARENT_PID
if (args.Length != 3 || !int.TryParse(args[2], out int parent))
{
    Console.Error.WriteLine("usage: SaveKillChild DATA_DIR FIRST_SEQUENCE PARENT_PID");
    return 2;
}
if (OperatingSystem.IsLinux())
{
    const int PR_SET_PDEATHSIG = 1, SIGKILL = 9;
    Native.prctl(PR_SET_PDEATHSIG, SIGKILL, 0, 0, 0);
}
bool ParentGone() => OperatingSystem.IsLinux() && Native.getppid() != parent;
if (ParentGone()) return 3; // the parent went before the death signal was asked for
var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(1);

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
    if (ParentGone() || DateTime.UtcNow > deadline) return 3;
    save.Call(seq);
    stdout.WriteLine(seq);
    stdout.Flush();
}

static class Native
{
    [DllImport("libc", SetLastError = true)]
    public static extern int prctl(int option, nuint arg2, nuint arg3, nuint arg4, nuint arg5);

    [DllImport("libc")]
    public static extern int getppid();
}
