using System.Collections;
using CoreFoundation;
using Engine;
using GameWorld;
using GameWorld.Addressable;
using GameWorld.IOManager;
using GameWorld.Luas.Proxies;
using LuaLib;

/// <summary>
/// The game's application object, added by the launcher to its own object before its first frame. It fixes
/// the order in which the host comes up (frame rate, script folder, A/B key, analytics, the Lua state and
/// what is registered into it, the first script "Main"), hands every frame, physics step and pause to the
/// scripts and tears the Lua state down at quit.
/// </summary>
/// <remarks>
/// Start-up is one routine on the launcher: wait a frame; load the bridge's bootstrap script; phase 1
/// (<see cref="App.Prepare"/>); phase 2 (<see cref="App.Initialize"/>, which runs <see cref="OnInitializing"/>:
/// UI hook, wait for the script bundle, build the Lua state, subscribe touch input, wait for the shaders);
/// then <see cref="App.CallGameInitialized"/>, which runs <see cref="OnInitialized"/> ("Main"). A vote
/// answered no or a failed step stops the chain with the warning "PreparingAsyncWrapper失败".
/// </remarks>
public partial class GameApp : App
{
    /// <summary>Script folder number: 1 in the editor, 2 on a 64-bit device, 3 on a 32-bit one.</summary>
    public int lua_Decrypt = 1;
    /// <summary>Editor script folder: data folder + "/Libraries/" + the script folder name.</summary>
    public string lua_path = "";
    public bool isEditor;
    /// <summary>Folder prefix of the script addresses in the content catalog.</summary>
    public string LuaScriptsDicPath = "LuaScripts2/";

    const string BootstrapSpan = "GameApp.Bootstrap";
    const string AnalyticsSpan = "GameApp.Analytics";
    const string MainSpan = "GameApp.Main";

    /// <summary>Native pointer width in bytes that picks the device script folder (tests set 4 or 8).</summary>
    public static int NativePointerSize { get; set; } = IntPtr.Size;

    // ---------------------------------------------------------------- engine callbacks

    protected override void Awake()
    {
        Debug.Log("开始:" + Time.realtimeSinceStartup);
        TimeProfiler.Begin("GameApp.Awake");
        if (VersionProxy._release) LogEx.LogLevel = 2;
        Application.targetFrameRate = 30;
        isEditor = Application.isEditor;
        if (!isEditor) lua_Decrypt = NativePointerSize == 4 ? 3 : 2;
        Debug.Log("IntPtr.Size:" + NativePointerSize);
        RegisterInstance();
        TimeProfiler.End("GameApp.Awake");

        ABTestProxy.init();
        TimeProfiler.Begin(AnalyticsSpan);
        GameAnalytics.Initialize();
        TimeProfiler.End(AnalyticsSpan);
        if (VersionProxy._release) GameAnalytics.NewDesignEvent("game:open");
        else UtilProxy.report = Reporter.Create();
    }

    protected override void Start()
    {
        Debug.Log("GameWorld Start =============== " + Time.realtimeSinceStartup);
        lua_path = Application.dataPath + "/Libraries/";
        if (lua_Decrypt != 0)
        {
            LuaScriptsDicPath = "LuaScripts" + lua_Decrypt + "/";
            lua_path += LuaScriptsDicPath;
        }
        else lua_path += "LuaScripts/";
        Launcher.StartCoroutineE(PreparingAsyncWrapper);
    }

    protected override void Update() => Tick();

    protected override void FixedUpdate()
    {
        FixedTick();
        if (!Physics.autoSimulation) Physics.Simulate(Time.fixedDeltaTime);
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        GameScene.OnApplicationPause(pauseStatus);
        Pause(pauseStatus);
    }

    protected override void OnApplicationQuit() => Shutdown();

    // the UI's default material lets go of its main texture, so no texture stays referenced through it
    protected override void OnDestroy() => Widgets.Surface.GetDefaultMaterial().mainTexture = null;

    // ---------------------------------------------------------------- App steps

    protected override void OnUpdate()
    {
        base.OnUpdate();
        GameScene.Update();
        InputHandler.OnUpdate();
    }

    protected override void OnFixedUpdate()
    {
        base.OnFixedUpdate();
        GameScene.FixedUpdate();
    }

    /// <summary>
    /// "OnShutDown" in the scripts, then the Lua state goes. The state goes also when "OnShutDown" raised, so
    /// nothing can reach the scripts after quit.
    /// </summary>
    protected override void OnShutdown()
    {
        try { GameScene.Shutdown(); }
        finally
        {
            GameScene.ReleaseReferences();
            global::Lua.Shutdown();
        }
        base.OnShutdown();
    }

    /// <summary>Back to before start-up: "OnShutDown", the Lua state and the touch input go. Nothing calls it.</summary>
    public override void ResetEnv()
    {
        if (!IsInitialized) return;
        base.ResetEnv();
        try { GameScene.Shutdown(); }
        finally
        {
            GameScene.ReleaseReferences();
            global::Lua.Shutdown();
            InputHandler.Shutdown();
        }
    }

    // ---------------------------------------------------------------- start-up routines

    /// <summary>Passes on everything the start-up yields; a failure is logged as a warning on its way up.</summary>
    IEnumerator PreparingAsyncWrapper()
    {
        var impl = PreparingAsyncImpl();
        while (impl.MoveNext())
        {
            object? value = impl.Current;
            if (value is CoroutineState.Failed) LogEx.Warning("PreparingAsyncWrapper失败");
            yield return value;
        }
    }

    IEnumerator PreparingAsyncImpl()
    {
        // A bool is no CoroutineState: this waits exactly one frame whatever the ready state is.
        yield return SyncAddressables.Ready;

        TimeProfiler.Begin(BootstrapSpan);
        initLuaBound("Include/tolua.lua");
        AddressableMgr.isInitShader = true;

        TimeProfiler.Begin("app.Prepare");
        var prepare = Prepare();
        while (prepare.MoveNext())
        {
            if (prepare.Current is CoroutineState.Skipped) break;
            yield return prepare.Current;
        }
        TimeProfiler.End("app.Prepare");

        var initialize = InitializeAsyncImpl();
        while (initialize.MoveNext()) yield return initialize.Current;
    }

    IEnumerator InitializeAsyncImpl()
    {
        TimeProfiler.Begin("app.Initialize");
        var initialize = Initialize();
        while (initialize.MoveNext())
        {
            if (initialize.Current is CoroutineState.Skipped) break;
            yield return initialize.Current;
        }
        TimeProfiler.End("app.Initialize");
        CallGameInitialized();
    }

    protected override IEnumerator OnInitializing()
    {
        TimeProfiler.Begin("game OnInitializing");
        var inner = base.OnInitializing();
        while (inner.MoveNext()) yield return inner.Current;

        UtilProxy.InstallUIHook();
        yield return new WaitUntil(() => SyncBundleProvider.isInitBound);
        if (SyncBundleProvider.isScriptBundleFailed)
        {
            // Without the script bundle there is no script to run: stop here, before a Lua state is built.
            LogEx.Error("GameApp: the script bundle could not be opened; the game cannot start");
            yield return false;
        }

        TimeProfiler.End(BootstrapSpan);
        InitLuaVM();
        InputHandler.Initialize();

        if (isEditor)
        {
            yield return true;
            yield break;
        }
        yield return new WaitUntil(() => AddressableMgr.isInitShader);
        TimeProfiler.End("game OnInitializing");
    }

    /// <summary>Builds the Lua state in its fixed order; from its end on scripts load through <see cref="LoadLuaAsset"/>.</summary>
    void InitLuaVM()
    {
        Application.backgroundLoadingPriority = Engine.ThreadPriority.Normal;
        BuildLuaState(LoadLuaAsset);
        Application.backgroundLoadingPriority = Engine.ThreadPriority.High;
    }

    /// <summary>
    /// The game's Lua state, built in its fixed order: delegate factories, the state, the registry's bindings,
    /// the table blob and bit libraries, the script reader (<paramref name="readScript"/>), the bridge's start,
    /// the utility library and the tween helpers. The one build order, used by start-up and by tests.
    /// </summary>
    /// <summary>
    /// What a script's error string holds for a native exception: a buffer error's fixed text, with the managed
    /// stack behind it only at a detail log level (4 and above); every other exception its message.
    /// </summary>
    static string ScriptErrorText(Exception e) =>
        e is BufferException b && !LogEx.CanPrintLog(4) ? b.ErrorText : e.Message;

    public static LuaBridge.LuaState BuildLuaState(Func<string, byte[]?> readScript)
    {
        ArgumentNullException.ThrowIfNull(readScript);
        EngineDelegateFactory.Init();
        LuaBridge.LuaState.NativeErrorText = ScriptErrorText;

        TimeProfiler.Begin("Lua.Prepare");
        global::Lua.Prepare();
        TimeProfiler.End("Lua.Prepare");
        var state = global::Lua.lua!;

        TimeProfiler.Begin("LuaBinder.Bind");
        GameWraps.ProvideAll();
        state.BeginPreLoad();
        try { LuaBinder.Bind(state); }
        finally { state.EndPreLoad(); }
        TimeProfiler.End("LuaBinder.Bind");

        LuaSerialize.Init(state);
        LuaBitOp32.Init(state);
        global::Lua.FileReader = readScript;
        global::Lua.Initialize();
        LuaUtility.Init(state);
        DOTweenHelp.Init(state);
        return state;
    }

    /// <summary>Runs the main script: load "Main", call its global "Main" once, then cache the frame globals.</summary>
    protected override void OnInitialized()
    {
        TimeProfiler.Begin(MainSpan);
        try
        {
            global::Lua.Load("Main");
            using var main = global::Lua.GetFunction("Main");
            if (main is null || !main.IsAlive)
            {
                const string why = "GameApp: the script \"Main\" defines no global function \"Main\"; the game does not start";
                LogEx.Error(why);
                throw new LuaBridge.LuaException(why);
            }
            main.Call();
        }
        finally { TimeProfiler.End(MainSpan); }
        GameScene.Init();
    }
}
