using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Harbor.Tests;

/// <summary>What the tests that run the host as a child process share: its log read while it is written, the wait for a line, signals.</summary>
static class ChildHost
{
    /// <summary>
    /// Starts <paramref name="info"/> (its output redirected) as a run with the scripts' info lines; its stderr
    /// lines go to <paramref name="stderr"/> as they come.
    /// </summary>
    public static Process Start(ProcessStartInfo info, List<string> stderr)
    {
        info.Environment["HARBOR__Game__Release"] = "false";
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } line) lock (stderr) stderr.Add(line); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The log file as it stands, read beside the child that is still writing it.</summary>
    public static string ReadLog(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }

    /// <summary>Waits until <paramref name="text"/> reaches the log at <paramref name="path"/>; fails when the child ends or the time is up first.</summary>
    public static void WaitForLog(Process p, string path, string text, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            if (File.Exists(path) && ReadLog(path).Contains(text)) return;
            Thread.Sleep(50);
        }
        Assert.Fail($"\"{text}\" never reached the log");
    }

    /// <summary>Sends the signal to the process; fails when it cannot be sent.</summary>
    public static void Signal(Process p, int signal) => Assert.Equal(0, kill(p.Id, signal));

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);
}
