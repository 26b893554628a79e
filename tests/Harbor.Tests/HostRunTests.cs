namespace Harbor.Tests;

[CollectionDefinition("Host run", DisableParallelization = true)]
public sealed class HostRunCollection { }

/// <summary>The harbor executable run in-process, as ./run.sh runs it.</summary>
[Collection("Host run")]
public sealed class HostRunTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("harbor-run-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void HeadlessBuiltInSceneRunsForNFramesAndExitsZero()
    {
        int rc = Program.Main(["--headless", "--frames", "45", "--data-dir", dir]);
        Assert.Equal(0, rc);
        string log = File.ReadAllText(Path.Combine(dir, "harbor.log"));
        Assert.Contains("headless", log);
        Assert.DoesNotContain("[exception]", log);
    }

    [Theory]
    [InlineData("--size", "12")]
    [InlineData("--frames", "-3")]
    [InlineData("--lua", "python")]
    public void BadOptionsStopTheHostWithNonZero(string option, string value)
    {
        Assert.NotEqual(0, Program.Main(["--headless", "--data-dir", dir, option, value]));
    }

    [Fact]
    public void ContentBuildWritesACatalogAndRefusesABadDocument()
    {
        string src = Path.Combine(dir, "src");
        Directory.CreateDirectory(Path.Combine(src, "LuaScripts"));
        File.WriteAllText(Path.Combine(src, "LuaScripts", "Main.lua"), "function Main() end\n");
        string outDir = Path.Combine(dir, "out");
        Assert.Equal(0, Program.Main(["content", "build", src, outDir]));
        Assert.True(File.Exists(Path.Combine(outDir, "catalog.json")));

        File.WriteAllText(Path.Combine(src, "broken.json"), "{ \"a\": ");
        string outBad = Path.Combine(dir, "out-bad");
        Assert.Equal(1, Program.Main(["content", "build", src, outBad]));
        Assert.False(File.Exists(Path.Combine(outBad, "catalog.json")));
    }

    [Fact]
    [Trait("Category", "Window")]
    public void WindowRunWritesAScreenshotOfTheBuiltInScene()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need a display: run ./test.sh (it starts Xvfb) or filter with Category!=Window");
        string png = Path.Combine(dir, "shot.png");
        int rc = Program.Main(["--frames", "5", "--size", "180x320", "--screenshot", png, "--data-dir", dir]);
        Assert.Equal(0, rc);
        var bytes = File.ReadAllBytes(png);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
        var t = new Engine.Texture2D(1, 1);
        Assert.True(t.LoadImage(bytes));
        Assert.Equal((180, 320), (t.width, t.height));
        // sky at the top, something other than sky (ground, primitives) at the bottom
        Engine.Color32 top = t.GetPixel(90, 315), bottom = t.GetPixel(90, 10);
        Assert.Equal((Engine.Color32)BuiltinScene.Sky, top);
        Assert.NotEqual((Engine.Color32)BuiltinScene.Sky, bottom);
    }
}
