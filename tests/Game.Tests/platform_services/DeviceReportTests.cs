/*
 * Sends the device report to a small TCP server on the loopback address, so that the raw request
 * text can be checked. A background task accepts one connection, answers it and hands the text to
 * the test through got. Meanwhile the test sets the UI scale, obtains the advertising id, which
 * the report waits for, and then triggers the report.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace Game.Tests.platform_services;

/// <summary>The device report's request as it reaches a server: its content type and the UI root view's size.</summary>
[Collection("LogEx")]
public class DeviceReportTests
{
    [Fact]
    public void TheReportRequestCarriesItsContentTypeAndTheUIRootViewsSize()
    {
        // Port 0 lets the system pick a free port, which is read back below.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        string? got = null;
        _ = Task.Run(async () =>
        {
            using var c = await listener.AcceptTcpClientAsync();
            var s = c.GetStream();
            var buf = new byte[8192];
            int n = await s.ReadAsync(buf);
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"));
            // Volatile on both sides, because the task writes got on another thread than the one
            // that polls it.
            Volatile.Write(ref got, Encoding.ASCII.GetString(buf, 0, n));
        });
        using var f = new SdkFixture(s =>
        {
            // Both addresses point to the loopback server, so the report arrives there whichever
            // one is used.
            s.Report.Url = s.Report.ReleaseUrl = $"http://127.0.0.1:{port}/app/";
            s.Http.AllowInsecureHttp = true;
            s.Http.AllowedHosts = new[] { "127.0.0.1" };
        });
        try
        {
            // the UI matched to a 1080x1920 design on the 540x960 screen: its root view is 1080 by 1920 units
            Widgets.WidgetRoot.inst.SetContentScaleFactor(1080, 1920);
            var phone = PhoneDataManager.inst;
            new GameObject("AndroidCall").AddComponent<AndroidCall>();
            phone.requestAdvertisingID();
            FacadeTests.Pump(f, () => phone.AdvertisingId is not null);
            phone.OnOpenHandler2();
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref got) is not null, 10_000), "the report did not arrive");
            string text = got!;
            Assert.StartsWith("GET /app/app_open?", text);
            Assert.Contains("\r\nContent-Type: text/html;charset=UTF-8\r\n", text);
            // The second word of the request line is the path with its query.
            string query = text.Split(' ')[1];
            Assert.Contains("&width=1080&height=1920&", query);
        }
        finally
        {
            Widgets.WidgetRuntime.ResetAll();
            listener.Stop();
        }
    }
}
