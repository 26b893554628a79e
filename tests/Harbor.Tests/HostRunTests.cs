/*
 * Runs the host's Program.Main inside the test process with varied options, settings and content,
 * and judges the runs by exit code, console output and the files left in a temporary folder. Two
 * tests drive an EngineLoop directly instead, to control quitting and single frames. Environment
 * variables, the console writers and the overlay request belong to the whole process, so a test
 * that changes one puts it back in a finally block, and the collection keeps these runs from
 * overlapping other tests.
 */
namespace Harbor.Tests;

/// <summary>
/// The name ties test classes together: those marked with the same string run one after another,
/// and with parallelization disabled they don't run beside other collections either.
/// </summary>
[CollectionDefinition("Host run", DisableParallelization = true)]
public sealed class HostRunCollection { }

/// <summary>The harbor executable run in-process, as ./run.sh runs it.</summary>
[Collection("Host run")]
public sealed class HostRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so no case sees
    /// another's logs, saves or built content.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("harbor-run-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void HeadlessBootOfTheSampleGameRunsMainOnceOnUpdateEveryFrameAndOnShutDownOnce()
    {
        const int frames = 40;
        string? saved = Environment.GetEnvironmentVariable("HARBOR__Game__Release");
        Environment.SetEnvironmentVariable("HARBOR__Game__Release", "false"); // the scripts' info lines reach the log
        int rc;
        try { rc = Program.Main(["--headless", "--frames", frames.ToString(), "--data-dir", dir]); }
        finally { Environment.SetEnvironmentVariable("HARBOR__Game__Release", saved); }

        Assert.Equal(0, rc);
        var log = File.ReadAllLines(Path.Combine(dir, "harbor.log"));
        // Single fails on no match as well as on two, so this proves Main ran and ran only once.
        var main = Assert.Single(log, l => l.Contains("harbour: Main at frame "));
        // The frame Main starts in is read from the log instead of being fixed here. If it logged
        // frame 10, the shutdown line would have to report 40 - 10 = 30 updates, one for each
        // frame after it.
        int mainFrame = int.Parse(System.Text.RegularExpressions.Regex.Match(main, @"Main at frame (\d+)").Groups[1].Value);
        var shutdown = Assert.Single(log, l => l.Contains("harbour: OnShutDown after "));
        Assert.Contains($"OnShutDown after {frames - mainFrame} updates", shutdown);
        Assert.DoesNotContain(log, l => l.Contains("[error]") || l.Contains("[exception]"));
    }

    [Fact]
    public void ContentThatDoesNotBuildStopsTheHostWithItsErrors()
    {
        string src = Path.Combine(dir, "bad");
        Directory.CreateDirectory(Path.Combine(src, "LuaScripts"));
        // A valid Main.lua leaves the cut-off JSON below as the one thing wrong with this content.
        File.WriteAllText(Path.Combine(src, "LuaScripts", "Main.lua"), "function Main() end\n");
        File.WriteAllText(Path.Combine(src, "broken.json"), "{ \"a\": ");
        var err = new StringWriter();
        var savedErr = Console.Error;
        Console.SetError(err);
        try
        {
            // Both runs write to the same captured stderr: the first has a folder with a broken
            // document, the second a folder that was never created. Main has to return a code in
            // both cases, as an exception would fail the test here.
            Assert.NotEqual(0, Program.Main(["--headless", "--frames", "3", "--data-dir", dir, "--content", src]));
            Assert.NotEqual(0, Program.Main(["--headless", "--frames", "3", "--data-dir", dir, "--content", Path.Combine(dir, "missing")]));
        }
        finally { Console.SetError(savedErr); }
        Assert.Contains("broken.json", err.ToString());
        Assert.Contains("does not exist", err.ToString());
    }

    [Fact]
    public void OnAFullDiskTheRunQuitsNormallyWithAWarningPerFile()
    {
        // every file the run writes in its data folder fails as on a full disk: no space left on device
        Directory.CreateDirectory(dir);
        // The links must stand before the run starts. Opening one succeeds and writing through it
        // fails, so the host meets the error at the write, without a disk being filled. Deleting
        // the folder afterwards removes the links and not the device.
        foreach (string name in new[] { "harbor.log", "sdk-events.jsonl", "StoredSettings.json.tmp", "PlayerData2.data.tmp" })
            File.CreateSymbolicLink(Path.Combine(dir, name), "/dev/full");
        var err = new StringWriter();
        var savedErr = Console.Error;
        Console.SetError(err);
        int rc;
        try { rc = Program.Main(["--headless", "--frames", "40", "--data-dir", dir]); }
        finally { Console.SetError(savedErr); }

        Assert.Equal(0, rc);
        string[] lines = err.ToString().Split('\n');
        // Single also guards against a warning repeated at each failed write. The failed game save
        // below is only required to appear, so it may be reported more than once.
        Assert.Single(lines, l => l.Contains("the log file") && l.Contains("cannot be written"));
        Assert.Single(lines, l => l.Contains("the events file") && l.Contains("cannot be written"));
        Assert.Single(lines, l => l.Contains("StoredSettings: cannot save"));
        Assert.Contains(lines, l => l.Contains("the game was not saved"));
        Assert.DoesNotContain(lines, l => l.Contains("[exception]"));
    }

    [Fact]
    public void HeadlessRunForNFramesExitsZero()
    {
        int rc = Program.Main(["--headless", "--frames", "45", "--data-dir", dir]);
        Assert.Equal(0, rc);
        string log = File.ReadAllText(Path.Combine(dir, "harbor.log"));
        Assert.Contains("headless", log);
        Assert.Contains("content: building", log); // the content build's lines on stdout reach the log as well
        Assert.DoesNotContain("[exception]", log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFrameCostSettingsWriteEachFramesGameWorkAndWithPartsWhereItWent(bool parts)
    {
        string costs = Path.Combine(dir, "costs.txt");
        Environment.SetEnvironmentVariable("HARBOR__Engine__FrameCostLog", costs);
        Environment.SetEnvironmentVariable("HARBOR__Engine__FrameCostParts", parts ? "true" : "false");
        // The settings are in place before Main is called, and setting them to null afterwards
        // deletes the variables, so later runs write no cost files.
        try { Assert.Equal(0, Program.Main(["--headless", "--frames", "40", "--data-dir", dir])); }
        finally
        {
            Environment.SetEnvironmentVariable("HARBOR__Engine__FrameCostLog", null);
            Environment.SetEnvironmentVariable("HARBOR__Engine__FrameCostParts", null);
        }
        Assert.Equal(40, File.ReadAllLines(costs).Length);
        // The parts table must exist exactly when it was asked for: the run without parts has to
        // leave no such file.
        Assert.Equal(parts, File.Exists(costs + ".parts.tsv"));
        if (!parts) return;
        string[] table = File.ReadAllLines(costs + ".parts.tsv");
        // One header row and 40 frame rows.
        Assert.Equal(41, table.Length);
        var names = table[0].Split('\t');
        // the scripts' frame, the UI layer's step and the engine's own parts, each a column of its own
        Assert.Contains("Update GameApp", names);
        Assert.Contains("Update step Widgets", names);
        Assert.Contains("physics step", names);
        // A row with more or fewer cells than the header would put its costs under the wrong
        // names.
        Assert.All(table.Skip(1), row => Assert.Equal(names.Length, row.Split('\t').Length));
    }

    [Fact]
    public void ARelativePathInASettingIsTheCallersAsAnOptionsIs()
    {
        string caller = Path.Combine(dir, "caller");
        Directory.CreateDirectory(caller);
        Environment.SetEnvironmentVariable(CallerPaths.CallerFolderVariable, caller);
        Environment.SetEnvironmentVariable("HARBOR__Data__Folder", "my-data");
        // No --data-dir is passed here, so the setting alone decides the data folder. Its relative
        // value has to resolve against the caller's folder named in the other variable, not
        // against the process's current directory; the two checks below tell these apart.
        try { Assert.Equal(0, Program.Main(["--headless", "--frames", "3"])); }
        finally
        {
            Environment.SetEnvironmentVariable(CallerPaths.CallerFolderVariable, null);
            Environment.SetEnvironmentVariable("HARBOR__Data__Folder", null);
        }
        Assert.True(File.Exists(Path.Combine(caller, "my-data", "harbor.log")));
        Assert.False(Directory.Exists(Path.Combine(Directory.GetCurrentDirectory(), "my-data")));
    }

    [Theory]
    [InlineData("HARBOR__Engine__TargetFrameRate", "0", "Engine:TargetFrameRate 0 must be")] // a setting out of range
    [InlineData("HARBOR__Content__Folder", "/no/such/content", "does not exist")]             // no content where it says
    public void StartUpErrorsAndWarningsOnTheConsoleReachTheLogToo(string variable, string value, string error)
    {
        var err = new StringWriter();
        var savedErr = Console.Error;
        Console.SetError(err);
        Environment.SetEnvironmentVariable(variable, value);
        Environment.SetEnvironmentVariable("HARBOR__Window__Widht", "600"); // misspelt: a warning
        // The misspelt setting only warns; the exit code 2 comes from the row's own variable, so
        // one run gives both a warning and an error to look for.
        try { Assert.Equal(2, Program.Main(["--headless", "--frames", "3", "--data-dir", dir])); }
        finally
        {
            Environment.SetEnvironmentVariable(variable, null);
            Environment.SetEnvironmentVariable("HARBOR__Window__Widht", null);
            Console.SetError(savedErr);
        }
        string log = File.ReadAllText(Path.Combine(dir, "harbor.log"));
        // Compares line by line with the ends trimmed, so whatever the log puts around a console
        // line doesn't matter, but a line missing from it does.
        foreach (string line in err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            Assert.Contains(line, log);
        Assert.Contains("harbor: warning: the setting Window:Widht", log);
        Assert.Contains("harbor: cannot start: ", log);
        Assert.Contains(error, log);
    }

    /// <summary>
    /// One bad value a row: a size without its second number (compare 180x320), a negative frame
    /// count and an unknown choice.
    /// </summary>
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
        // The good build comes first, so the later failure can only come from the document added
        // after it. That second build gets a fresh output folder, where no catalog from this one
        // can be mistaken for its own.
        Assert.Equal(0, Program.Main(["content", "build", src, outDir]));
        Assert.True(File.Exists(Path.Combine(outDir, "catalog.json")));

        File.WriteAllText(Path.Combine(src, "broken.json"), "{ \"a\": ");
        string outBad = Path.Combine(dir, "out-bad");
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        var (savedOut, savedErr) = (Console.Out, Console.Error);
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try { Assert.Equal(1, Program.Main(["content", "build", src, outBad])); }
        finally { Console.SetOut(savedOut); Console.SetError(savedErr); }
        Assert.False(File.Exists(Path.Combine(outBad, "catalog.json")));
        // the error is told once, on stderr; stdout keeps the progress
        Assert.Single(stderr.ToString().Split('\n'), l => l.Contains("broken.json("));
        // The search includes the opening parenthesis, so a plain mention of the file name in the
        // progress lines would not count as the error.
        Assert.DoesNotContain("broken.json(", stdout.ToString());
        Assert.Contains("source files in", stdout.ToString());
    }

    [Fact]
    [Trait("Category", "Window")]
    public void WindowRunWritesAScreenshotOfTheSampleHarbour()
    {
        Harbor.Testing.TestWindow.RequireDisplay();
        string png = Path.Combine(dir, "shot.png");
        // after the loading screen (about 60 frames), which covers the harbour
        int rc = Program.Main(["--frames", "90", "--size", "180x320", "--screenshot", png, "--data-dir", dir]);
        Assert.Equal(0, rc);
        var bytes = File.ReadAllBytes(png);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
        // The starting size doesn't matter: loading the picture replaces it, so the size checked
        // below is the screenshot's.
        var t = new Engine.Texture2D(1, 1);
        Assert.True(t.LoadImage(bytes));
        Assert.Equal((180, 320), (t.width, t.height));
        // the harbour scene's day sky dome at the top (its gradient a little above the horizon, in the morning
        // before any change of light), the quay (not sky) at the bottom
        var sky = new Engine.Color32(161, 194, 238, 255);
        // Rows count from the bottom: in a picture 320 high, y = 315 is near the top and y = 10
        // near the bottom.
        Engine.Color32 top = t.GetPixel(90, 315), bottom = t.GetPixel(90, 10);
        Assert.True(Near(sky, top), $"sky at the top, not {top}");
        Assert.False(Near(sky, bottom), "something other than sky at the bottom");
    }

    [Fact]
    public void ADisplayWithNoServerBehindItStopsTheHostWithExitTwoAndOneLine()
    {
        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        var err = new StringWriter();
        var savedErr = Console.Error;
        Environment.SetEnvironmentVariable("DISPLAY", ":4171"); // nothing listens there
        Console.SetError(err);
        int rc;
        try { rc = Program.Main(["--frames", "3", "--data-dir", dir]); }
        finally
        {
            Console.SetError(savedErr);
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
        Assert.Equal(2, rc);
        // Dropping empty entries removes the piece after the final newline, so Single means
        // exactly one line of output.
        var line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(":4171 does not answer", line);
        // said before the sample content would be built for the window that cannot open
        Assert.False(Directory.Exists(Path.Combine(dir, "content-cache")), "the content was built first");
    }

    /// <summary>Asks to quit in its <see cref="At"/>-th update; counts the updates it saw.</summary>
    sealed class Quitter : Engine.GameBehaviour
    {
        public int At;
        public Action<Quitter> Quit = static _ => { };
        public int Updates;

        protected override void Update()
        {
            // Counts before comparing, so with At = 3 the quit comes inside the third update and
            // that update is included. With At left at 0 it never fires, as the first value
            // compared is 1.
            if (++Updates == At) Quit(this);
        }
    }

    /// <summary>
    /// A limit of 0 sets no end, so those rows stop only through the quitter in frame 3. In the
    /// first row the quitter does nothing and the limit stops the run after 5.
    /// </summary>
    public static TheoryData<string, int, int, int> QuitCases => new()
    {
        // how the run ends, frame limit, expected exit code, expected frames
        { "frame limit", 5, 0, 5 },
        { "Application.Quit()", 0, 0, 3 },
        { "Application.Quit(7)", 0, 7, 3 },
        { "Application.Quit(7) then Quit()", 0, 7, 3 },
        { "window closed", 0, 0, 3 },
    };

    [Theory, MemberData(nameof(QuitCases))]
    public void TheExitCodeIsZeroAfterANormalQuitAndTheGamesOwnCodeAfterQuitWithACode(string how, int limit, int code, int frames)
    {
        var backend = new Engine.HeadlessBackend();
        var loop = new Engine.EngineLoop(backend, headless: true);
        var q = new Engine.GameObject("quitter").AddComponent<Quitter>();
        q.At = 3;
        // "frame limit" falls through to the empty action. The row with two calls expects 7, so a
        // later Quit() without a code must not reset the code already given.
        q.Quit = how switch
        {
            "Application.Quit()" => static _ => Engine.Application.Quit(),
            "Application.Quit(7)" => static _ => Engine.Application.Quit(7),
            "Application.Quit(7) then Quit()" => static _ => { Engine.Application.Quit(7); Engine.Application.Quit(); },
            "window closed" => _ => backend.QuitRequested = true,
            _ => static _ => { },
        };

        Assert.Equal(code, loop.Run(limit));
        Assert.Equal(frames, q.Updates);
        Assert.Equal(0, Engine.Application.ExitCode); // nothing carries over into a next run in the same process
    }

    [Fact]
    public void TheBuiltInSceneShowsTheDiagnosticsOverlayWhenAskedAndF1TogglesIt()
    {
        // The presses fit the frames run below: one frame with no key, three more that take in the
        // press at 3, then three that take in the press at 6.
        var input = new Engine.ScriptedInputSource()
            .KeyDown(3, Engine.KeyCode.F1).KeyUp(4, Engine.KeyCode.F1)
            .KeyDown(6, Engine.KeyCode.F1).KeyUp(7, Engine.KeyCode.F1);
        bool saved = CoreFoundation.DebugOverlay.Requested;
        foreach (bool requested in new[] { true, false })
        {
            // The requested pass gets no scripted input, so the overlay there can only come from
            // the request.
            var platform = new Engine.HeadlessBackend(540, 960, requested ? null : input);
            var loop = new Engine.EngineLoop(platform, headless: true);
            try
            {
                // Set before the scene is built and the first frame run, since the check straight
                // after that frame already expects the result.
                CoreFoundation.DebugOverlay.Requested = requested;
                BuiltinScene.Build();
                loop.RunFrame();
                var host = Engine.GameObject.Find(BuiltinScene.OverlayObjectName)!;
                var display = host.GetComponent<CoreFoundation.MemonyProfiler>();
                if (requested)
                {
                    Assert.True(display is { enabled: true }, "--overlay shows it from the first frame");
                    continue;
                }
                Assert.Null(display);
                for (int i = 0; i < 3; i++) loop.RunFrame();
                // Looked up again because the component didn't exist before the first F1.
                display = host.GetComponent<CoreFoundation.MemonyProfiler>();
                Assert.True(display is { enabled: true }, "the first F1 shows it");
                for (int i = 0; i < 3; i++) loop.RunFrame();
                Assert.False(display!.enabled, "the second F1 hides it");
                // The search includes inactive objects, so it would also find a second, hidden
                // overlay: F1 must switch the one component, not add another.
                Assert.Single(Engine.Object.FindObjectsOfType<CoreFoundation.MemonyProfiler>(true));
            }
            finally
            {
                // Runs after the continue above as well, so the first pass's loop is shut down
                // before the second pass creates its own.
                loop.Shutdown();
                CoreFoundation.DebugOverlay.Requested = saved;
            }
        }
    }

    /// <summary>
    /// Allows a difference of 3 in each colour channel and ignores alpha: against a red of 161,
    /// values from 158 to 164 pass.
    /// </summary>
    static bool Near(Engine.Color32 a, Engine.Color32 b) =>
        Math.Abs(a.r - b.r) <= 3 && Math.Abs(a.g - b.g) <= 3 && Math.Abs(a.b - b.b) <= 3;
}
