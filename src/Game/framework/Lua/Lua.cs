using CoreFoundation;
using LuaBridge;
using LuaBridge.Native;

/// <summary>
/// The single gateway from native code to the scripts: it owns the one Lua state from <see cref="Prepare"/>
/// to <see cref="Shutdown"/>, loads script files, and fetches and calls global functions by name. Every
/// script read of the bridge passes through <see cref="FileReader"/> once that is set.
/// </summary>
public static class Lua
{
    /// <summary>The script reader: script name to bytes (unscrambled), or null when there is no such script.</summary>
    public static Func<string, byte[]?>? FileReader;

    static ZvLuaState? luaState;
    static readonly List<string> searchPathList = new();

    /// <summary>The state, or null before <see cref="Prepare"/> and after <see cref="Shutdown"/>.</summary>
    public static ZvLuaState? lua => luaState;

    /// <summary>Builds the state: no default script folders, the bridge logging through <see cref="LuaLogger"/>.</summary>
    public static void Prepare()
    {
        if (luaState is not null)
        {
            LogEx.Warning("Lua.Prepare: a state exists already; it is disposed first");
            Shutdown();
        }
        bool packed = LuaFileLoader.PackedBundles;
        LuaFileLoader.PackedBundles = true;
        try { luaState = new ZvLuaState(); }
        finally { LuaFileLoader.PackedBundles = packed; }
        ZvLuaState state = luaState;
        state.Files.ReadHook = name => FileReader is { } reader ? reader(name) : state.Files.ReadFromSearchPaths(name);

        if (LuaConst.openLuaSocket)
        {
            LuaLog.Log("开启lua socket成功 ================================ ");
            state.BeginPreLoad();
            state.AddPreLoad("socket.core", SocketUnavailable("socket.core"));
            state.AddPreLoad("mime.core", SocketUnavailable("mime.core"));
            state.EndPreLoad();
        }

        LuaLog.UseLogger = true;
        LuaLog.Logger = new LuaLogger();
        state.LuaSetTop(0);
        foreach (string path in searchPathList) state.AddSearchPath(path);
    }

    // The socket modules are native libraries this host does not carry; asking for one is a clear error.
    static LuaCSFunction SocketUnavailable(string name) =>
        (s, L) => throw new LuaException($"the native module {name} is not part of this host");

    /// <summary>Adds a script search path: in front of the state's, or queued for the state to come.</summary>
    public static void AddSearchPath(string path)
    {
        if (luaState is not null) luaState.AddSearchPath(path);
        else searchPathList.Add(path);
    }

    /// <summary>Starts the state: the bridge runs "Include/tolua.lua" and opens its libraries.</summary>
    public static void Initialize()
    {
        if (luaState is null)
        {
            LogEx.Error("Lua.Initialize: no Lua state (Lua.Prepare has not run)");
            return;
        }
        luaState.Start();
    }

    /// <summary>Disposes the state; every reference taken from it is dead afterwards. Without a state nothing happens.</summary>
    public static void Shutdown()
    {
        if (luaState is null) return;
        ZvLuaState s = luaState;
        luaState = null;
        s.Dispose();
    }

    /// <summary>Runs the script file <paramref name="path"/>; a missing file or a script error is raised to the caller.</summary>
    public static bool Load(string path)
    {
        if (luaState is null)
        {
            LogEx.Error($"Lua.Load({path}): no Lua state");
            return false;
        }
        luaState.DoFile(path);
        return true;
    }

    /// <summary>Runs <paramref name="code"/> as a chunk; a script error is raised to the caller.</summary>
    public static void Execute(string code)
    {
        if (luaState is null)
        {
            LogEx.Error("Lua.Execute: no Lua state");
            return;
        }
        luaState.DoString(code, "Lua.Execute");
    }

    /// <summary>The global function <paramref name="name"/>, or null (the bridge logs the miss).</summary>
    public static LuaFunction? GetFunction(string name)
    {
        if (luaState is null)
        {
            LogEx.Error($"Lua.GetFunction({name}): no Lua state");
            return null;
        }
        return luaState.GetFunction(name);
    }

    /// <summary>Calls the global function: null for a missing function or no result, the one result, or the array of all.</summary>
    public static object? Call(string name, params object?[]? args) => CallFunction(Global(name), args);

    // The global function by name, read afresh at every call without a new reference (see LuaState.GetGlobalFunction).
    static LuaFunction? Global(string name)
    {
        if (luaState is null)
        {
            LogEx.Error($"Lua.Call({name}): no Lua state");
            return null;
        }
        return luaState.GetGlobalFunction(name);
    }

    // Typed calls for the host's events: the global read afresh, no function reference, no argument array, no
    // boxing, results dropped. Each is false when there is no such function (the miss is logged); a script error
    // is raised to the caller.

    public static bool Run(string name) => State(name)?.CallGlobal(name) ?? false;
    public static bool Run<T1>(string name, T1 a) => State(name)?.CallGlobal(name, a) ?? false;
    public static bool Run<T1, T2>(string name, T1 a, T2 b) => State(name)?.CallGlobal(name, a, b) ?? false;
    public static bool Run<T1, T2, T3>(string name, T1 a, T2 b, T3 c) => State(name)?.CallGlobal(name, a, b, c) ?? false;

    static ZvLuaState? State(string name)
    {
        if (luaState is null) LogEx.Error($"Lua.Run({name}): no Lua state");
        return luaState;
    }

    /// <summary>As <see cref="Call(string, object?[])"/>, the result converted to T; a failure is an exception.</summary>
    public static T Call<T>(string name, params object?[]? args)
    {
        LuaFunction? f = Global(name);
        if (f is null || !f.IsAlive) return Missing<T>(name);
        return ConvertResult<T>(CallFunction(f, args), name);
    }

    /// <summary>The result of a typed call of a function the scripts do not define: default, or for a value type an error that says so.</summary>
    static T Missing<T>(string name)
    {
        if (luaState is not null && typeof(T).IsValueType && Nullable.GetUnderlyingType(typeof(T)) is null)
            throw new LuaException($"Lua.Call<{typeof(T).Name}>({name}): the scripts define no function {name}, so there is no {typeof(T).Name} result");
        return ConvertResult<T>(null, name);
    }

    // As Call<T>(name, args) with no argument or one, for calls made every frame: no argument array, no result
    // array, and a number or boolean result is read without boxing. Results and failures are those of Call<T>.

    public static T Call<T>(string name)
    {
        var f = Global(name);
        if (f is null || !f.IsAlive) return Missing<T>(name);
        f.BeginPCall();
        try { f.PCall(); return TypedResult<T>(f, name); }
        finally { f.EndPCall(); }
    }

    public static T Call<T, T1>(string name, T1 a)
    {
        var f = Global(name);
        if (f is null || !f.IsAlive) return Missing<T>(name);
        f.BeginPCall();
        try { f.Push(a); f.PCall(); return TypedResult<T>(f, name); }
        finally { f.EndPCall(); }
    }

    static T TypedResult<T>(LuaFunction f, string name)
    {
        int n = f.ResultCount;
        if (n == 1)
        {
            if (typeof(T) == typeof(double) && f.TryGetNumberResult(0, out double d)) return System.Runtime.CompilerServices.Unsafe.As<double, T>(ref d);
            if (typeof(T) == typeof(bool) && f.TryGetBooleanResult(0, out bool b)) return System.Runtime.CompilerServices.Unsafe.As<bool, T>(ref b);
        }
        object? value = null;
        if (n == 1) value = f.GetResult(0);
        else if (n > 1)
        {
            var all = new object?[n];
            for (int i = 0; i < n; i++) all[i] = f.GetResult(i);
            value = all;
        }
        return ConvertResult<T>(value, name);
    }

    /// <summary>Calls the function stored under <paramref name="name"/> in <paramref name="table"/>.</summary>
    public static object? Call(LuaTable table, string name, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (!table.IsAlive) return null;
        using LuaFunction? f = table.GetLuaFunction(name);
        return CallFunction(f, args);
    }

    public static T Call<T>(LuaTable table, string name, params object?[]? args) => ConvertResult<T>(Call(table, name, args), name);

    static object? CallFunction(LuaFunction? f, object?[]? args)
    {
        if (f is null || !f.IsAlive) return null;
        object?[] results = f.Invoke(args);
        return results.Length switch
        {
            0 => null,
            1 => results[0],
            _ => results,
        };
    }

    static T ConvertResult<T>(object? value, string name)
    {
        Type target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (value is null)
        {
            if (!typeof(T).IsValueType || target != typeof(T)) return default!;
            throw new LuaException($"Lua.Call<{typeof(T).Name}>({name}): the call gave no result");
        }
        if (value is T t) return t;
        if (value is double d && (LuaState.IsNumericType(target) || target.IsEnum))
            return (T)(target.IsEnum ? Enum.ToObject(target, (long)d) : LuaState.ConvertNumber(d, target));
        throw new LuaException($"Lua.Call<{typeof(T).Name}>({name}): cannot convert a {value.GetType().Name} result");
    }

    /// <summary>The global table at the dotted path copied into a new map, or null; a non-string key is an error.</summary>
    public static Dictionary<string, object?>? GetDictionary(string name)
    {
        if (luaState is null)
        {
            LogEx.Error($"Lua.GetDictionary({name}): no Lua state");
            return null;
        }
        using LuaTable? table = luaState.GetTable(name);
        if (table is null) return null;
        var map = new Dictionary<string, object?>();
        foreach (var (key, value) in table)
        {
            if (key is not string k)
                throw new LuaException($"Lua.GetDictionary({name}): the key {key} is not a string");
            map[k] = value;
        }
        return map;
    }

    /// <summary>The bridge's logger: every bridge message goes to the engine console by its type.</summary>
    public class LuaLogger : ILuaLogger
    {
        public void Log(string msg, string stack, Engine.LogType type)
        {
            switch (type)
            {
                case Engine.LogType.Error: Engine.Debug.LogError(msg); break;
                case Engine.LogType.Warning: Engine.Debug.LogWarning(msg); break;
                case Engine.LogType.Log: Engine.Debug.Log(msg); break;
                default: Engine.Debug.LogException(new Exception(msg)); break;
            }
        }
    }
}
