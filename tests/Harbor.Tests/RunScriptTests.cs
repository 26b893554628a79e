using System.Diagnostics;

namespace Harbor.Tests;

/// <summary>
/// How ./run.sh starts the game (scripts/setup.sh: harbor_start_display, harbor_exec_game), over the harbor built
/// beside these tests: a signal to the started process reaches the game, whoever waits for it waits for the game,
/// and the private Xvfb goes with it.
/// </summary>
[Collection("Host run")]
public sealed class RunScriptTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("harbor-runsh-").FullName;
    string DataDir => Path.Combine(dir, "data");
    string LogPath => Path.Combine(DataDir, "harbor.log");

    public void Dispose()
    {
        foreach (int pid in GamePids()) { try { Process.GetProcessById(pid).Kill(); } catch (ArgumentException) { } }
        Directory.Delete(dir, recursive: true);
    }

    static string Root => Path.GetDirectoryName(ContentSelection.FindSample()!)!;

    /// <summary>bash running the start-up of run.sh, optionally under <c>timeout</c>.</summary>
    Process Start(bool window, int? timeoutSeconds)
    {
        var info = new ProcessStartInfo(timeoutSeconds is null ? "bash" : "timeout")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        if (timeoutSeconds is { } t) { info.ArgumentList.Add("-s"); info.ArgumentList.Add("TERM"); info.ArgumentList.Add(t.ToString()); info.ArgumentList.Add("bash"); }
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("""
            set -euo pipefail
            source "$1/scripts/setup.sh"
            HARBOR_GAME_DIR="$2"
            shift 2
            harbor_start_display
            harbor_exec_game "$@"
            """);
        info.ArgumentList.Add("run-test");
        info.ArgumentList.Add(Root);
        info.ArgumentList.Add(AppContext.BaseDirectory);
        if (!window) info.ArgumentList.Add("--headless");
        foreach (string a in new[] { "--frames", "0", "--data-dir", DataDir }) info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY"); // a window run starts its own Xvfb, as on a machine without a display
        return ChildHost.Start(info, stderr);
    }

    readonly List<string> stderr = new();

    string? PrivateDisplay()
    {
        lock (stderr)
            foreach (string l in stderr)
                if (System.Text.RegularExpressions.Regex.Match(l, @"started a private Xvfb on :(\d+)") is { Success: true } m) return m.Groups[1].Value;
        return null;
    }

    /// <summary>Every game process of this test (its data folder is in its command line).</summary>
    int[] GamePids()
    {
        var pids = new List<int>();
        foreach (string proc in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(proc), out int pid)) continue;
            try
            {
                string cmd = File.ReadAllText(Path.Combine(proc, "cmdline"));
                if (cmd.Contains(DataDir) && !cmd.Contains("harbor_exec_game") && File.ReadAllText(Path.Combine(proc, "stat")).Split(' ')[2] != "Z") pids.Add(pid);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return pids.ToArray();
    }

    void WaitForLog(Process p, string text) => ChildHost.WaitForLog(p, LogPath, text, seconds: 90);

    string ReadLog() => ChildHost.ReadLog(LogPath);

    [Theory]
    [Trait("Category", "Window")]
    [InlineData(false, false)] // kill -TERM on the started process, headless
    [InlineData(true, false)]  // the same with a window on a private Xvfb
    [InlineData(true, true)]   // timeout -s TERM, window on a private Xvfb
    public void ASignalToTheStartedProcessQuitsTheGameNormallyAndLeavesNothingRunning(bool window, bool underTimeout)
    {
        using var p = Start(window, underTimeout ? 25 : null);
        WaitForLog(p, "harbour: the harbour is built");
        int[] games = GamePids();
        Assert.Single(games);
        if (!underTimeout)
        {
            Assert.Equal(p.Id, games[0]); // the started process is the game itself
            ChildHost.Signal(p, 15);
        }
        Assert.True(p.WaitForExit(60_000), "the started process ended");
        p.WaitForExit();
        // whoever waited for the started process waited for the game: it has ended and saved
        Assert.Empty(GamePids());
        Assert.Equal(underTimeout ? 124 : 0, p.ExitCode);
        string log = ReadLog();
        Assert.Contains("harbour: OnShutDown after", log);
        Assert.Contains("harbour: game saved", log);
        if (window)
        {
            string? display = PrivateDisplay();
            Assert.NotNull(display);
            var until = DateTime.UtcNow.AddSeconds(10);
            while (File.Exists($"/tmp/.X11-unix/X{display}") && DateTime.UtcNow < until) Thread.Sleep(50);
            Assert.False(File.Exists($"/tmp/.X11-unix/X{display}"), "the private Xvfb was stopped");
        }
    }
}
