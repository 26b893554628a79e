/*
 * Checks the Debug log on its way to listeners, the log file and the console, and a few system
 * facts. The tests log through static methods and then read Logs, the file on disk or a
 * StringWriter that stands in for the console. Level, file, redirection and repeat counts are
 * process-wide state, so tests that open a file or redirect the console undo that in a finally
 * block. A log file is closed before it is read.
 */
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

        // The info line is dropped before it reaches the listeners, while exceptions rank high
        // enough to pass a Warning minimum.
        Assert.Equal(new[] { LogType.Warning, LogType.Error, LogType.Exception }, Logs.Select(l => l.Type));
        Assert.Equal("System.InvalidOperationException: bad", Logs[^1].Text);
    }

    [Fact]
    public void LinesGoToTheLogFileWithTheirStack()
    {
        var path = Path.Combine(Path.GetTempPath(), "harbor-log-" + Guid.NewGuid().ToString("N"), "player.log");
        try
        {
            // Nothing here creates the folder, so OpenLogFile has to.
            Assert.True(Debug.OpenLogFile(path));
            Debug.LogWarning("to the file");
            // Thrown and not just constructed, because an exception gets its stack trace only when
            // thrown. The search for this method's name below relies on it.
            try { throw new ArgumentException("with stack"); }
            catch (Exception e) { Debug.LogException(e); }
            // Logs from several threads at once; the count of 50 below fails if a line is lost or
            // two run together.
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
            // Runs a second time when the test passes, so closing must tolerate a closed file. It
            // matters when an assertion failed earlier, as the folder is deleted next.
            Debug.CloseLogFile();
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void AFullDiskNeverStopsLoggingItSaysSoOnceAndGoesOnOnTheConsole()
    {
        var console = new StringWriter();
        Debug.writeToConsole = true;
        Debug.RedirectConsole(console);
        try
        {
            // /dev/full takes the open and fails every write with "no space left on device"
            Assert.True(Debug.OpenLogFile("/dev/full"));
            // The first failed write must not lose its line or those after it: all of them are
            // expected on the console, with a single notice about the file.
            for (int i = 0; i < 3; i++) Debug.Log("line " + i);
            Debug.LogError("after the failure");
            Debug.CloseLogFile();
            string text = console.ToString();
            Assert.Single(text.Split('\n'), l => l.Contains("cannot be written") && l.Contains("stderr only"));
            Assert.Contains("[error] after the failure", text);
            Assert.Contains("[info] line 2", text);
        }
        finally
        {
            Debug.CloseLogFile();
            Debug.RedirectConsole(null);
        }
    }

    [Fact]
    public void TheLogFileRotatesAtItsCapKeepingOneOldFile()
    {
        var folder = Path.Combine(Path.GetTempPath(), "harbor-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "harbor.log");
        Debug.logFileLimit = 400;
        try
        {
            Assert.True(Debug.OpenLogFile(path));
            // A message has 29 characters, so 60 of them with line ends take at least 1800 bytes,
            // over four times the limit. The file therefore rotates several times, and the old
            // file must be replaced, not numbered onwards.
            for (int i = 0; i < 60; i++) Debug.Log($"line {i:D3} of the rotation test");
            Debug.CloseLogFile();
            // Staying within the limit means rotating before a line would cross it, not after.
            Assert.True(new FileInfo(path).Length <= 400);
            Assert.True(new FileInfo(path + ".1").Length <= 400);
            Assert.Equal(new[] { "harbor.log", "harbor.log.1" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order());
            Assert.EndsWith("line 059 of the rotation test", File.ReadAllLines(path)[^1]);
        }
        finally
        {
            Debug.logFileLimit = 0;
            Debug.CloseLogFile();
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The IScriptException marker is what sets this apart from the plain exceptions above, whose
    /// managed stack is written out.
    /// </summary>
    sealed class ScriptError(string message) : Exception(message), IScriptException;

    [Fact]
    public void RepeatedErrorsCollapseAndScriptErrorsShowTheManagedStackOnlyOnRequest()
    {
        var console = new StringWriter();
        Debug.writeToConsole = true;
        Debug.RedirectConsole(console);
        // Clears counts left by earlier tests, which would shift the totals expected below.
        Debug.ResetRepeats();
        try
        {
            // The console gets the full text the first time, then one short line at 10 and one at
            // 100. Listeners are not collapsed and receive all 150.
            for (int i = 0; i < 150; i++)
            {
                try { throw new ScriptError("Main.lua:3: attempt to call nil\nstack traceback:\n\tMain.lua:3: in function 'OnUpdate'"); }
                catch (Exception e) { Debug.LogException(e); }
            }
            Debug.LogError("another");
            string[] lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(150, Logs.Count(l => l.Type == LogType.Exception)); // listeners see every one
            Assert.Single(lines, l => l.Contains("stack traceback:"));
            Assert.DoesNotContain(lines, l => l.Contains(nameof(RepeatedErrorsCollapseAndScriptErrorsShowTheManagedStackOnlyOnRequest)));
            // A repeat line quotes only the first line of the message, without the script's
            // traceback, and carries its level prefix once.
            Assert.Single(lines, l => l.StartsWith("[exception] ") && l.EndsWith("ScriptError: Main.lua:3: attempt to call nil (seen 10 times so far; the repeats are left out)") && !l.Contains("[exception] [exception]"));
            Assert.Single(lines, l => l.Contains("seen 100 times"));
            Assert.Equal("[error] another", lines[^1]);
            Assert.True(lines.Length < 12, string.Join("\n", lines));

            // the run ends: the final count of each collapsed line whose last count is behind, once
            Debug.LogError("another");
            // The exception was last reported at 100 and stands at 150, so its total is due;
            // "another" has come twice without a count. The second call must add nothing, which
            // the Single checks prove.
            Debug.WriteRepeatCounts();
            Debug.WriteRepeatCounts();
            lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines, l => l == "[exception] Engine.Tests.Core.ConsoleTests+ScriptError: Main.lua:3: attempt to call nil (seen 150 times in all)");
            Assert.Single(lines, l => l == "[error] another (seen 2 times in all)");

            Debug.showScriptManagedStack = true;
            // A new message, since a repeat of the old one would be collapsed and print no stack.
            // The method's name was absent from the console before, so finding it now proves the
            // switch works.
            try { throw new ScriptError("other.lua:1: boom"); }
            catch (Exception e) { Debug.LogException(e); }
            Assert.Contains(nameof(RepeatedErrorsCollapseAndScriptErrorsShowTheManagedStackOnlyOnRequest), console.ToString());
        }
        finally
        {
            Debug.showScriptManagedStack = false;
            Debug.RedirectConsole(null);
            Debug.ResetRepeats();
        }
    }

    [Fact]
    public void SystemFacts()
    {
        // 16777216 kB / 1024 = 16384 MB, taken from MemTotal and not MemFree. Text without that
        // entry gives 0 instead of an exception.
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
        // For Chinese the region decides the script, while de-AT falls back to its language.
        Assert.Equal(SystemLanguage.ChineseSimplified, SystemLanguages.FromCulture(new("zh-CN")));
        Assert.Equal(SystemLanguage.ChineseTraditional, SystemLanguages.FromCulture(new("zh-TW")));
        Assert.Equal(SystemLanguage.German, SystemLanguages.FromCulture(new("de-AT")));
        Assert.Equal(30, Application.targetFrameRate);
    }
}
