using Engine;
using LuaBridge;

/// <summary>
/// The script globals the host calls every frame, physics step and pause, fetched once when "Main" has run
/// (<see cref="Init"/>), and a cache through which input code calls named globals. <see cref="_init"/> is what
/// other classes test before they call the scripts.
/// </summary>
/// <remarks>
/// A call through a missing or dead reference does nothing. The cache is keyed by the name itself: a name
/// missing at its first lookup stays missing for the life of the process (so no global is looked up by name
/// on every event), but two different names never share an entry. Once the Lua state is gone (quit, reset)
/// every call here is a no-op.
/// </remarks>
public static class GameScene
{
    static LuaFunction? luaFuncUpdate;
    static LuaFunction? luaFuncFixedUpdate;
    static LuaFunction? luaFuncShutdown;
    static LuaFunction? luaFuncOnApplicationPause;

    /// <summary>True once the scripts' "Main" has run; cleared only when the engine shuts down.</summary>
    public static bool _init;

    // a later run in the same process starts with its own scripts
    static GameScene() => FrameHooks.EngineReset += ResetRunState;

    static readonly Dictionary<string, LuaFunction?> touchLuaFuncs = new(StringComparer.Ordinal);

    /// <summary>Marks the scripts started and caches the four frame globals.</summary>
    public static void Init()
    {
        _init = true;
        luaFuncUpdate = global::Lua.GetFunction("OnUpdate");
        luaFuncFixedUpdate = global::Lua.GetFunction("OnFixedUpdate");
        luaFuncShutdown = global::Lua.GetFunction("OnShutDown");
        luaFuncOnApplicationPause = global::Lua.GetFunction("OnApplicationPause");
    }

    public static void Update() => CallNoArgs(luaFuncUpdate);

    public static void FixedUpdate() => CallNoArgs(luaFuncFixedUpdate);

    public static void Shutdown() => CallNoArgs(luaFuncShutdown);

    public static void OnApplicationPause(bool paused)
    {
        var f = luaFuncOnApplicationPause;
        if (f is null || !f.IsAlive) return;
        f.Call(paused);
    }

    /// <summary>The global function <paramref name="name"/>, looked up once and cached (a miss included).</summary>
    public static LuaFunction? GetLuaFunc(string name)
    {
        if (touchLuaFuncs.TryGetValue(name, out var cached)) return cached;
        // Without a state there is nothing to find; remembering that would hide the name once a state exists.
        if (global::Lua.lua is null) return null;
        var f = global::Lua.GetFunction(name);
        touchLuaFuncs[name] = f;
        return f;
    }

    public static void OnTouch(string callName) => CallNoArgs(GetLuaFunc(callName));

    public static void OnTouch(string callName, Vector3 pos, Vector3 screenPos)
    {
        var f = Live(GetLuaFunc(callName));
        f?.Call(pos, screenPos);
    }

    public static void OnAngle(string callName, float x, float y)
    {
        var f = Live(GetLuaFunc(callName));
        f?.Call(x, y);
    }

    public static void OnTouch(string callName, int value)
    {
        var f = Live(GetLuaFunc(callName));
        f?.Call(value);
    }

    /// <summary>Writes each value to the console at error level (a trace the game relies on), then calls.</summary>
    public static void OnTouch(string callName, int id, Vector3 pos, Vector3 screenPos, float time)
    {
        Debug.LogError(id);
        Debug.LogError(pos);
        Debug.LogError(screenPos);
        Debug.LogError(time);
        var f = Live(GetLuaFunc(callName));
        f?.Call(id, pos, screenPos, time);
    }

    /// <summary>
    /// Drops the frame references and the name cache (the state they belong to is about to go away). The
    /// <see cref="_init"/> flag stays as it is.
    /// </summary>
    public static void ReleaseReferences()
    {
        Release(ref luaFuncUpdate);
        Release(ref luaFuncFixedUpdate);
        Release(ref luaFuncShutdown);
        Release(ref luaFuncOnApplicationPause);
        foreach (var f in touchLuaFuncs.Values) f?.Dispose();
        touchLuaFuncs.Clear();
    }

    /// <summary>Whether the frame's update reference ("Update") is cached and alive (diagnostics and tests).</summary>
    public static bool HasFrameFunctions => luaFuncUpdate is { IsAlive: true };

    static void CallNoArgs(LuaFunction? f)
    {
        if (f is null || !f.IsAlive) return;
        f.Call();
    }

    static LuaFunction? Live(LuaFunction? f) => f is { IsAlive: true } ? f : null;

    static void Release(ref LuaFunction? f)
    {
        f?.Dispose();
        f = null;
    }

    /// <summary>Back to the state at class initialisation (engine shutdown).</summary>
    static void ResetRunState()
    {
        ReleaseReferences();
        _init = false;
    }
}
