using CoreFoundation;
using Engine;
using Game.Tests.framework.Lifecycle;
using GameWorld.Addressable;
using GameWorld.Luas.Proxies;
using LuaBridge;

namespace Game.Tests.script_layer.GameApplication;

/// <summary>
/// A headless engine with a launcher that adds the real <see cref="GameApp"/>, reading its scripts as the
/// editor does from a temporary data folder ("Libraries/LuaScripts1/"): the bridge's bootstrap plus the
/// test's own "Main". Everything the start-up touches that outlives a test is put back on dispose, and the
/// Lua stack is checked to be balanced before the state goes.
/// </summary>
sealed class GameAppHarness : IDisposable
{
    public readonly string DataFolder = Directory.CreateTempSubdirectory("harbor-gameapp-").FullName;
    public readonly HeadlessEngine Engine;
    public string ScriptFolder => Path.Combine(DataFolder, "Libraries", "LuaScripts1");

    readonly ApplicationInfo savedInfo = Application.Info;
    readonly Func<string, byte[]?>? savedReader = global::Lua.FileReader;
    readonly ILuaLogger? savedLuaLogger = LuaLog.Logger;
    readonly bool savedUseLogger = LuaLog.UseLogger;
    readonly bool savedRelease = VersionProxy._release;
    readonly int savedPointer = GameApp.NativePointerSize;
    readonly Func<object, bool>? savedDestroyed = LuaState.DestroyedTest;

    public GameAppHarness(string mainScript, bool editor = true)
    {
        Directory.CreateDirectory(Path.Combine(ScriptFolder, "Include"));
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "LuaScripts", "Include"), "*.lua"))
            File.Copy(file, Path.Combine(ScriptFolder, "Include", Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(ScriptFolder, "Main.lua"), mainScript);
        Application.Configure(savedInfo with { IsEditor = editor, DataPath = DataFolder, PersistentDataPath = DataFolder });
        VersionProxy._release = false;
        LuaState.DestroyedTest = static o => o is global::Engine.Object eo && !global::Engine.Object.IsAlive(eo);
        ResetStatics();
        Engine = new HeadlessEngine();
    }

    public List<string> Log => Engine.Log.Lines;

    /// <summary>The log lines written by the scripts and the test's handlers (prefix "I:" dropped), in order.</summary>
    public List<string> Trace(string prefix) =>
        Log.Where(l => l.StartsWith("I:" + prefix, StringComparison.Ordinal)).Select(l => l[(2 + prefix.Length)..]).ToList();

    public GameApp Boot(int frames)
    {
        var launcher = Engine.CreateLauncher(typeof(GameApp));
        Engine.Frames(frames);
        return launcher.GetComponent<GameApp>()!;
    }

    public static void AssertStackBalanced()
    {
        if (global::Lua.lua is { } state) Assert.Equal(0, state.LuaGetTop());
    }

    static void ResetStatics()
    {
        GameScene.ResetForTests();
        SyncBundleProvider.ResetForTests();
        SyncAddressables.ResetForTests();
        AddressableMgr.ResetForTests();
        AnalyticsStartup.ResetForTests();
        UtilProxy.report = null;
        UtilProxy.ResetUIForTests();
    }

    public void Dispose()
    {
        try { AssertStackBalanced(); }
        finally
        {
            try { Engine.Dispose(); }
            finally
            {
                global::Lua.Shutdown();
                ResetStatics();
                global::Lua.FileReader = savedReader;
                LuaLog.Logger = savedLuaLogger;
                LuaLog.UseLogger = savedUseLogger;
                LuaState.DestroyedTest = savedDestroyed;
                VersionProxy._release = savedRelease;
                GameApp.NativePointerSize = savedPointer;
                Application.Configure(savedInfo);
                Directory.Delete(DataFolder, true);
            }
        }
    }
}
