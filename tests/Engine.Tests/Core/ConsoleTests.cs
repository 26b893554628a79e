namespace Engine.Tests.Core;

public sealed class ConsoleTests : EngineTestBase
{
    [Fact]
    public void LevelsFilterAndTheEventSeesWhatPasses()
    {
        Debug.minimumLevel = LogType.Warning;
        Debug.Log("info");
        Debug.LogWarning("warn");
        Debug.LogError("err");
        try { throw new InvalidOperationException("bad"); }
        catch (Exception e) { Debug.LogException(e); }

        Assert.Equal(new[] { LogType.Warning, LogType.Error, LogType.Exception }, Logs.Select(l => l.type));
        Assert.Equal("System.InvalidOperationException: bad", Logs[^1].text);
    }

    [Fact]
    public void LinesGoToTheLogFileWithTheirStack()
    {
        var path = Path.Combine(Path.GetTempPath(), "harbor-log-" + Guid.NewGuid().ToString("N"), "player.log");
        try
        {
            Assert.True(Debug.OpenLogFile(path));
            Debug.LogWarning("to the file");
            try { throw new ArgumentException("with stack"); }
            catch (Exception e) { Debug.LogException(e); }
            Parallel.For(0, 50, i => Debug.Log("line " + i));
            Debug.CloseLogFile();
            var lines = File.ReadAllLines(path);
            Assert.Contains(lines, l => l.EndsWith("[warning] to the file"));
            Assert.Contains(lines, l => l.EndsWith("[exception] System.ArgumentException: with stack"));
            Assert.Contains(lines, l => l.Contains(nameof(LinesGoToTheLogFileWithTheirStack)));
            Assert.Equal(50, lines.Count(l => l.Contains("[info] line ")));
        }
        finally
        {
            Debug.CloseLogFile();
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void SystemFacts()
    {
        Assert.Equal(16384, SystemInfo.ParseMemInfo("MemTotal:       16777216 kB\nMemFree: 1 kB\n"));
        Assert.Equal(0, SystemInfo.ParseMemInfo("garbage"));
        Assert.True(SystemInfo.systemMemorySize > 0);
        Assert.Equal(IntPtr.Size, SystemInfo.pointerSize);
        SystemInfo.Configure(new SystemInfoOverrides { PointerSize = 4, DeviceModel = "Pixel" });
        try
        {
            Assert.Equal(4, SystemInfo.pointerSize);
            Assert.Equal("Pixel", SystemInfo.deviceModel);
        }
        finally { SystemInfo.Configure(new SystemInfoOverrides()); }
        Assert.Equal(SystemLanguage.ChineseSimplified, SystemLanguages.FromCulture(new("zh-CN")));
        Assert.Equal(SystemLanguage.ChineseTraditional, SystemLanguages.FromCulture(new("zh-TW")));
        Assert.Equal(SystemLanguage.German, SystemLanguages.FromCulture(new("de-AT")));
        Assert.Equal(30, Application.targetFrameRate);
    }
}
