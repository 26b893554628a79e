using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using CoreFoundation;
using Engine;
using LuaBridge;

/// <summary>
/// Start-up and the per-frame hand-off of the game application. <see cref="BootToMain"/> starts the real
/// `harbor` as a child process, headless, over the sample game's catalog built beforehand (--content BUILT), and stops
/// the clock when the sample's "Main" reports it has run (its info line, shown when the release flag is off);
/// the process is then ended. <see cref="BootToExit"/> lets the same start run its 8 frames and stops the clock when the
/// process has exited (start, frames and quit). <see cref="Build"/> picks the program: "jit" is the plain build,
/// "native" the one that run.sh publishes into .build/harbor (natively compiled, or ReadyToRun where the native
/// compiler failed: both are started through the program file itself). <see cref="FrameTick"/> is one <c>App.Tick</c> of a booted game whose
/// "OnUpdate" is empty, against <see cref="LuaCallOnly"/>, the protected call of that same Lua function.
/// </summary>
[MemoryDiagnoser]
public class BootBenchmarks
{
    string dataDir = "", harbor = "", scripts = "", built = "";

    [Params("jit", "native")] public string Build = "jit";
    GameWorld.GameBoot? game;
    GameApp? app;
    LuaFunction? onUpdate;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Directory.CreateTempSubdirectory("harbor-bench-boot-").FullName;
        string program = Build == "native" ? Path.Combine(".build", "harbor", "harbor")
                                          : Path.Combine("src", "Harbor", "bin", "Release", "net10.0", "harbor.dll");
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, program);
            if (File.Exists(candidate)) { harbor = candidate; break; }
        }
        if (harbor.Length == 0)
            throw new InvalidOperationException($"{program} is missing: build the host first (dotnet build Harbor.slnx -c Release; ./run.sh --headless --frames 1 for the published one)");
        // the sample game, built once into a catalog of its own (what --content BUILT starts from)
        string? sample = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null && sample is null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "LuaScripts", "Main.lua"))) sample = Path.Combine(d.FullName, "content");
        built = Path.Combine(dataDir, "built");
        using (var b = Process.Start(new ProcessStartInfo(Build == "native" ? harbor : "dotnet",
                   $"{(Build == "native" ? "" : $"\"{harbor}\" ")}content build \"{sample ?? throw new InvalidOperationException("the sample game's content folder is missing")}\" \"{built}\"")
               { RedirectStandardOutput = true, RedirectStandardError = true })!)
        {
            b.StandardError.ReadToEndAsync();
            b.StandardOutput.ReadToEnd();
            b.WaitForExit();
            if (b.ExitCode != 0) throw new InvalidOperationException("the content build exited with " + b.ExitCode);
        }
        RunHarbor();

        // a game whose OnUpdate does nothing, built and booted through the host's own boot entry
        scripts = Path.Combine(dataDir, "game");
        string source = Path.Combine(dataDir, "source");
        string folder = Path.Combine(source, "LuaScripts");
        Directory.CreateDirectory(Path.Combine(folder, "Include"));
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "LuaScripts", "Include"), "*.lua"))
            File.Copy(f, Path.Combine(folder, "Include", Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(folder, "Main.lua"), "function Main() end\nfunction OnUpdate() end\n");
        Content.Build.ContentBuilder.BuildOrThrow(source, scripts,
            new Content.Build.ContentBuildOptions { ScrambleKey = Harbor.Testing.TestScrambleKey.Hex });
        game = GameWorld.GameBoot.Start(new GameWorld.GameBootOptions
        {
            ContentFolder = scripts,
            DataFolder = dataDir,
            ScrambleKey = Harbor.Testing.TestScrambleKey.Hex,
            Release = false,
        }, new HeadlessBackend(540, 960), headless: true);
        for (int i = 0; i < 10; i++) game.Loop.RunFrame();
        app = GameObject.Find("Launcher")?.GetComponent<GameApp>() ?? throw new InvalidOperationException("no GameApp");
        if (!App.IsInitialized) throw new InvalidOperationException("the game did not start");
        onUpdate = global::Lua.GetFunction("OnUpdate");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        onUpdate?.Dispose();
        game?.Dispose();
        Directory.Delete(dataDir, true);
    }

    // the published build is started through its own program file, as run.sh does
    ProcessStartInfo HarborStart() => new(Build == "native" ? harbor : "dotnet",
        $"{(Build == "native" ? "" : $"\"{harbor}\" ")}--content \"{built}\" --headless --frames 8 --data-dir \"{dataDir}\"")
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        Environment = { ["HARBOR__Game__Release"] = "false" },
    };

    void RunHarbor()
    {
        using var p = Process.Start(HarborStart())!;
        p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("harbor exited with " + p.ExitCode);
    }

    [Benchmark(Description = "process start to the end of Main")]
    public void BootToMain()
    {
        using var p = Process.Start(HarborStart())!;
        _ = p.StandardOutput.ReadToEndAsync();
        // the host writes its log lines to stderr; the sample's Main ends with "Main at frame N: ..."
        while (p.StandardError.ReadLine() is { } line)
            if (line.Contains("Main at frame", StringComparison.Ordinal)) break;
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
    }

    [Benchmark(Description = "process start to exit, 8 frames")]
    public void BootToExit() => RunHarbor();

    [Benchmark(Baseline = true, Description = "Lua call of the empty OnUpdate")]
    public void LuaCallOnly() => onUpdate!.Call();

    [Benchmark(Description = "App.Tick with the empty OnUpdate")]
    public void FrameTick() => app!.Tick();
}
