using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Sdk;

/// <summary>An SNTP reply that cannot be used, or a query that failed.</summary>
public sealed class SntpException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// SNTP packets: the 48-byte client request (leap 0, version 3, mode 3) and the reading of a server's reply.
/// A reply is accepted only when it is at least 48 bytes, in mode 4 (server), of stratum 1 to 15 and with a
/// non-zero transmit time. Transmit seconds whose top bit is clear belong to the next NTP era (from 2036).
/// </summary>
public static class SntpPacket
{
    public const int Length = 48;

    /// <summary>Seconds between the NTP epoch (1900-01-01) and the unix epoch.</summary>
    public const long UnixOffsetSeconds = 2_208_988_800;

    public static byte[] Request()
    {
        var b = new byte[Length];
        b[0] = 0x1B;
        return b;
    }

    /// <summary>The transmit time of a reply in milliseconds since 1900-01-01 00:00 UTC (era-aware).</summary>
    public static long ParseReply(ReadOnlySpan<byte> reply)
    {
        if (reply.Length < Length) throw new SntpException($"the time server's reply has {reply.Length} bytes; at least {Length} are needed");
        int mode = reply[0] & 7;
        if (mode != 4) throw new SntpException($"the time server's reply is in mode {mode}, not 4 (server)");
        int stratum = reply[1];
        if (stratum is < 1 or > 15) throw new SntpException($"the time server's reply has stratum {stratum} (1 to 15 is usable)");
        ulong seconds = BinaryPrimitives.ReadUInt32BigEndian(reply[40..]);
        ulong fraction = BinaryPrimitives.ReadUInt32BigEndian(reply[44..]);
        if (seconds == 0 && fraction == 0) throw new SntpException("the time server's reply carries no transmit time");
        if ((seconds & 0x8000_0000UL) == 0) seconds += 1UL << 32;
        return (long)(seconds * 1000 + ((fraction * 1000) >> 32));
    }

    /// <summary>A server reply for <paramref name="utc"/> (the loopback time server and tests).</summary>
    public static byte[] Reply(DateTime utc, byte stratum = 2)
    {
        var b = new byte[Length];
        b[0] = 0x1C; // leap 0, version 3, mode 4
        b[1] = stratum;
        double ntp = (utc - new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds;
        ulong whole = (ulong)Math.Floor(ntp);
        ulong frac = (ulong)((ntp - Math.Floor(ntp)) * 4294967296.0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(40), (uint)whole);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(44), (uint)frac);
        return b;
    }

    /// <summary>Milliseconds since 1900 to unix seconds, truncated.</summary>
    public static long ToUnixSeconds(long ntpMilliseconds) => ntpMilliseconds / 1000 - UnixOffsetSeconds;
}

/// <summary>One SNTP query over UDP: the first IPv4 address of the host, the given port, a receive time-out.</summary>
public static class SntpClient
{
    /// <summary>Milliseconds since 1900-01-01 UTC; throws <see cref="SntpException"/> on any failure.</summary>
    public static Task<long> QueryAsync(string host, int port, int timeoutMs) => Task.Run(() => Query(host, port, timeoutMs));

    public static long Query(string host, int port, int timeoutMs)
    {
        IPAddress address;
        try
        {
            address = IPAddress.TryParse(host, out var literal) ? literal
                : Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
                  ?? throw new SntpException($"time server \"{host}\" has no IPv4 address");
        }
        catch (Exception e) when (e is SocketException or ArgumentException) { throw new SntpException($"time server \"{host}\" cannot be resolved: {e.Message}", e); }
        if (address.AddressFamily != AddressFamily.InterNetwork) throw new SntpException($"time server \"{host}\" is not an IPv4 address");
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.ReceiveTimeout = Math.Max(1, timeoutMs);
            socket.Connect(new IPEndPoint(address, port));
            var buffer = SntpPacket.Request();
            socket.Send(buffer);
            var reply = new byte[512];
            int n = socket.Receive(reply);
            return SntpPacket.ParseReply(reply.AsSpan(0, n));
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
        {
            throw new SntpException($"time server {host}:{port} did not answer within {timeoutMs} ms", e);
        }
        catch (SocketException e)
        {
            throw new SntpException($"time server {host}:{port}: {e.Message}", e);
        }
    }
}

/// <summary>
/// The simulator of the time service: answers SNTP requests on a loopback port with the machine's clock.
/// </summary>
public sealed class SntpLoopbackServer : IDisposable
{
    readonly UdpClient udp;
    readonly CancellationTokenSource stop = new();

    public SntpLoopbackServer(int port, Func<DateTime>? clock = null, Func<byte[], byte[]?>? answer = null)
    {
        udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
        Port = ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
        var now = clock ?? (() => DateTime.UtcNow);
        var reply = answer ?? (_ => SntpPacket.Reply(now()));
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    var r = await udp.ReceiveAsync(stop.Token).ConfigureAwait(false);
                    Requests++;
                    LastRequest = r.Buffer;
                    var a = reply(r.Buffer);
                    if (a is not null) await udp.SendAsync(a, r.RemoteEndPoint, stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) { break; }
                catch (ObjectDisposedException) { break; }
                catch (SocketException) { }
            }
        });
    }

    public int Port { get; }
    public int Requests { get; private set; }
    public byte[]? LastRequest { get; private set; }

    public void Dispose()
    {
        stop.Cancel();
        udp.Dispose();
    }
}
