/*
 * Supplies what the content tests share: temporary folders, a small game source to build,
 * hand-made bundle bytes and a local HTTP server. Source fills a TempDir, and BuildInto runs the
 * content builder from such a folder into an output folder. LoopbackServer starts listening in its
 * constructor; tests register answers by path, and each accepted connection is handled on its own
 * task, which looks its path up under a lock on _routes.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Content.Build;

namespace Content.Tests;

/// <summary>A temporary folder removed at dispose.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// Path is assigned inside the argument, so it is set before the folder is created; the random
    /// name keeps tests that run at the same time apart.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "harbor-content-" + Guid.NewGuid().ToString("N")));
    public string Path { get; }
    public string this[string rel] => System.IO.Path.Combine(Path, rel);

    public string Write(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

    public string Write(string rel, byte[] bytes)
    {
        string full = this[rel];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose()
    {
        // An IOException, such as one from a file still open, leaves the folder behind and does
        // not fail the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public static class Fixtures
{
    public const string Prefab = """
        { "objects": [ { "id": "root", "name": "Crate", "layer": "Money",
            "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0] },
            "components": [ { "type": "MeshRenderer", "fields": { "material": { "asset": "Materials/wood.mat" }, "owner": { "ref": "root" } } } ],
            "children": [ { "name": "Lid", "active": false } ] } ] }
        """;

    public const string Scene = """
        { "name": "Harbor", "objects": [ { "name": "Main Camera", "components": [ { "type": "Camera" } ] }, { "name": "Ground" } ] }
        """;

    /// <summary>A small game source: scripts, a shader, textures as bytes, a prefab, a scene, a material and labels.</summary>
    public static TempDir Source()
    {
        var src = new TempDir();
        src.Write("LuaScripts/Main.lua", "function Main() print('harbor') end\n");
        src.Write("LuaScripts/Include/tolua.lua", "-- bootstrap\nVector3 = {}\nreturn Vector3\n");
        src.Write("LuaScripts/core/util.lua", "local M = {} function M.add(a, b) return a + b end return M\n");
        src.Write("Shaders/unlit.shader", """{ "vertex": "unlit.vert", "fragment": "out vec4 o; void main() { o = vec4(1.0); }" }""");
        src.Write("Shaders/unlit.vert", "void main() { gl_Position = vec4(0.0); }\n");
        src.Write("Materials/wood.mat", """{ "shader": "unlit", "color": [1, 0.8, 0.6, 1] }""");
        src.Write("Prefabs/crate.prefab", Prefab);
        src.Write("Scenes/harbor.scene", Scene);
        src.Write("Config/items.json", """{ "items": [1, 2, 3] }""");
        src.Write("Config/names.txt", "anchor\nrope\n");
        src.Write("UI/sound/sound_click.mp3", new byte[] { 0xFF, 0xFB, 0x90, 0x00 });
        src.Write("labels.json", """{ "config": ["Config/*"], "ui": ["UI/**"] }""");
        return src;
    }

    public static ContentBuildResult BuildInto(TempDir src, string outDir) =>
        ContentBuilder.BuildOrThrow(src.Path, outDir, new Content.Build.ContentBuildOptions { ScrambleKey = Harbor.Testing.TestScrambleKey.Hex });

    /// <summary>A bundle file: <paramref name="prefix"/> then a zip of the entries.</summary>
    public static byte[] BundleBytes(byte[] prefix, params (string Name, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive has to be disposed before the stream is read, because ZipArchive writes its
        // central directory at that point; leaveOpen keeps the stream usable afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return prefix.Concat(ms.ToArray()).ToArray();
    }

    /// <summary>
    /// The same n and seed give the same bytes on each call, so a test can rebuild its expected
    /// data.
    /// </summary>
    public static byte[] Garbage(int n, int seed = 7)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }
}

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 for download tests: one request per connection, answers from a
/// table of paths; a path may be set to stall (never answer) until the server is disposed.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers can run side by side; Port reads the
    /// choice back after Start.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Also the lock object for _headers and _stalled, which tests may change while handlers read
    /// them.
    /// </summary>
    readonly Dictionary<string, (int Status, byte[] Body, string? Location)> _routes = new();
    readonly Dictionary<string, string> _headers = new();
    readonly HashSet<string> _stalled = new();
    readonly Task _loop;
    int _requests;

    public LoopbackServer()
    {
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public int Requests => Volatile.Read(ref _requests);

    public void Serve(string path, byte[] body, int status = 200, string? location = null)
    {
        lock (_routes) _routes[path] = (status, body, location);
    }

    /// <summary>Serves a body with these header lines in place of its Content-Length (the body then ends with the connection).</summary>
    public void ServeWithHeaders(string path, byte[] body, string headers)
    {
        lock (_routes)
        {
            _routes[path] = (200, body, null);
            _headers[path] = headers;
        }
    }

    public void Stall(string path)
    {
        lock (_routes) _stalled.Add(path);
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(client));
        }
    }

    async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buf = new byte[1];
                // Reads one byte at a time up to the blank line that ends the request head, or
                // 8192 characters at most. A request body is never read.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 8192)
                {
                    if (await stream.ReadAsync(buf, _stop.Token) == 0) return;
                    head.Append((char)buf[0]);
                }
                // Counted once the head is in and before the lookup, so stalled and unknown paths
                // count too.
                Interlocked.Increment(ref _requests);
                // The second word of the request line: "GET /a.bundle HTTP/1.1" gives "/a.bundle",
                // with any query string still attached.
                string path = head.ToString().Split(' ')[1];
                (int Status, byte[] Body, string? Location) route;
                bool stalled;
                string? extra;
                lock (_routes)
                {
                    stalled = _stalled.Contains(path);
                    extra = _headers.GetValueOrDefault(path);
                    route = _routes.TryGetValue(path, out var r) ? r : (404, Encoding.ASCII.GetBytes("not found"), null);
                }
                // Holds the connection open with no answer; Dispose cancels the token, which ends
                // the wait with an exception.
                if (stalled) { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
                // The custom header text takes the place of Content-Length and runs straight into
                // "Connection: close", so it must end with its own line break.
                string headers = $"HTTP/1.1 {route.Status} X\r\n{extra ?? $"Content-Length: {route.Body.Length}\r\n"}Connection: close\r\n"
                    + (route.Location is null ? "" : $"Location: {route.Location}\r\n") + "\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(headers), _stop.Token);
                await stream.WriteAsync(route.Body, _stop.Token);
            }
            catch (Exception) { /* the test ended or the client gave up */ }
        }
    }

    public void Dispose()
    {
        // Cancelling ends the pending accept, reads and stalled waits; only then is the accept
        // loop given up to two seconds to finish.
        _stop.Cancel();
        _listener.Stop();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
