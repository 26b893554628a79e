using Content;
using Content.Documents;
using Content.Operations;
using CoreFoundation;
using Engine;
using LuaBridge;
using Object = Engine.Object;
using EngineScene = Engine.SceneManagement.Scene;

namespace GameWorld.Addressable;

/// <summary>Where the asset manager reports the content scenes it loads and unloads (the scene registry).</summary>
public interface ISceneRegistry
{
    void addScene(string path, EngineScene uScene);
    void removeScene(string path);
}

/// <summary>
/// The one loader of content: one asset or one instantiated object by address, all assets of a label, a
/// scene by address, the bytes of a script. At most ten loads run at a time; later asset requests wait first
/// in, first out, and every finished load starts one waiting request. A finished load calls the request's
/// Lua function first, then its native callback, also when it failed (with a null object; a failed scene
/// load calls nothing), and also when one of them raises: the task always leaves the running list and the
/// next request always starts.
/// Finished asset and label tasks and dequeued waiting entries are cleared and kept for the next requests, and
/// each task subscribes a completion handler it made once, so a request allocates nothing of the manager's own
/// once the pools are warm.
/// </summary>
public static partial class AddressableMgr
{
    static readonly Dictionary<int, AddressBaseTask> m_tasklist = new();
    static int dicIdx;
    static readonly Dictionary<string, SceneInstance> m_scenelist = new(StringComparer.Ordinal);
    const int TASK_MAX_COUNT = 10;
    public static bool isInitShader;
    static readonly Queue<WaitItem> m_waitlist = new();
    static Dictionary<string, bool>? extrLoadType;
    static readonly AddressLuaTask lua_asset = new();
    static readonly HashSet<string> s_unloading = new(StringComparer.Ordinal);

    // The engine's shutdown unloads every scene and ends every load: a later run in the same process starts
    // with no loads, scenes or recycled tasks of this one, and prepares its shaders again.
    static AddressableMgr() => Engine.FrameHooks.EngineReset += ResetRunState;

    // recycled objects: at most as many tasks as can run at once, and a bounded number of waiting entries
    const int TASK_POOL_MAX = TASK_MAX_COUNT;
    const int WAIT_POOL_MAX = 256;
    static readonly Stack<AddressSingleTask> s_singlePool = new(TASK_POOL_MAX);
    static readonly Stack<AddressMulTask> s_mulPool = new(TASK_POOL_MAX);
    static readonly Stack<WaitItem> s_waitPool = new();

    /// <summary>The scene registry that hears of loaded and unloaded content scenes; none: nobody is told.</summary>
    public static ISceneRegistry? SceneRegistry { get; set; } = new SceneManagerRegistry();

    /// <summary>Running loads (scene loads included).</summary>
    public static int RunningCount => m_tasklist.Count;
    /// <summary>Asset requests waiting for a free slot.</summary>
    public static int WaitingCount => m_waitlist.Count;

    static Dictionary<string, bool> GetLoadType() => extrLoadType ??= new Dictionary<string, bool>(StringComparer.Ordinal)
    {
        ["bytes"] = true, ["png"] = true, ["json"] = true, ["txt"] = true, ["shadervariants"] = true,
        ["controller"] = true, ["wav"] = true, ["mp3"] = true, ["mat"] = true, ["playable"] = true, ["xml"] = true,
    };

    /// <summary>Whether an address loads as an asset (its extension, or the whole address when it has no ".", is in the table).</summary>
    internal static bool LoadsAsAsset(string address)
    {
        int dot = address.LastIndexOf('.');
        ReadOnlySpan<char> ext = dot < 0 ? address : address.AsSpan(dot + 1);
        return GetLoadType().GetAlternateLookup<ReadOnlySpan<char>>().ContainsKey(ext);
    }

    static ContentSystem? System => ContentSystem.Current;

    // ---------------------------------------------------------------- requests

    public static void loadAsset(string address, string? label = null, int mode = 3, object? data = null, LuaTable? table = null,
        LuaFunction? func = null, Transform? trans = null, Action<Object?, object?>? _action = null, object? _action_params = null)
    {
        if (m_tasklist.Count >= TASK_MAX_COUNT)
        {
            if (s_waitPool.TryPop(out var item)) item.Set(address, label, mode, data, table, func, trans, _action, _action_params);
            else item = new WaitItem(address, label, mode, data, table, func, trans, _action, _action_params);
            m_waitlist.Enqueue(item);
            return;
        }
        AddressBaseTask task;
        if (label is not null) task = s_mulPool.TryPop(out var mul) ? mul : new AddressMulTask();
        else
        {
            task = s_singlePool.TryPop(out var single) ? single : new AddressSingleTask();
            mode = 0;
        }
        task.m_key = dicIdx;
        m_tasklist.Add(dicIdx, task);
        dicIdx++;
        try { task.load(address, label, mode, data, table, func, trans, _action, _action_params); }
        catch (Exception ex) { LoadThrew(task, ex); }
    }

    /// <summary>A load that throws is a failed load: it is logged, its callbacks hear null, its slot is freed and the next request starts.</summary>
    static void LoadThrew(AddressBaseTask task, Exception ex)
    {
        Debug.LogException(ex);
        if (!m_tasklist.ContainsKey(task.m_key) || !ReferenceEquals(m_tasklist[task.m_key], task)) return; // it finished already
        if (task is AddressSceneTask) Abandon(task);   // a failed scene load calls nothing
        else Finish(task, null, null);
    }

    /// <summary>
    /// Starts an additive scene load at once (never queued; it counts toward the limit while it runs). Every
    /// call loads the scene, also when the address is loaded or loading already: the newest copy is the one
    /// <see cref="unloadScene"/> then unloads. A failed load is an error line and calls nothing.
    /// </summary>
    public static void loadScene(string address, string? label = null, int mode = 3, object? data = null, LuaTable? table = null, LuaFunction? func = null)
    {
        var task = new AddressSceneTask { m_key = dicIdx };
        m_tasklist.Add(dicIdx, task);
        dicIdx++;
        try { task.load(address, label, mode, data, table, func); }
        catch (Exception ex) { LoadThrew(task, ex); }
    }

    /// <summary>Unloads a scene that <see cref="loadScene"/> loaded; it is forgotten once the unload succeeded.</summary>
    public static void unloadScene(string address, LuaTable? table = null, LuaFunction? func = null)
    {
        if (!m_scenelist.TryGetValue(address, out var instance) || !s_unloading.Add(address)) return;
        var system = System;
        if (system is null)
        {
            s_unloading.Remove(address);
            Debug.Log("Failed to unload scene at address: " + address);
            return;
        }
        var op = system.UnloadSceneAsync(instance);
        op.Completed += o =>
        {
            s_unloading.Remove(address);
            if (o.Status != OperationStatus.Succeeded)
            {
                Debug.Log("Failed to unload scene at address: " + address);
                return;
            }
            // a copy loaded again meanwhile stays the one the address names
            if (m_scenelist.TryGetValue(address, out var current) && ReferenceEquals(current, instance)) m_scenelist.Remove(address);
            Guard(() => SceneRegistry?.removeScene(address));
            if (func is not null) Guard(() => { if (table is null) func.Call(); else func.Call(table); });
            CollectGarbage();
        };
    }

    /// <summary>Gives back what a load returned: a scene object as an instance, anything else as an asset.</summary>
    public static void releaseAsset(Object? obj)
    {
        if (System is not { } system) return;
        if (obj is not null && obj.GetType() == typeof(GameObject)) system.ReleaseInstance(obj);
        else system.Release((object?)obj);
    }

    /// <summary>The unscrambled bytes of the script stored at the address, or null; synchronous.</summary>
    public static byte[]? loadLua(string address) => lua_asset.load(address);

    /// <summary>Loads or instantiates at once through <see cref="SyncAddressables"/>; null before initialisation.</summary>
    public static object? loadAsset1(string address)
    {
        if (!SyncAddressables.Ready) return null;
        if (LoadsAsAsset(address)) return SyncAddressables.LoadAsset<object>(address);
        return SyncAddressables.Instantiate(address, null, false);
    }

    static int getMergeMode(int mode) => mode switch { 0 or 1 => 0, 2 => 1, _ => 2 };

    // ---------------------------------------------------------------- completion

    static void loadNextAsset()
    {
        if (m_tasklist.Count >= TASK_MAX_COUNT || m_waitlist.Count == 0) return;
        var w = m_waitlist.Dequeue();
        string address = w.m_address;
        string? label = w.m_label;
        int mode = w.m_mode;
        object? data = w.m_data, action_params = w.m_action_params;
        LuaTable? table = w.m_table;
        LuaFunction? func = w.m_func;
        Transform? trans = w.m_trans;
        Action<Object?, object?>? action = w.m_action;
        w.Clear();
        if (s_waitPool.Count < WAIT_POOL_MAX) s_waitPool.Push(w);
        loadAsset(address, label, mode, data, table, func, trans, action, action_params);
    }

    /// <summary>Takes a finished task out of the running list; false when it is not there (never registered, or forgotten).</summary>
    static bool removeTask(AddressBaseTask curtask)
    {
        // a task is registered once, under the key it keeps; an entry under that key that is another task
        // means this one was forgotten (a reset) and its key handed out again
        if (!m_tasklist.TryGetValue(curtask.m_key, out var task) || !ReferenceEquals(task, curtask)) return false;
        m_tasklist.Remove(curtask.m_key);
        return true;
    }

    /// <summary>Clears a task that left the running list and keeps it for a later request of its kind.</summary>
    static void Recycle(AddressBaseTask task)
    {
        var type = task.GetType();
        if (type == typeof(AddressSingleTask) && s_singlePool.Count < TASK_POOL_MAX)
        {
            task.Reset();
            s_singlePool.Push((AddressSingleTask)task);
        }
        else if (type == typeof(AddressMulTask) && s_mulPool.Count < TASK_POOL_MAX)
        {
            task.Reset();
            s_mulPool.Push((AddressMulTask)task);
        }
    }

    /// <summary>Runs the request's callbacks, each guarded, then always frees the slot and starts the next request.</summary>
    static void Finish(AddressBaseTask task, object? luaResult, Object? nativeResult)
    {
        try
        {
            CallLua(task.m_func, task.m_table, luaResult, task.m_data);
            if (task.m_action is { } action)
            {
                try { action(nativeResult, task.m_action_params); }
                catch (Exception ex) { Debug.LogException(ex); }
            }
        }
        finally
        {
            if (removeTask(task)) Recycle(task);
            loadNextAsset();
        }
    }

    /// <summary>Ends a task without calling anything: it leaves the running list and the next request starts.</summary>
    static void Abandon(AddressBaseTask task)
    {
        try { if (removeTask(task)) Recycle(task); }
        finally { loadNextAsset(); }
    }

    static void CallLua(LuaFunction? func, LuaTable? table, object? result, object? data)
    {
        if (func is null) return;
        try
        {
            if (table is null) func.Call(result, data);
            else func.Call(table, result, data);
        }
        catch (Exception ex) { Debug.LogException(ex); }
    }

    static void Guard(Action call)
    {
        try { call(); }
        catch (Exception ex) { Debug.LogException(ex); }
    }

    // after a scene load or unload: a full collection, then the engine unloads the assets nothing uses any more
    static void CollectGarbage()
    {
        CoreUtility.GCCollect(true);
        Resources.UnloadUnusedAssets();
    }

    static void ResetRunState()
    {
        m_tasklist.Clear();
        m_waitlist.Clear();
        m_scenelist.Clear();
        s_unloading.Clear();
        s_singlePool.Clear();
        s_mulPool.Clear();
        s_waitPool.Clear();
        dicIdx = 0;
        isInitShader = false;
    }
}
