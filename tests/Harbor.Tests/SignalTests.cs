using System.Diagnostics;

namespace Harbor.Tests;

/// <summary>The host as its own process, ended by a signal as a terminal, a service manager or a closed session ends it.</summary>
[Collection("Host run")]
public sealed class SignalTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("harbor-signal-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["HARBOR__Game__Release"] = "false";
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    string LogPath => Path.Combine(dir, "data", "harbor.log");

    void WaitForLog(Process p, string text)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            if (File.Exists(LogPath) && ReadLog().Contains(text)) return;
            Thread.Sleep(50);
        }
        Assert.Fail($"\"{text}\" never reached the log");
    }

    string ReadLog()
    {
        using var fs = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }

    static void Signal(Process p, int signal) => Assert.Equal(0, kill(p.Id, signal));

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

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
            Assert.True(p.WaitForExit(30_000), "the host quit");
            Assert.Equal(0, p.ExitCode);
            string log = ReadLog();
            Assert.Contains("harbour: OnShutDown after", log);
            Assert.Contains("harbour: game saved", log);
            Assert.True(new FileInfo(Path.Combine(dir, "data", "PlayerData.data")).Length > 0);
        }
        finally { if (!p.HasExited) p.Kill(); }
    }

    [Fact]
    public void ASecondSignalEndsAtOnceEvenWhenTheQuitHangs()
    {
        // the sample game, whose "OnShutDown" never returns
        string src = Path.Combine(dir, "game");
        string sample = ContentSelection.FindSample()!;
        foreach (string file in Directory.GetFiles(sample, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(src, Path.GetRelativePath(sample, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        File.AppendAllText(Path.Combine(src, "LuaScripts", "Main.lua"), "\nfunction OnShutDown() print('stuck in OnShutDown') while true do end end\n");

        using var p = Start("--headless", "--data-dir", Path.Combine(dir, "data"), "--content", src);
        try
        {
            WaitForLog(p, "harbour: Main at frame");
            Signal(p, 15);
            Thread.Sleep(1000);
            Assert.False(p.HasExited, "the quit hangs in OnShutDown");
            Signal(p, 15);
            Assert.True(p.WaitForExit(10_000), "the second signal ended the host");
            Assert.NotEqual(0, p.ExitCode);
        }
        finally { if (!p.HasExited) p.Kill(); }
    }
}
