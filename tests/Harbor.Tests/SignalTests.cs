/*
 * Runs the host as a child dotnet process on a temporary data folder, sends it Unix signals and
 * checks exit code, log and save file. The private helpers pass this instance's log path and
 * stderr list on to ChildHost. Each test first waits for a line in the log, because that line
 * shows the game has reached the state under test; a signal sent earlier would test start-up
 * instead. Two tests play a copy of the sample game made by SampleWith, with Lua added that never
 * returns. A finally block kills a child that is still running when a check fails.
 */
using System.Diagnostics;

namespace Harbor.Tests;

/// <summary>The host as its own process, ended by a signal as a terminal, a service manager or a closed session ends it.</summary>
[Collection("Host run")]
public sealed class SignalTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("harbor-signal-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    readonly List<string> stderr = new();

    Process Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    Process Start(Dictionary<string, string> environment, params string[] args)
    {
        // Redirected streams and a changed environment both need UseShellExecute to be false.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (string a in args) info.ArgumentList.Add(a);
        // The child inherits this process's environment, so HARBOR__Engine__PauseSign from
        // NoPauseSign reaches it too; an entry given here replaces an inherited one of the same
        // name.
        foreach (var (k, v) in environment) info.Environment[k] = v;
        return ChildHost.Start(info, stderr);
    }

    string LogPath => Path.Combine(dir, "data", "harbor.log");

    void WaitForLog(Process p, string text) => ChildHost.WaitForLog(p, LogPath, text, seconds: 60);

    string ReadLog() => ChildHost.ReadLog(LogPath);

    static void Signal(Process p, int signal) => ChildHost.Signal(p, signal);

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT
    [InlineData(1)]  // SIGHUP
    public void TheFirstSignalQuitsNormallySoTheGameShutsDownAndSaves(int signal)
    {
        using var p = Start("--headless", "--data-dir", Path.Combine(dir, "data"));
        try
        {
            WaitForLog(p, "harbour: the harbour is built");   // the game stands (its scene loads after Main)
            Signal(p, signal);
            // WaitForExit with a limit returns false when time runs out, so a hang fails this
            // check and the finally block ends the child.
            Assert.True(p.WaitForExit(30_000), "the host quit");
            Assert.Equal(0, p.ExitCode);
            string log = ReadLog();
            Assert.Contains("harbour: OnShutDown after", log);
            Assert.Contains("harbour: game saved", log);
            // Length throws when the file does not exist, so this line checks both that a save was
            // written and that it is not empty.
            Assert.True(new FileInfo(Path.Combine(dir, "data", "PlayerData.data")).Length > 0);
        }
        finally { if (!p.HasExited) p.Kill(); }
    }

    /// <summary>A copy of the sample game with <paramref name="lua"/> appended to its Main.lua.</summary>
    string SampleWith(string lua)
    {
        string src = Path.Combine(dir, "game");
        string sample = ContentSelection.FindSample()!;
        foreach (string file in Directory.GetFiles(sample, "*", SearchOption.AllDirectories))
        {
            // The path below the sample folder is kept, so LuaScripts/Main.lua lands in
            // game/LuaScripts/Main.lua. File.Copy refuses to overwrite, so SampleWith can run only
            // once per test instance.
            string to = Path.Combine(src, Path.GetRelativePath(sample, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // Code at the end of Main.lua runs after the sample's own definitions, so it can replace a
        // global function or wrap it. The leading newline keeps it off a last line that has no
        // line end.
        File.AppendAllText(Path.Combine(src, "LuaScripts", "Main.lua"), "\n" + lua + "\n");
        return src;
    }

    [Fact]
    public void ASecondSignalEndsAtOnceEvenWhenTheQuitHangs()
    {
        // the sample game, whose "OnShutDown" never returns; neither the interrupt nor the deadline comes first
        string src = SampleWith("function OnShutDown() print('stuck in OnShutDown') while true do end end");
        var patient = new Dictionary<string, string> { ["HARBOR__Engine__QuitInterruptSeconds"] = "600", ["HARBOR__Engine__QuitDeadlineSeconds"] = "0" };
        using var p = Start(patient, "--headless", "--data-dir", Path.Combine(dir, "data"), "--content", src);
        try
        {
            WaitForLog(p, "harbour: Main at frame");
            Signal(p, 15);
            // The pause gives the first signal time to take effect. Without it and the check
            // below, the exit could be the work of either signal.
            Thread.Sleep(1000);
            Assert.False(p.HasExited, "the quit hangs in OnShutDown");
            Signal(p, 15);
            Assert.True(p.WaitForExit(10_000), "the second signal ended the host");
            Assert.NotEqual(0, p.ExitCode);
        }
        finally { if (!p.HasExited) p.Kill(); }
    }

    /// <summary>
    /// The added OnUpdate calls the sample's own and counts down from 30: 29 updates pass as usual,
    /// and the thirtieth saves through OnApplicationPause, prints the awaited line and enters the
    /// loop. The expected exit code also picks the checks: 0 means the script was interrupted and
    /// the quit went on, 3 means the deadline ended the process.
    /// </summary>
    [Theory]
    [InlineData("reference", "while true do end", 0)]                     // the hook stops it
    [InlineData("luajit", "while true do local t = Time.time end", 0)]    // a loop that goes through the interpreter
    [InlineData("luajit", "while true do end", 3)] // a compiled loop never sees the hook
    public void AScriptThatNeverReturnsIsInterruptedOrEndedByTheDeadlineKeepingTheLastSave(string runtime, string loop, int exitCode)
    {
        // the game saves (as when it pauses), then its OnUpdate never returns
        string src = SampleWith($$"""
            local harbourUpdate = OnUpdate
            local updatesLeft = 30
            function OnUpdate()
                harbourUpdate()
                updatesLeft = updatesLeft - 1
                if updatesLeft == 0 then
                    OnApplicationPause(true)
                    OnApplicationPause(false)
                    print('stuck in OnUpdate')
                    {{loop}}
                end
            end
            """);
        string data = Path.Combine(dir, "data");
        // The 4 here is also in the stderr text checked below, and it has to stay well under the
        // 20 s wait.
        var settings = new Dictionary<string, string> { ["HARBOR__Engine__QuitDeadlineSeconds"] = "4" };
        using var p = Start(settings, "--headless", "--lua", runtime, "--data-dir", data, "--content", src);
        try
        {
            WaitForLog(p, "stuck in OnUpdate");
            // The script prints its line after the save, so the file is complete by now, and the
            // endless loop keeps OnUpdate from saving again.
            byte[] saved = File.ReadAllBytes(Path.Combine(data, "PlayerData.data"));
            Assert.NotEmpty(saved);
            Signal(p, 15);
            Assert.True(p.WaitForExit(20_000), "the host ended after one signal");
            // The overload with a limit can return before redirected output has been handled to
            // its end; this one waits for that too, so stderr is complete when it is read.
            p.WaitForExit();
            Assert.Equal(exitCode, p.ExitCode);
            string log = ReadLog();
            if (exitCode == 0)
            {
                Assert.Contains("interrupted: the host is quitting", log);
                Assert.Contains("harbour: OnShutDown after", log); // the quit went on as usual
                // The search starts at the interrupt message, so a save logged by the earlier
                // pause does not count.
                Assert.Contains("harbour: game saved", log[log.IndexOf("interrupted: the host is quitting", StringComparison.Ordinal)..]);
            }
            else
            {
                lock (stderr) Assert.Single(stderr, l => l.Contains("did not quit within 4 s of SIGTERM"));
                Assert.DoesNotContain("harbour: OnShutDown after", log);
                // The deadline ends the host without OnShutDown, so the file must still be byte
                // for byte what the pause saved.
                Assert.Equal(saved, File.ReadAllBytes(Path.Combine(data, "PlayerData.data")));
            }
        }
        finally { if (!p.HasExited) p.Kill(); }
    }
}
