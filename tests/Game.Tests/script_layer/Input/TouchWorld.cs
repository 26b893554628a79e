using CoreFoundation;
using CoreFoundation.Helpers;
using CoreFoundation.Inputs;
using Engine;
using Engine.Platform;
using GameWorld.IOManager;
using LuaBridge;
using SceneRegistry = CoreFoundation.Managers.SceneManager;
using Game.Tests.framework.Utilities;
using GameWorld;

namespace Game.Tests.script_layer.Input;

/// <summary>The touch input shares the recogniser, the Lua gateway, LogEx and the engine's scene: its tests run alone.</summary>
[CollectionDefinition("TouchInput", DisableParallelization = true)]
public class TouchInputCollection { }

/// <summary>
/// A headless 800 x 600 window with scripted mouse input, a camera at the origin looking along +z, the game's
/// layer table and a Lua state whose input globals write what they receive into one log line. Frames are the
/// engine's own (<see cref="EngineLoop.RunFrame"/> over <see cref="HeadlessBackend"/> on a manual clock); the
/// game application's step runs in the frame where the application runs it, after the behaviours' Update:
/// recogniser, <see cref="FrameStep"/> (the scripts' "OnUpdate"), input handler step.
/// Objects are named in the log by the names given to <see cref="Cube"/>.
/// <see cref="BootSample"/> instead boots the sample game as `harbor` boots it.
/// </summary>
sealed class TouchWorld : IDisposable
{
    public const float W = 800, H = 600;
    public readonly ScriptedInputSource Mouse = new();
    readonly LogCapture log = new(LogEx.LogLevel, exceptions: ExceptionLine.Message);
    /// <summary>The error and exception lines logged so far.</summary>
    public List<string> Errors => log.Of('E').Concat(log.Of('X')).ToList();
    /// <summary>The info lines logged so far.</summary>
    public List<string> Infos => log.Of('I').ToList();
    public readonly Camera Camera;
    /// <summary>The next frame <see cref="RunTo"/> runs; the scripted input counts its frames from 0 here.</summary>
    public int Frame;
    /// <summary>
    /// The scripts' own frame step, run before the input handler's (the sample's "OnUpdate"). In a booted game
    /// the game calls "OnUpdate" itself and this runs at the start of the frame, before the behaviours' Update.
    /// </summary>
    public Action? FrameStep { get; set; }
    readonly bool sample;

    readonly GatedInput input;
    readonly EngineLoop loop;
    readonly TestWorld? game;
    readonly string? folder;
    readonly IDisposable frameHook;
    readonly ManualClock clock = new();
    readonly Harbor.Testing.EngineSettingsScope engineSettings = new();   // screen size, layer names, ...
    readonly Func<string, byte[]?>? savedReader = global::Lua.FileReader;
    readonly ILuaLogger? savedLuaLogger = LuaLog.Logger;
    readonly bool savedUseLogger = LuaLog.UseLogger;

    const string Recorder = """
        names = {}
        local log = {}
        local function rec(s) log[#log + 1] = s end
        local function v(p) return string.format('(%g,%g,%g)', p.x, p.y, p.z) end
        local function n(id) return names[id] or ('#' .. id) end
        draggable = {}
        function onTouchDownPos(p) rec('pos' .. v(p)) end
        function IsDragObj(id) rec('isdrag ' .. n(id)) return draggable[n(id)] == true end
        function OnTouchDrag(id, p, dragging) rec('drag ' .. n(id) .. ' ' .. v(p) .. ' ' .. tostring(dragging)) end
        function OnTouchUp() rec('up') end
        function OnPickCreature(id) rec('pick ' .. n(id)) end
        function OnAngle(x, y) rec(string.format('angle %g %g', x, y)) end
        function takeLog() local s = table.concat(log, '; ') log = {} return s end
        """;

    /// <summary>The sample game's script folder in the source tree.</summary>
    public static string SampleScripts
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                string p = Path.Combine(dir.FullName, "content", "LuaScripts");
                if (Directory.Exists(Path.Combine(p, "Game"))) return p;
            }
            throw new DirectoryNotFoundException("content/LuaScripts not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The sample game's content folder in the source tree (scripts, timelines, scenes, UI).</summary>
    public static string SampleContent => Path.GetDirectoryName(SampleScripts)!;

    /// <summary>The game's layer table by number, as the touch input and the sample game use it.</summary>
    static string[] Layers()
    {
        var layers = new string[32];
        layers[0] = "Default"; layers[9] = "NPC"; layers[10] = "Floor"; layers[11] = "Fence"; layers[12] = "Money";
        return layers;
    }

    /// <summary>
    /// The sample game booted through <see cref="GameBoot.Start"/> as `harbor` boots it (a <see cref="TestWorld"/>): the content of content/
    /// built into a temporary folder, the scripts read from the catalog's script bundle, "Main" run by the game
    /// and "OnUpdate" by its frame. Returns once the harbour stands (its scene loaded, "the harbour is built"
    /// logged); the scripted input and <see cref="Frame"/> count from there. <see cref="Camera"/> is the
    /// launcher's "Main Camera".
    /// </summary>
    public static TouchWorld BootSample() => new(sample: true, boot: true);

    const string HarbourBuilt = "harbour: the harbour is built";
    const int BootFrames = 300;

    /// <param name="sample">Bind the engine types and read the sample game's scripts, instead of the recorder.</param>
    public TouchWorld(bool sample = false) : this(sample, boot: false) { }

    TouchWorld(bool sample, bool boot)
    {
        this.sample = sample;
        input = new GatedInput(Mouse);
        LayerMask.SetLayerNames(Layers());
        LayerHelper.Resolve();
        InputHandler.Shutdown();   // an earlier run may have left it marked subscribed after its handlers were removed
        InputHandler.ResetState();
        InputManager.ResetState();
        GameScene.ReleaseReferences();   // its name cache belongs to the state of an earlier run

        if (boot)
        {
            try
            {
                folder = Directory.CreateTempSubdirectory("harbor-touch-").FullName;
                game = new TestWorld(SampleContent, Path.Combine(folder, "built"), Path.Combine(folder, "data"), o => o with
                {
                    Layers = Layers(),
                    Sdk = new global::Sdk.SdkSettings(),   // the simulated platform services, as the host has them
                }, input, (int)W, (int)H);
                loop = game.Loop;
                frameHook = FrameHooks.Add(FramePhase.FrameStart, () => FrameStep?.Invoke());
                // the boot's frames: the launcher adds the application, which builds the state and runs "Main",
                // which loads the harbour's scene
                for (int i = 0; !log.Lines.Any(l => l.Contains(HarbourBuilt)); i++)
                {
                    if (i == BootFrames || Errors.Count > 0)
                        throw new InvalidOperationException($"the sample game did not build its harbour ({i} frames):\n" + string.Join("\n", log.Lines));
                    Step();
                }
                Camera = GameObject.Find("Launcher/Main Camera")!.GetComponent<Camera>()!;
            }
            catch
            {
                Dispose();
                throw;
            }
            input.Open = true;
            return;
        }

        loop = new EngineLoop(new HeadlessBackend((int)W, (int)H, input), headless: true, clock);
        // the game application's step, where the application runs it: after the behaviours' Update
        frameHook = FrameHooks.Add(FramePhase.Update, () =>
        {
            InputManager.Update();
            FrameStep?.Invoke();
            InputHandler.OnUpdate();
        });
        input.Open = true;
        var eye = new GameObject("Main Camera");
        Camera = eye.AddComponent<Camera>();
        SceneRegistry.MainCamera = Camera;

        var read = sample ? Harbor.Testing.ScriptFiles.Reader(Harbor.Testing.ScriptFiles.Bootstrap, SampleScripts) : Harbor.Testing.ScriptFiles.Reader();
        if (sample) GameApp.BuildLuaState(read);   // the sample game's scripts on the state the game builds
        else
        {
            global::Lua.FileReader = read;
            global::Lua.Prepare();
            global::Lua.Initialize();
            global::Lua.Execute(Recorder);
        }
        InputHandler.Initialize();
    }

    /// <summary>A unit cube on a layer, seen by the camera at the given point; the log calls it by name.</summary>
    public GameObject Cube(string name, Vector3 position, string layer = "NPC", bool draggable = false)
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer(layer) };
        go.transform.position = position;
        go.AddComponent<BoxCollider>();
        if (sample) return go;
        global::Lua.Execute($"names[{go.GetInstanceID()}] = '{name}'");
        if (draggable) global::Lua.Execute($"draggable['{name}'] = true");
        return go;
    }

    public Vector3 ScreenOf(GameObject go) => Camera.WorldToScreenPoint(go.transform.position);

    /// <summary>Runs the engine's frames up to and including <paramref name="last"/>.</summary>
    public void RunTo(int last)
    {
        for (; Frame <= last; Frame++) Step();
    }

    void Step()
    {
        if (game is not null)
        {
            game.Frames(1);
            return;
        }
        clock.Advance(TestWorld.FrameSeconds);   // real time as a steady 30 frames a second, whatever the machine's load
        loop.RunFrame();
    }

    /// <summary>What the scripts received since the last call, in order.</summary>
    public string TakeLog() => global::Lua.Call<string>("takeLog");

    public void Dispose()
    {
        var state = global::Lua.lua;
        try
        {
            if (state is not null) Harbor.Testing.LuaStack.AssertBalanced(state);
        }
        finally
        {
            frameHook?.Dispose();
            try
            {
                if (game is not null) game.Dispose();
                else loop?.Shutdown();
            }
            finally
            {
                InputHandler.Shutdown();
                InputHandler.ResetState();
                InputManager.ResetState();
                InputManager.EnableInput = true;
                InputManager.ScriptTouch = null;
                SceneHooks.Reset();
                GameScene.ReleaseReferences();
                UIStage.Reset();
                global::Lua.Shutdown();
                global::Lua.FileReader = savedReader;
                LuaLog.Logger = savedLuaLogger;
                LuaLog.UseLogger = savedUseLogger;
                SceneRegistry.MainCamera = null;
                engineSettings.Dispose();
                LayerHelper.Resolve();
                log.Dispose();
                if (folder is not null) Directory.Delete(folder, true);
            }
        }
    }

    /// <summary>The scripted source, polled only once the world is ready: frames of the boot see no input.</summary>
    sealed class GatedInput(ScriptedInputSource source) : IInputSource
    {
        public bool Open;
        public void Poll(InputSample sample)
        {
            if (Open) source.Poll(sample);
            else sample.Clear();
        }
    }
}
