/*
 * Kills a saving process in fifty rounds and checks what it left on disk. A round starts the child
 * on a temporary directory, waits for the first save number on its output, pauses for under 25 ms
 * and kills it. The store is then read in this process, and a Lua function checks the table and
 * returns its number, which must be the last one reported or the next. The field running is shared
 * with Dispose, so a failed assertion still ends the child.
 */
using System.Diagnostics;
using GameWorld.Luas.Proxies;
using LuaBridge;
using LuaBridge.Native;
using LuaLib;

namespace Game.Tests.script_layer.Proxies;

/// <summary>
/// A child process saves ever-changing player data in a loop and is killed (SIGKILL) at random moments. After
/// each kill the store must load the last save the child reported, or the one it was writing (whose copy
/// may already be in place): a whole, consistent table, never a torn or empty one.
/// </summary>
[Collection("LogEx")]
public class SaveKillTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "harbor-savekill-" + Guid.NewGuid().ToString("N"));
    readonly PlayerDataScope store;
    Process? running;

    public SaveKillTests()
    {
        Directory.CreateDirectory(dir);
        store = new PlayerDataScope(dir);
    }

    public void Dispose()
    {
        // The child goes first: after a failed assertion it may still be writing into the
        // directory that is deleted below.
        StopChild();
        store.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>Kills the running child, if any, and waits until it is gone.</summary>
    void StopChild()
    {
        var p = running;
        running = null;
        if (p is null) return;
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true); // SIGKILL
            p.WaitForExit();
        }
        catch (InvalidOperationException) { } // it had gone already
        p.Dispose();
    }

    static string ChildPath()
    {
        // tests/Game.Tests/bin/<configuration>/<framework>/ -> tests/SaveKillChild/bin/<configuration>/<framework>/
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = output.Name, configuration = output.Parent!.Name;
        string tests = output.Parent.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(tests, "SaveKillChild", "bin", configuration, framework, "SaveKillChild.dll");
    }

    [Fact]
    public void KilledSavesLeaveTheLastOrTheOneInFlight()
    {
        string child = ChildPath();
        Assert.True(File.Exists(child), $"the child program is missing: {child}");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var rng = new Random(42);
        LuaRuntime.Select(LuaRuntime.Reference);
        using var state = new LuaState();
        LuaSerialize.luaopen_TblSerialize(state);
        // The item count depends on the save number, so successive saves differ in length as well
        // as in values: save 1000123 has 300 + 123 = 423 items, and its item 2 holds 1000123 * 7 +
        // 2.
        state.DoString("""
            function check(buf)
                local t = table.loadblob(buf)
                local n = 300 + t.seq % 200
                assert(#t.items == n and t.name == '玩家' .. t.seq, 'inconsistent save ' .. tostring(t.seq))
                for k = 1, n do
                    local it = t.items[k]
                    assert(it.id == k and it.n == t.seq * 7 + k and it.tag == 'item' .. k, 'torn item ' .. k)
                end
                return t.seq
            end
            """);
        using LuaFunction check = state.GetFunction("check")!;
        for (int round = 1; round <= 50; round++)
        {
            // Rounds start a million apart, so a table left over from an earlier round fails the
            // comparison below: round 2 starts at 2000000, far from a leftover 1000040.
            long first = round * 1_000_000L;
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(child);
            psi.ArgumentList.Add(dir);
            psi.ArgumentList.Add(first.ToString());
            psi.ArgumentList.Add(Environment.ProcessId.ToString());
            var p = running = Process.Start(psi)!;
            long last = -1;
            var firstSave = new ManualResetEventSlim();
            p.OutputDataReceived += (_, e) =>
            {
                if (long.TryParse(e.Data, out long n)) { Interlocked.Exchange(ref last, n); firstSave.Set(); }
            };
            p.BeginOutputReadLine();
            // The message is built even when the wait succeeds. HasExited must therefore be asked
            // first, because ReadToEnd would block on a child that is still running.
            Assert.True(firstSave.Wait(TimeSpan.FromSeconds(20)), "the child made no save: " + (p.HasExited ? p.StandardError.ReadToEnd() : "still running"));
            Thread.Sleep(rng.Next(0, 25));
            // WaitForExit without a timeout also waits for the redirected output to be drained, so
            // last holds the final number the child got out before it is read below.
            StopChild();
            long reported = Interlocked.Read(ref last);

            TBinaryData? loaded = UtilProxy.readData();
            Assert.NotNull(loaded);
            long seq = (long)(double)check.Invoke(loaded)[0]!;
            Assert.True(seq == reported || seq == reported + 1, $"round {round}: loaded save {seq}, the child reported {reported}");
            Harbor.Testing.LuaStack.AssertBalanced(state);
        }
    }
}
