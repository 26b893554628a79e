using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Platform;

/// <summary>
/// One frame of the sample game in its steady state, booted through the host's own boot entry over its built
/// catalog with the simulated platform services: "headless" on the headless backend, "window" in a real window
/// (a private X server when there is no display) with frame pacing off. The game first runs 300 frames (ten
/// seconds of game time headless), so the harbour is built and its start-up work is over. "empty" is the host's
/// own part: the same boot and services over a "Main" and "OnUpdate" that do nothing. The memory column is the
/// frame's managed allocation (goal: none).
/// </summary>
[MemoryDiagnoser]
public class SampleFrameBenchmarks
{
    [Params("headless", "window")] public string Mode = "headless";
    /// <summary>"sample": the sample game; "empty": the same boot over scripts whose "Main" and "OnUpdate" do nothing.</summary>
    [Params("sample", "empty")] public string Game = "sample";

    string dataDir = "";
    GameWorld.GameBoot? game;
    WindowPlatform? window;

    [GlobalSetup]
    public void Setup()
    {
        string? sample = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null && sample is null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "LuaScripts", "Main.lua"))) sample = Path.Combine(d.FullName, "content");
        if (sample is null) throw new InvalidOperationException("the sample's content folder is not above the benchmark");
        dataDir = Directory.CreateTempSubdirectory("harbor-bench-sample-").FullName;
        string built = Path.Combine(dataDir, "built");
        if (Game == "empty")
        {
            string source = Path.Combine(dataDir, "source"), scripts = Path.Combine(source, "LuaScripts");
            Directory.CreateDirectory(Path.Combine(scripts, "Include"));
            foreach (var f in Directory.GetFiles(Path.Combine(sample, "LuaScripts", "Include"), "*.lua"))
                File.Copy(f, Path.Combine(scripts, "Include", Path.GetFileName(f)));
            File.WriteAllText(Path.Combine(scripts, "Main.lua"), "function Main() end\nfunction OnUpdate() end\n");
            sample = source;
        }
        Content.Build.ContentBuilder.BuildOrThrow(sample, built,
            new Content.Build.ContentBuildOptions { ScrambleKey = Harbor.Testing.TestScrambleKey.Hex });
        bool headless = Mode == "headless";
        IEngineBackend backend;
        if (headless) backend = new HeadlessBackend(540, 960);
        else
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                throw new InvalidOperationException("the window case needs a display (DISPLAY): start Xvfb first");
            backend = window = new WindowPlatform(new WindowConfig { Width = 540, Height = 960, Resizable = false, Audio = false, Title = "sample frame benchmark" });
        }
        game = GameWorld.GameBoot.Start(new GameWorld.GameBootOptions
        {
            ContentFolder = built,
            DataFolder = dataDir,
            ScrambleKey = Harbor.Testing.TestScrambleKey.Hex,
            Sdk = new Sdk.SdkSettings(),
        }, backend, headless);
        for (int i = 0; i < 300; i++) game.Loop.RunFrame();
        if (!CoreFoundation.App.IsInitialized) throw new InvalidOperationException("the sample game did not start");
        Application.targetFrameRate = 0; // the window case measures the frame, not the pacing
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        game?.Dispose();
        window?.Dispose();
        Directory.Delete(dataDir, true);
    }

    [Benchmark(Description = "one frame of the sample game")]
    public void Frame() => game!.Loop.RunFrame();
}
