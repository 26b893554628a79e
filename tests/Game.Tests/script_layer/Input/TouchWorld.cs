using CoreFoundation;
using CoreFoundation.Helpers;
using CoreFoundation.Inputs;
using Engine;
using Engine.Platform;
using GameWorld.IOManager;
using LuaBridge;
using SceneRegistry = CoreFoundation.Managers.SceneManager;
using Game.Tests.framework.Utilities;

namespace Game.Tests.script_layer.Input;

/// <summary>The touch input shares the recogniser, the Lua gateway, LogEx and the engine's scene: its tests run alone.</summary>
[CollectionDefinition("TouchInput", DisableParallelization = true)]
public class TouchInputCollection { }

/// <summary>
/// A headless 800 x 600 window with scripted mouse input, a camera at the origin looking along +z, the game's
/// layer table, a Lua state whose input globals write what they receive into one log line, and the frame order
/// of the game application: engine frame (input polled), recogniser, input handler step.
/// Objects are named in the log by the names given to <see cref="Cube"/>.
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
    public int Frame;
    /// <summary>The scripts' own frame step, run before the input handler's (the sample's "OnUpdate").</summary>
    public Action? FrameStep;
    readonly bool sample;

    readonly HeadlessBackend platform;
    readonly EngineLoop loop;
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

    /// <param name="sample">Bind the engine types and read the sample game's scripts, instead of the recorder.</param>
    readonly ManualClock clock = new();

    public TouchWorld(bool sample = false)
    {
        this.sample = sample;
        var layers = new string[32];
        layers[0] = "Default"; layers[9] = "NPC"; layers[10] = "Floor"; layers[11] = "Fence"; layers[12] = "Money";
        LayerMask.SetLayerNames(layers);
        LayerHelper.Resolve();
        InputHandler.Shutdown();   // an earlier run may have left it marked subscribed after its handlers were removed
        InputHandler.ResetState();
        InputManager.ResetState();
        GameScene.ReleaseReferences();   // its name cache belongs to the state of an earlier run

        platform = new HeadlessBackend((int)W, (int)H, Mouse);
        loop = new EngineLoop(platform, headless: true, clock);
        var eye = new GameObject("Main Camera");
        Camera = eye.AddComponent<Camera>();
        SceneRegistry.MainCamera = Camera;

        string bootstrap = Path.Combine(AppContext.BaseDirectory, "LuaScripts");
        string[] roots = sample ? new[] { bootstrap, SampleScripts } : new[] { bootstrap };
        Func<string, byte[]?> read = name =>
        {
            string file = name.EndsWith(".lua") ? name : name + ".lua";
            foreach (string root in roots)
            {
                string p = Path.Combine(root, file);
                if (File.Exists(p)) return File.ReadAllBytes(p);
            }
            return null;
        };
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

    /// <summary>Runs frames up to and including <paramref name="last"/> as the game application does.</summary>
    public void RunTo(int last)
    {
        for (; Frame <= last; Frame++)
        {
            clock.Advance(1.0 / 30);   // real time as a steady 30 frames a second, whatever the machine's load
            loop.RunFrame();
            InputManager.Update();
            FrameStep?.Invoke();
            InputHandler.OnUpdate();
        }
    }

    /// <summary>What the scripts received since the last call, in order.</summary>
    public string TakeLog() => global::Lua.Call<string>("takeLog");

    public void Dispose()
    {
        var state = global::Lua.lua;
        try
        {
            Harbor.Testing.LuaStack.AssertBalanced(state);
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
            loop.Shutdown();
            engineSettings.Dispose();
            LayerHelper.Resolve();
            log.Dispose();
        }
    }
}
