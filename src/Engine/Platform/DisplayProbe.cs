using System.Net.Sockets;

namespace Engine.Platform;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers, before the window library is started: a display that
/// is set but has no server behind it (a stale forwarded display, a dead Xvfb) makes the window library fail
/// half-way and the process die in its first graphics call, so it is refused here with a reason instead.
/// The probe only connects to the server's socket (local, or TCP port 6000 + N for host:N): opening a display
/// through the X client library before the window library does leaves that library in a state that crashes
/// the process later.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>
    /// Null when the display answers (or is not probed: not Linux, no DISPLAY, a form it does not know);
    /// otherwise why the window cannot open.
    /// </summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return null;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], out int number) || number < 0 || number > 59535) return null;
        if (host.StartsWith('/')) return null; // a launchd-style socket path: leave it to the window library
        return Answers(host, number) ? null
            : $"the display {display} does not answer (no X server behind DISPLAY); run with --headless or start an X server such as Xvfb.";
    }

    static bool Answers(string host, int number)
    {
        try
        {
            if (host is "" or "unix")
            {
                string path = $"/tmp/.X11-unix/X{number}";
                if (Connects(new UnixDomainSocketEndPoint(path))) return true;
                return Connects(new UnixDomainSocketEndPoint("\0" + path)); // the abstract name Linux servers also listen on
            }
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    static bool Connects(UnixDomainSocketEndPoint endPoint)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
