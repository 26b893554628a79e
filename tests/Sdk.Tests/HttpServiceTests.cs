/*
 * Exercises HttpService against two kinds of host: a simulated one that answers inside the
 * process, and a loopback TCP server that sends raw bytes chosen by the test. Each test gets its
 * service from Service, which allows just those two hosts. RawServer calls its Answer delegate
 * once per connection, so a test changes the reply by assigning a new delegate before the next
 * Get. Refused addresses, oversized bodies and time-outs must surface as HttpServiceException with
 * a reason in the message, while statuses such as 404 and 302 come back as ordinary answers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Sdk.Tests;

public class HttpServiceTests
{
    static HttpService Service(Action<HttpSettings>? tune = null)
    {
        var s = new HttpSettings { AllowedHosts = new[] { "simulator.localhost", "127.0.0.1" }, SimulatedHosts = new[] { "simulator.localhost" } };
        tune?.Invoke(s);
        return new HttpService(s, null);
    }

    [Theory]
    [InlineData("ftp://simulator.localhost/x", "not an http or https address")]
    [InlineData("relative/path", "not an http or https address")]
    [InlineData("http://simulator.localhost/x", "plain http")]
    [InlineData("https://user:pw@simulator.localhost/x", "user information")]
    [InlineData("https://example.org/x", "not in the allowed hosts")]
    public void RefusedAddressesSayWhy(string url, string why)
    {
        using var http = Service();
        var e = Assert.Throws<HttpServiceException>(() => http.Get(url));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void SimulatedHostsAnswerInTheProcess()
    {
        using var http = Service();
        var a = http.Get("https://simulator.localhost/switch/build2.txt");
        Assert.Equal((200, "1"), (a.Status, a.Text));
        // An unknown path on a simulated host is an answer with status 404, not an exception.
        Assert.Equal(404, http.Get("https://simulator.localhost/none").Status);
    }

    /// <summary>A loopback TCP server that answers every connection with the given bytes.</summary>
    sealed class RawServer : IDisposable
    {
        /// <summary>
        /// Port 0 makes the system choose a free port, so parallel tests do not collide; Port can
        /// tell the number only once the listener has started.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource stop = new();
        /// <summary>
        /// Called on a pool thread after a request has arrived. The default sends no bytes at all,
        /// so the client just sees the connection close.
        /// </summary>
        public Func<byte[]> Answer = () => Array.Empty<byte>();
        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public RawServer()
        {
            listener.Start();
            _ = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    TcpClient c;
                    // Both cancelling the token and stopping the listener end this wait with an
                    // exception, which is how Dispose ends the loop.
                    try { c = await listener.AcceptTcpClientAsync(stop.Token); }
                    catch (Exception) { break; }
                    // Each connection has its own task, so an answer that sleeps does not hold up
                    // the next accept.
                    _ = Task.Run(async () =>
                    {
                        using (c)
                        {
                            try
                            {
                                var s = c.GetStream();
                                var buf = new byte[4096];
                                // The request is read once and ignored. Disposing the client after
                                // the write closes the connection, which marks the end of a body
                                // sent without Content-Length.
                                _ = await s.ReadAsync(buf);
                                await s.WriteAsync(Answer());
                            }
                            catch (IOException) { }
                        }
                    });
                }
            });
        }

        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
        }
    }

    [Fact]
    public void LoopbackAnswersSizeCapAndTimeOut()
    {
        using var server = new RawServer();
        // The 2-byte body below fits the cap of 10 bytes, the 50-byte ones do not, and the 1500 ms
        // sleep is three times the time-out.
        using var http = Service(s => { s.AllowInsecureHttp = true; s.MaxBytes = 10; s.TimeoutSeconds = 0.5; });
        string url = $"http://127.0.0.1:{server.Port}/x";
        server.Answer = () => Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
        Assert.Equal("ok", http.Get(url).Text);
        server.Answer = () => Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 50\r\nConnection: close\r\n\r\n" + new string('x', 50));
        Assert.Contains("limit", Assert.Throws<HttpServiceException>(() => http.Get(url)).Message);
        // With no Content-Length the excess can be noticed only while the body arrives, so the cap
        // must hold there too.
        server.Answer = () => Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n" + new string('x', 50));
        Assert.Contains("limit", Assert.Throws<HttpServiceException>(() => http.Get(url)).Message);
        // The redirect points to a host that is not allowed; the 302 itself must come back instead
        // of being followed.
        server.Answer = () => Encoding.ASCII.GetBytes("HTTP/1.1 302 Found\r\nLocation: https://example.org/\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        Assert.Equal(302, http.Get(url).Status);
        server.Answer = () => { Thread.Sleep(1500); return Array.Empty<byte>(); };
        Assert.Contains("timed out", Assert.Throws<HttpServiceException>(() => http.Get(url)).Message);
    }

    [Fact]
    public void RandomAndTruncatedAnswersNeverCrash()
    {
        using var server = new RawServer();
        using var http = Service(s => { s.AllowInsecureHttp = true; s.MaxBytes = 4096; s.TimeoutSeconds = 2; });
        // The fixed seed gives the same 60 answers in each run, so a failure can be repeated.
        var rnd = new Random(99);
        var good = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close\r\n\r\nhello");
        string url = $"http://127.0.0.1:{server.Port}/x";
        for (int i = 0; i < 60; i++)
        {
            byte[] answer;
            // Even rounds send a strict prefix of the good answer, since the upper bound of Next
            // is exclusive; odd rounds send 0 to 299 random bytes.
            if (i % 2 == 0) answer = good.AsSpan(0, rnd.Next(0, good.Length)).ToArray();
            else { answer = new byte[rnd.Next(0, 300)]; rnd.NextBytes(answer); }
            server.Answer = () => answer;
            // A round may succeed or throw HttpServiceException with a message; another exception
            // type escapes and fails the test.
            try { http.Get(url); }
            catch (HttpServiceException e) { Assert.False(string.IsNullOrEmpty(e.Message)); }
        }
    }
}
