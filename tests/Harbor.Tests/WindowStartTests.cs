using System.Diagnostics;
using System.Net.Sockets;

namespace Harbor.Tests;

/// <summary>
/// A display whose server answers the probe and then refuses the window (a busy X server does so now and then):
/// the window library used to go on into GL set-up with no context and the process died. The host runs as a child
/// so such a crash fails the test instead of ending the test host.
/// </summary>
[Collection("Host run")]
public sealed class WindowStartTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("harbor-winstart-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// A stand-in X server on a free display number (the abstract socket Linux servers and clients use): it accepts
    /// every connection and closes it at once, so the probe finds it answering and every X connection fails.
    /// </summary>
    sealed class RefusingDisplay : IDisposable
    {
        readonly Socket listener = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        readonly CancellationTokenSource stop = new();
        public readonly int Number;

        public RefusingDisplay()
        {
            for (int n = 4300 + Random.Shared.Next(500); ; n++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                try { listener.Bind(new UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{n}")); Number = n; break; }
                catch (SocketException) when (n < 5300) { }
            }
            listener.Listen(64);
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true) (await listener.AcceptAsync(stop.Token)).Dispose();
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
            });
        }

        public void Dispose()
        {
            stop.Cancel();
            listener.Dispose();
        }
    }

    [Fact]
    public void ADisplayThatRefusesTheWindowStopsTheHostWithExitTwoAndTheReason()
    {
        using var display = new RefusingDisplay();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (string a in new[] { "--frames", "3", "--data-dir", dir }) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = $":{display.Number}";
        var stderr = new List<string>();
        using var p = ChildHost.Start(info, stderr);
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(120)), "the host did not end");
        p.WaitForExit();
        string err;
        lock (stderr) err = string.Join('\n', stderr);
        Assert.True(p.ExitCode == 2, $"exit {p.ExitCode} (a crash is 134 or more), stderr: {err}");
        var line = Assert.Single(stderr);
        Assert.Contains("the window cannot be opened: the window system did not start", line);
        Assert.Contains($"Failed to open display :{display.Number}", line);
    }
}
