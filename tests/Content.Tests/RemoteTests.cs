/*
 * Drives remote bundle and catalog loading end to end against a loopback HTTP server. Most tests
 * build real content, swap the config bundle's catalog entry for a server URL, create a system,
 * start a load and either pump Update or block in WaitForCompletion before they check the outcome.
 * Where the catalog is edited, that happens before the system that reads it is created. Failures
 * are told apart by fragments of their messages, so the wording of those errors is part of what is
 * pinned here.
 */
using System.Text.RegularExpressions;
using Content.Operations;
using Engine;

namespace Content.Tests;

/// <summary>Remote bundles and catalogs against a server on 127.0.0.1; every wait is bounded.</summary>
public class RemoteTests
{
    /// <summary>Points the config bundle at the server and serves the built file there.</summary>
    static string ServeConfigBundle(BuiltContent c, LoopbackServer server, string path = "/config.bundle")
    {
        // The served bytes are the built file itself, so they match the sha256 that stays in the
        // catalog entry. A test that wants a failure serves something else at this path
        // afterwards.
        server.Serve(path, File.ReadAllBytes(c.Out["bundles/config.bundle"]));
        // The edit below puts the URL in place of the quoted path, then drops the size and keeps
        // the rest through $1. It relies on the URL, sha256 and size following each other in that
        // order; with another order the pattern would match nothing and the size would stay. The
        // URL is escaped because its dots would otherwise match any character.
        string url = server.Url(path);
        // a remote bundle whose size the catalog does not give (the tests that want one add it)
        c.EditCatalog(t => System.Text.RegularExpressions.Regex.Replace(t.Replace("\"bundles/config.bundle\"", "\"" + url + "\""),
            "(\"" + System.Text.RegularExpressions.Regex.Escape(url) + "\",\\s*\"sha256\": \"[0-9a-f]+\"),\\s*\"size\": \\d+", "$1"));
        return url;
    }

    /// <summary>
    /// Calls Update on the test's own thread until the condition holds or the time is up. Running
    /// out of time does not throw, so the caller's asserts have to notice it.
    /// </summary>
    static void PumpUntil(ContentSystem sys, Func<bool> done, int seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            sys.Update();
            Thread.Sleep(5);
        }
        // One more Update after the condition holds gives a repeated completion the chance to show
        // up, which the count of exactly one callback in the first test depends on.
        sys.Update();
    }

    /// <summary>
    /// The default timeout of 5 s is shorter than the 10 s that PumpUntil allows, so a stuck
    /// download ends with the system's own error before the pumping stops.
    /// </summary>
    static ContentSystem Remote(BuiltContent c, double timeout = 5) => c.NewSystem(s =>
    {
        s.AllowedHosts.Add("127.0.0.1");
        s.AllowInsecureHttp = true;   // the loopback server speaks plain http
        s.DownloadTimeoutSeconds = timeout;
    });

    [Fact]
    public void ARemoteBundleFinishesFromThePumpAndIsServedToLaterLoads()
    {
        using var c = new BuiltContent();
        using var server = new LoopbackServer();
        ServeConfigBundle(c, server);
        using var sys = Remote(c);
        var calls = 0;
        var op = sys.LoadAssetAsync<TextAsset>("Config/names.txt");
        op.Completed += _ => calls++;
        // No Update has run yet, so the operation has to be pending here; the pump below is what
        // finishes it.
        Assert.False(op.IsDone);
        PumpUntil(sys, () => calls > 0);
        Assert.Equal(OperationStatus.Succeeded, op.Status);
        Assert.Equal("anchor\nrope\n", op.Result!.text);
        Assert.Equal(1, calls);

        var second = sys.LoadAssetAsync<TextAsset>("Config/items.json");
        Assert.True(second.IsDone);          // the bundle is loaded already
        // Both assets come from the config bundle, so a count still at 1 shows that the second
        // load sent no request of its own.
        Assert.Equal(1, server.Requests);
    }

    /// <summary>
    /// Nothing here calls Update, so WaitForCompletion has to bring the download to its end by
    /// itself.
    /// </summary>
    [Fact]
    public void WaitForCompletionBlocksUntilARemoteBundleArrives()
    {
        using var c = new BuiltContent();
        using var server = new LoopbackServer();
        ServeConfigBundle(c, server);
        using var sys = Remote(c);
        var asset = sys.LoadAssetAsync<TextAsset>("Config/names.txt").WaitForCompletion();
        Assert.Equal("names", asset!.name);
    }

    [Fact]
    public void AStalledDownloadFailsAfterTheTimeout()
    {
        using var c = new BuiltContent();
        using var server = new LoopbackServer();
        ServeConfigBundle(c, server);
        server.Stall("/config.bundle");
        // At 0.3 s the timeout falls well inside the 10 s of pumping, and the message must repeat
        // the configured number, so a failure for another reason does not pass.
        using var sys = Remote(c, timeout: 0.3);
        var op = sys.LoadAssetAsync<TextAsset>("Config/names.txt");
        PumpUntil(sys, () => op.IsDone);
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("timed out after 0.3 s", op.OperationException!.Message);
    }

    static byte[] Gzip(byte[] data)
    {
        using var m = new MemoryStream();
        // The gzip stream has to be disposed before the array is taken, because it writes its last
        // block and trailer only then. Disposing it closes the memory stream too, but ToArray
        // still works on a closed one.
        using (var z = new System.IO.Compression.GZipStream(m, System.IO.Compression.CompressionLevel.SmallestSize)) z.Write(data);
        return m.ToArray();
    }

    [Theory]
    [InlineData("announced")]   // Content-Length above the bound: refused before the body is read
    [InlineData("unannounced")] // no length: the bytes are counted as they come
    [InlineData("inflating")]   // a small gzip body that inflates past the bound
    public void ABodyLargerThanTheBoundIsRefused(string how)
    {
        using var c = new BuiltContent();
        using var server = new LoopbackServer();
        ServeConfigBundle(c, server);
        // 3 << 20 is 3,145,728 bytes, three times the bound of 1 << 20 = 1,048,576 set below.
        // Being all zeros, it gzips to far less than the bound, so in the third case only a count
        // of the inflated bytes can catch it.
        byte[] big = new byte[3 << 20];
        switch (how)
        {
            case "announced": server.Serve("/config.bundle", big); break;
            case "unannounced": server.ServeWithHeaders("/config.bundle", big, ""); break;
            default: server.ServeWithHeaders("/config.bundle", Gzip(big), "Content-Encoding: gzip\r\n"); break;
        }
        using var sys = c.NewSystem(s =>
        {
            s.AllowedHosts.Add("127.0.0.1");
            s.AllowInsecureHttp = true;
            s.DownloadTimeoutSeconds = 10;
            s.MaxDownloadBytes = 1 << 20;
        });
        var op = sys.LoadAssetAsync<TextAsset>("Config/names.txt");
        op.WaitForCompletion();
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("more than the 1048576", op.OperationException!.Message);
        // A refusal also has to clean up: no download file may be left in the temp folder once the
        // wait has returned.
        Assert.Empty(Directory.GetFiles(Path.GetTempPath(), "harbor-download-*"));
    }

    /// <summary>
    /// Checks both sides of the limit: a catalog size one byte below the real length refuses the
    /// bundle, and the exact length lets it through.
    /// </summary>
    [Fact]
    public void TheCatalogsSizeOfABundleBoundsItsDownload()
    {
        using var c = new BuiltContent();
        using var server = new LoopbackServer();
        string url = ServeConfigBundle(c, server);
        long size = new FileInfo(c.Out["bundles/config.bundle"]).Length;
        // ServeConfigBundle took the size out, so this puts one back directly after the URL, one
        // byte less than the server will send.
        c.EditCatalog(t => t.Replace("\"" + url + "\"", "\"" + url + "\", \"size\": " + (size - 1)));
        using (var sys = Remote(c))
        {
            var op = sys.LoadAssetAsync<TextAsset>("Config/names.txt");
            op.WaitForCompletion();
            Assert.Contains($"more than the {size - 1} allowed", op.OperationException!.Message);
        }
        // A new system is created after this edit, so that it reads the corrected catalog and
        // holds nothing from the refused load.
        c.EditCatalog(t => t.Replace("\"size\": " + (size - 1), "\"size\": " + size));
        using (var sys = Remote(c))
        {
            var op = sys.LoadAssetAsync<TextAsset>("Config/names.txt");
            op.WaitForCompletion();
            Assert.Equal("anchor\nrope\n", op.Result!.text);
        }
    }

    [Fact]
    public void ServerErrorsAndRemoteHashMismatchesFailTheLoad()
    {
        using var c = new BuiltContent();
        using var server = new LoopbackServer();
        ServeConfigBundle(c, server);
        // Serving a path again replaces its earlier response, here and in the other tests that do
        // so.
        server.Serve("/config.bundle", new byte[] { 1, 2, 3 }, status: 500);
        using var sys = Remote(c);
        var op = sys.LoadAssetAsync<TextAsset>("Config/names.txt");
        op.WaitForCompletion();
        Assert.Contains("HTTP 500", op.OperationException!.Message);

        // This response succeeds over HTTP and holds an entry with the requested name, and the
        // catalog gives no size to exceed, so the sha256 comparison is what has to stop it.
        var forged = Fixtures.BundleBytes(new byte[235], ("Config/names.txt", "forged"));
        server.Serve("/config.bundle", forged);
        // The same system tries again: if the first failure were remembered, this load would
        // report HTTP 500 instead of the hash mismatch.
        var again = sys.LoadAssetAsync<TextAsset>("Config/names.txt");
        again.WaitForCompletion();
        Assert.Contains("integrity check", again.OperationException!.Message);
    }

    /// <summary>
    /// Each case breaks one rule and keeps the other, so the error shows which check refused the
    /// load: an allowed host over http, then http permitted but with another host listed.
    /// </summary>
    [Theory]
    [InlineData(false, "127.0.0.1", "plain http")]        // https by default
    [InlineData(true, "example.invalid", "not in the allowed hosts")]
    public void RemoteIdsNeedAnAllowedHostAndHttpsUnlessHttpIsAllowed(bool allowHttp, string host, string error)
    {
        using var c = new BuiltContent();
        using var server = new LoopbackServer();
        ServeConfigBundle(c, server);
        using var sys = c.NewSystem(s => { s.AllowedHosts.Add(host); s.AllowInsecureHttp = allowHttp; });
        var op = sys.LoadAssetAsync<TextAsset>("Config/names.txt");
        Assert.True(op.IsDone);   // refused before any traffic
        Assert.Contains(error, op.OperationException!.Message);
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void ARedirectToAHostThatIsNotAllowedIsNotFollowed()
    {
        using var c = new BuiltContent();
        using var server = new LoopbackServer();
        ServeConfigBundle(c, server, "/moved");
        server.Serve("/moved", Array.Empty<byte>(), status: 302, location: $"http://localhost:{server.Port}/config.bundle");
        using var sys = Remote(c);
        var op = sys.LoadAssetAsync<TextAsset>("Config/names.txt");
        op.WaitForCompletion();
        Assert.Contains("\"localhost\" is not in the allowed hosts", op.OperationException!.Message);
        // The single request is the one for /moved; a second would mean that the redirect had been
        // followed.
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void CatalogUpdatesAreFoundByVersionAndAppliedFromALocalFileOrARemoteUrl()
    {
        using var c = new BuiltContent();
        using var server = new LoopbackServer();
        // a newer catalog whose config bundle lives on the server
        var newer = Regex.Replace(File.ReadAllText(c.Out["catalog.json"]), "\"version\": \"[^\"]*\"", "\"version\": \"v2\"")
            .Replace("\"bundles/config.bundle\"", "\"config.bundle\"");
        // Catalog and bundle share the /cdn/ folder, and the catalog names just "config.bundle".
        // The load at the end works only if that name is resolved against the catalog's URL,
        // giving /cdn/config.bundle.
        server.Serve("/cdn/catalog.json", System.Text.Encoding.UTF8.GetBytes(newer));
        server.Serve("/cdn/config.bundle", File.ReadAllBytes(c.Out["bundles/config.bundle"]));
        File.WriteAllText(c.Out["same.json"], File.ReadAllText(c.Out["catalog.json"]));

        using (var local = c.NewSystem(s => s.CatalogUpdateSource = "same.json"))
        {
            // Result is read without a wait, so a check against a local file has to be complete
            // when it returns.
            Assert.Empty(local.CheckForCatalogUpdates().Result!);   // same version: nothing to do
            Assert.Empty(local.UpdateCatalogs().Result!);
        }

        using var sys = c.NewSystem(s =>
        {
            s.CatalogUpdateSource = server.Url("/cdn/catalog.json");
            s.AllowedHosts.Add("127.0.0.1");
            s.AllowInsecureHttp = true;
        });
        var check = sys.CheckForCatalogUpdates();
        // A catalog's id is its source URL. The list found by the check is handed on to
        // UpdateCatalogs, which fails on an id it does not know, as the last assert shows.
        Assert.Equal(new[] { server.Url("/cdn/catalog.json") }, check.WaitForCompletion());
        var update = sys.UpdateCatalogs(check.Result);
        update.WaitForCompletion();
        Assert.Equal(OperationStatus.Succeeded, update.Status);
        Assert.Equal("v2", sys.Catalog!.Version);
        // the relative bundle file of a remote catalog is fetched next to it
        Assert.Equal("names", sys.LoadAssetAsync<TextAsset>("Config/names.txt").WaitForCompletion()!.name);
        Assert.Contains("unknown catalog id", sys.UpdateCatalogs(new[] { "other" }).OperationException!.Message);
    }

    [Fact]
    public void ACatalogUpdateSourceOutsideTheContentFolderIsRefused()
    {
        using var c = new BuiltContent();
        // Creating the system with such a path does not throw; the refusal comes from the check,
        // as an operation that has already failed when it returns.
        using var sys = c.NewSystem(s => s.CatalogUpdateSource = "../catalog.json");
        var check = sys.CheckForCatalogUpdates();
        Assert.Equal(OperationStatus.Failed, check.Status);
        Assert.Contains("leaves the content folder", check.OperationException!.Message);
    }
}
