using Sdk;

namespace EncryptionLibrary;

/// <summary>
/// A minimal SNTP client: one query asks one time server for the current time (milliseconds since
/// 1900-01-01 UTC, 0 on any failure); successive queries take the servers of the list in turn. The servers,
/// port and receive time-out are settings.
/// </summary>
public sealed class DateTimeGenerator
{
    static DateTimeGenerator? myInstance;
    readonly List<string> _ip = new();
    public int _cur_idx;
    readonly int port = 123;
    readonly int timeoutMs = 3000;

    DateTimeGenerator()
    {
        if (SdkLua.Hub is { } hub)
        {
            _ip.AddRange(hub.Settings.Sntp.Servers);
            port = hub.Settings.Sntp.Port;
            timeoutMs = hub.Settings.Sntp.ReceiveTimeoutMs;
        }
    }

    public static DateTimeGenerator Instance => myInstance ??= new DateTimeGenerator();

    /// <summary>Forgets the instance so the next use reads the settings again (a new run, tests).</summary>
    internal static void Reset() => myInstance = null;

    internal IReadOnlyList<string> Servers => _ip;

    public async Task<long> GetNTPTime()
    {
        if (_ip.Count == 0) return 0;
        string server = _ip[_cur_idx];
        _cur_idx = _cur_idx + 1 >= _ip.Count ? 0 : _cur_idx + 1;
        int port = SdkLua.Hub?.TimePortFor(server) ?? this.port;
        try
        {
            long ms = await SntpClient.QueryAsync(server, port, timeoutMs).ConfigureAwait(false);
            SdkLua.Hub?.Events.Record("time", "query", ("server", server), ("port", port), ("unixSeconds", SntpPacket.ToUnixSeconds(ms)));
            return ms;
        }
        catch (SntpException e)
        {
            SdkLua.Hub?.Events.Record("time", "query failed", ("server", server), ("port", port), ("error", e.Message));
            Engine.Debug.LogWarning("network time: " + e.Message);
            return 0;
        }
    }
}
