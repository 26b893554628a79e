using Content;
using CoreFoundation;
using CoreFoundation.Managers;
using Engine;
using GameWorld.Addressable;
using GameWorld.Luas.Proxies;
using LuaBridge;
using LuaBridge.Native;
using EngineScene = Engine.SceneManagement.Scene;

namespace Harbor;

/// <summary>
/// Brings the game up on top of the engine: the Lua run time and scramble key, the content package over the
/// chosen catalog, and the persistent scene's "Launcher" object with its child "Main Camera", whose launcher
/// adds <c>GameApp</c> before its first frame. The host pumps <see cref="Update"/> once per frame.
/// </summary>
public sealed class GameBoot : IDisposable
{
    readonly ContentSystem content;

    GameBoot(ContentSystem content) => this.content = content;

    /// <summary>Settings that must hold before the first Lua state exists (also for the built-in scene).</summary>
    public static void ConfigureRuntime(HarborSettings settings)
    {
        LuaRuntime.Select(settings.Lua.Runtime);
        LuaLib.lua.SetKey(settings.Lua.ScrambleKey);
        LuaState.DestroyedTest = static o => o is Engine.Object eo && !Engine.Object.IsAlive(eo);
        VersionProxy._release = settings.Game.Release;
        CoreFoundation.DebugOverlay.Requested = settings.Engine.Overlay;
    }

    /// <summary>Installs the content package over <paramref name="builtFolder"/> and creates the launcher object.</summary>
    public static GameBoot Start(HarborSettings settings, string builtFolder, string dataDir)
    {
        var system = new ContentSystem(settings.Content.ToPackageSettings(builtFolder));
        SyncAddressables.Install(system);
        AddressableMgr.SceneRegistry = new FrameworkSceneRegistry();
        UtilProxy.Host = new DesktopPlayerDataHost(dataDir)
        {
            GetSetting = StoredSettings.GetInt,
            SetSetting = StoredSettings.SetInt,
        };
        // the platform services come before the launcher: the game application reads them at creation
        PlatformServices.Start(settings.Sdk, dataDir);
        CreateLauncher();
        PlatformServices.CreateSdkObject();
        return new GameBoot(system);
    }

    /// <summary>The persistent scene's start-up object: "Launcher" with its child "Main Camera" (tagged MainCamera).</summary>
    public static GameObject CreateLauncher()
    {
        var root = new GameObject("Launcher");
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.SetParent(root.transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.55f, 0.70f, 0.88f, 1f);
        Engine.Object.DontDestroyOnLoad(root);
        root.AddComponent<Launcher>();
        return root;
    }

    /// <summary>Once per frame: downloads and completion callbacks of the content package.</summary>
    public void Update() => content.Update();

    public void Dispose()
    {
        if (ReferenceEquals(ContentSystem.Current, content)) ContentSystem.Current = null;
        if (AddressableMgr.SceneRegistry is FrameworkSceneRegistry) AddressableMgr.SceneRegistry = null;
        content.Dispose();
        Sdk.SdkHub.Current?.Dispose();
    }

    /// <summary>Content scenes loaded by the asset manager are reported to the framework's scene registry.</summary>
    sealed class FrameworkSceneRegistry : ISceneRegistry
    {
        public void addScene(string path, EngineScene uScene) => SceneManager.addScene(path, uScene);
        public void removeScene(string path) => SceneManager.removeScene(path);
    }
}
