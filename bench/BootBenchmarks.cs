using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using CoreFoundation;
using Engine;
using LuaBridge;

/// <summary>
/// Start-up and the per-frame hand-off of the game application. <see cref="BootToMain"/> runs the real
/// `harbor` as a child process, headless, over the sample game built beforehand (the cache is warm), until
/// "Main" has run and the host quit. <see cref="FrameTick"/> is one <c>App.Tick</c> of a booted game whose
/// "OnUpdate" is empty, against <see cref="LuaCallOnly"/>, the protected call of that same Lua function.
/// </summary>
[MemoryDiagnoser]
public class BootBenchmarks
{
    string dataDir = "", harbor = "", scripts = "";
    EngineLoop? loop;
    GameApp? app;
    LuaFunction? onUpdate;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Directory.CreateTempSubdirectory("harbor-bench-boot-").FullName;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "src", "Harbor", "bin", "Release", "net10.0", "harbor.dll");
            if (File.Exists(candidate)) { harbor = candidate; break; }
        }
        if (harbor.Length == 0) throw new InvalidOperationException("build the host first: dotnet build Harbor.slnx -c Release");
        RunHarbor(); // builds the content cache once

        // an editor-mode game whose OnUpdate does nothing
        scripts = Path.Combine(dataDir, "game");
        string folder = Path.Combine(scripts, "Libraries", "LuaScripts1");
        Directory.CreateDirectory(Path.Combine(folder, "Include"));
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "LuaScripts", "Include"), "*.lua"))
            File.Copy(f, Path.Combine(folder, "Include", Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(folder, "Main.lua"), "function Main() end\nfunction OnUpdate() end\n");
        Application.Configure(ApplicationInfo.Default with { IsEditor = true, DataPath = scripts, PersistentDataPath = dataDir });
        GameWorld.Luas.Proxies.VersionProxy._release = false;
        loop = new EngineLoop(new HeadlessBackend(), headless: true);
        Launcher.AppType = typeof(GameApp);
        var root = new GameObject("Launcher");
        new GameObject("Main Camera").transform.SetParent(root.transform, false);
        root.AddComponent<Launcher>();
        for (int i = 0; i < 10; i++) loop.RunFrame();
        app = root.GetComponent<GameApp>() ?? throw new InvalidOperationException("no GameApp");
        if (!App.IsInitialized) throw new InvalidOperationException("the game did not start");
        onUpdate = global::Lua.GetFunction("OnUpdate");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        onUpdate?.Dispose();
        loop?.Shutdown();
        Directory.Delete(dataDir, true);
    }

    void RunHarbor()
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{harbor}\" --headless --frames 8 --data-dir \"{dataDir}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("harbor exited with " + p.ExitCode);
    }

    [Benchmark(Description = "process start to Main, then quit (8 frames)")]
    public void BootToMain() => RunHarbor();

    [Benchmark(Baseline = true, Description = "Lua call of the empty OnUpdate")]
    public void LuaCallOnly() => onUpdate!.Call();

    [Benchmark(Description = "App.Tick with the empty OnUpdate")]
    public void FrameTick() => app!.Tick();
}
