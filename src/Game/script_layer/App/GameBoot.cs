using Content;
using CoreFoundation;
using CoreFoundation.Managers;
using Engine;
using GameWorld.Addressable;
using GameWorld.Luas.Proxies;
using LuaBridge;
using LuaBridge.Native;
using EngineScene = Engine.SceneManagement.Scene;

namespace GameWorld;

/// <summary>What a boot of the game is made of: the content, the data folder, the settings and the interpreter.</summary>
public sealed record GameBootOptions
{
    /// <summary>The built catalog folder (it holds the catalog file); null boots the engine only, without the game.</summary>
    public string? ContentFolder { get; init; }
    /// <summary>The persistent data folder (saves, stored settings).</summary>
    public required string DataFolder { get; init; }
    /// <summary>The script scramble key, 16 hex digits ("Lua:ScrambleKey").</summary>
    public required string ScrambleKey { get; init; }
    /// <summary>The Lua 5.1 interpreter: "reference" or "luajit".</summary>
    public string LuaRuntime { get; init; } = LuaBridge.Native.LuaRuntime.Reference;
    /// <summary>Offer LuaJIT's ffi library to the scripts ("Lua:OpenFfi"); closed by default.</summary>
    public bool LuaOpenFfi { get; init; }
    /// <summary>The release flag of the scripts ("Game:Release").</summary>
    public bool Release { get; init; } = true;
    /// <summary>Read the scripts as plain files from the content folder's "Libraries/LuaScripts1/", as the editor does.</summary>
    public bool Editor { get; init; }
    /// <summary>Show the diagnostics overlay from the first frame.</summary>
    public bool Overlay { get; init; }
    public int TargetFrameRate { get; init; } = 30;
    public double FixedDeltaTime { get; init; } = 0.02;
    public double MaximumDeltaTime { get; init; } = 1.0 / 3.0;
    /// <summary>The 32 layer names by number; null keeps the engine's table.</summary>
    public string[]? Layers { get; init; }
    /// <summary>The content package's settings (the boot sets their root to <see cref="ContentFolder"/>); null: its defaults.</summary>
    public ContentSettings? Content { get; init; }
    /// <summary>The simulated platform services ("Sdk" settings); null boots the game without them.</summary>
    public Sdk.SdkSettings? Sdk { get; init; }
}

/// <summary>
/// The one boot of the game, called by the host and by the tests alike: the Lua run time and scramble key, the
/// application's facts and timing, the engine loop over the platform's devices, the content package over the
/// built catalog, and the persistent scene's "Launcher" object with its child "Main Camera", whose launcher adds
/// <c>GameApp</c> before its first frame. Step it with <see cref="Loop"/> (one frame at a time, or
/// <see cref="EngineLoop.Run"/>); disposing shuts the loop down, lets go of the content and puts back every
/// process-wide setting the boot made, so a later boot in the same process starts where this one did.
/// </summary>
public sealed class GameBoot : IDisposable
{
    readonly ContentSystem? content;
    readonly ProcessSettings before;
    bool disposed;

    GameBoot(EngineLoop loop, ContentSystem? content, ProcessSettings before)
    {
        Loop = loop;
        this.content = content;
        this.before = before;
        // downloads and completion callbacks of the content package, first thing in every frame
        if (content is not null) loop.FrameStarted += content.Update;
    }

    public EngineLoop Loop { get; }

    /// <summary>True when a game was booted (there was content).</summary>
    public bool HasGame => content is not null;

    /// <summary>Settings that must hold before the first Lua state exists (also for a run without the game).</summary>
    public static void ConfigureRuntime(GameBootOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        LuaRuntime.Select(options.LuaRuntime);
        LuaRuntime.OpenFfi = options.LuaOpenFfi;
        LuaLib.lua.SetKey(options.ScrambleKey);
        LuaState.DestroyedTest = static o => o is Engine.Object eo && !Engine.Object.IsAlive(eo);
        VersionProxy._release = options.Release;
        DebugOverlay.Requested = options.Overlay;
        ScriptLayerRegistration.Register();
    }

    /// <summary>Boots: the run time, the application, the loop over <paramref name="backend"/>, and the game when there is content.</summary>
    public static GameBoot Start(GameBootOptions options, IEngineBackend backend, bool headless, IClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var before = new ProcessSettings();
        ConfigureRuntime(options);
        Application.Configure(ApplicationInfo.Default with
        {
            PersistentDataPath = options.DataFolder,
            DataPath = options.ContentFolder ?? AppContext.BaseDirectory,
            IsEditor = options.Editor,
        });
        Application.targetFrameRate = options.TargetFrameRate;
        Time.fixedDeltaTime = (float)options.FixedDeltaTime;
        Time.maximumDeltaTime = (float)options.MaximumDeltaTime;
        if (options.Layers is { } layers) LayerMask.SetLayerNames(layers);

        var loop = new EngineLoop(backend, headless, clock);
        InstallFrameSteps();
        if (options.ContentFolder is not { } folder) return new GameBoot(loop, null, before);

        var settings = options.Content ?? new ContentSettings();
        settings.ContentRoot = folder;
        var system = new ContentSystem(settings);
        SyncAddressables.Install(system);
        AddressableMgr.SceneRegistry = new FrameworkSceneRegistry();
        UtilProxy.Host = new DesktopPlayerDataHost(options.DataFolder)
        {
            GetSetting = StoredSettings.GetInt,
            SetSetting = StoredSettings.SetInt,
        };
        // the platform services come before the launcher: the game application reads them at creation
        if (options.Sdk is { } sdk) PlatformServices.Start(sdk, options.DataFolder);
        var launcher = CreateLauncher();
        CreateSoundManager(launcher.transform);
        if (options.Sdk is not null) PlatformServices.CreateSdkObject();
        return new GameBoot(loop, system, before);
    }

    /// <summary>
    /// The packages' steps join the frame at boot, each at its place in <see cref="FrameOrder"/> (a package also
    /// joins by itself on first use, as in the packages' own tests; the place is the same either way).
    /// </summary>
    static void InstallFrameSteps()
    {
        Tweens.Tweening.InstallFrameSteps();
        Engine.Playables.PlayableDirector.InstallFrameStep();
        ParticleSystem.InstallFrameStep();
        CameraRig.RigBrain.InstallFrameStep();
        Engine.AI.NavMeshBuildOperation.InstallFrameStep();
    }

    /// <summary>The game's sound manager (<c>AudioCompone.inst</c>) on a persistent "Sound" object with its music source.</summary>
    public static GameWorld.Tool.Components.AudioCompone CreateSoundManager(Transform parent)
    {
        var go = new GameObject("Sound");
        go.transform.SetParent(parent, false);
        var music = go.AddComponent<AudioSource>();
        music.playOnAwake = false;
        return go.AddComponent<GameWorld.Tool.Components.AudioCompone>();
    }

    /// <summary>The persistent scene's start-up object: "Launcher" with its child "Main Camera" (tagged MainCamera, with the sky fade component).</summary>
    public static GameObject CreateLauncher()
    {
        var root = new GameObject("Launcher");
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.SetParent(root.transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<SkyGradualchange>();   // the sky fades the scene proxy finds on the main camera
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.55f, 0.70f, 0.88f, 1f);
        Engine.Object.DontDestroyOnLoad(root);
        root.AddComponent<Launcher>();
        return root;
    }

    /// <summary>Runs <paramref name="count"/> frames.</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Loop.RunFrame();
    }

    /// <summary>
    /// Shuts the loop down (if still running; the game's per-run state goes with it), lets go of the content
    /// package, the platform services and the Lua state, and puts back the settings the boot made.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { Loop.Shutdown(); }
        finally
        {
            try
            {
                if (content is not null)
                {
                    if (ReferenceEquals(ContentSystem.Current, content)) ContentSystem.Current = null;
                    content.Dispose();
                }
                global::Sdk.SdkHub.Current?.Dispose();
                global::Lua.Shutdown();
            }
            finally { before.Restore(); }
        }
    }

    /// <summary>
    /// The process-wide settings a boot and the game it starts make, as they stood before it: the run time,
    /// the application's facts and timing, the layer names, the script layer's hand-overs, the Lua gateway's
    /// reader and logger, the scene registry and the player-data platform.
    /// </summary>
    sealed class ProcessSettings
    {
        readonly string runtime = LuaRuntime.Current;
        readonly bool openFfi = LuaRuntime.OpenFfi;
        readonly Func<object, bool>? destroyedTest = LuaState.DestroyedTest;
        readonly bool release = VersionProxy._release;
        readonly bool overlay = DebugOverlay.Requested;
        readonly Type? appType = Launcher.AppType;
        readonly ILuaDiagnostics? luaSource = MemonyProfiler.LuaSource;
        readonly ApplicationInfo info = Application.Info;
        readonly int frameRate = Application.targetFrameRate;
        readonly float fixedDelta = Time.fixedDeltaTime, maximumDelta = Time.maximumDeltaTime;
        readonly string[] layers = Enumerable.Range(0, 32).Select(LayerMask.LayerToName).ToArray();
        readonly Func<string, byte[]?>? reader = global::Lua.FileReader;
        readonly ILuaLogger? luaLogger = LuaLog.Logger;
        readonly bool useLuaLogger = LuaLog.UseLogger;
        readonly ISceneRegistry? sceneRegistry = AddressableMgr.SceneRegistry;
        readonly IPlayerDataHost playerData = UtilProxy.Host;
        readonly Reporter? report = UtilProxy.report;

        public void Restore()
        {
            LuaRuntime.Select(runtime);
            LuaRuntime.OpenFfi = openFfi;
            LuaState.DestroyedTest = destroyedTest;
            VersionProxy._release = release;
            DebugOverlay.Requested = overlay;
            Launcher.AppType = appType;
            MemonyProfiler.LuaSource = luaSource;
            Application.Configure(info);
            Application.targetFrameRate = frameRate;
            Time.fixedDeltaTime = fixedDelta;
            Time.maximumDeltaTime = maximumDelta;
            LayerMask.SetLayerNames(layers);
            global::Lua.FileReader = reader;
            LuaLog.Logger = luaLogger;
            LuaLog.UseLogger = useLuaLogger;
            AddressableMgr.SceneRegistry = sceneRegistry;
            UtilProxy.Host = playerData;
            UtilProxy.report = report;
        }
    }

    /// <summary>Content scenes loaded by the asset manager are reported to the framework's scene registry.</summary>
    sealed class FrameworkSceneRegistry : ISceneRegistry
    {
        public void addScene(string path, EngineScene uScene) => SceneManager.addScene(path, uScene);
        public void removeScene(string path) => SceneManager.removeScene(path);
    }
}
