/*
 * Holds the loads that the manager runs, one class for each way of loading. A task stores its
 * request, starts an operation on the current content system and returns null at once; the outcome
 * arrives later in a completion handler. That handler turns status and result into what the
 * callbacks receive, then ends the task through Finish or Abandon, which frees its slot and starts
 * a waiting request. The handlers read the request from the task's fields, so a task carries one
 * request at a time. Script reads stand apart: they return their bytes directly and never enter
 * the running list.
 */
using Content;
using Content.EngineAssets;
using Content.Documents;
using Content.Operations;
using CoreFoundation;
using Engine;
using LuaBridge;
using Object = Engine.Object;
using EngineScene = Engine.SceneManagement.Scene;

namespace GameWorld.Addressable;

public static partial class AddressableMgr
{
    const string NoContentSystem = "no content system is installed";

    /// <summary>One asset, or one instantiated object, by address.</summary>
    public class AddressSingleTask : AddressBaseTask
    {
        // made once per task: a recycled task subscribes the same handlers to every operation it starts
        readonly Action<ContentOperation<object>> _onCompleted, _onCompleted1;

        public AddressSingleTask()
        {
            _onCompleted = OnCompleted;
            _onCompleted1 = OnCompleted1;
        }

        public override byte[]? load(string address, string? label = null, int mode = 0, object? data = null, LuaTable? table = null,
            LuaFunction? func = null, Transform? trans = null, Action<Object?, object?>? _action = null, object? _action_params = null)
        {
            // Must come before any operation starts, because the completion handlers and the
            // failure log read the address and label from the task.
            Store(address, label, data, table, func, _action, _action_params);
            // The extension decides: "ui/icon.png" gives "png", which is in the table, so it loads
            // as an asset; "ui/panel.prefab" is not listed, so an object is instantiated under
            // trans.
            bool asset = LoadsAsAsset(address);
            if (System is not { } system)
            {
                Debug.LogError(NoContentSystem + ": " + address);
                // Ends the request like a failed load, so its callbacks still run with null and
                // the slot is not held for good.
                Completed(OperationStatus.Failed, null, asset ? "==OnCompleted1====" : "==OnCompleted====");
                return null;
            }
            if (asset) system.LoadAssetAsync<object>(address).Completed += _onCompleted1;
            else system.InstantiateAsync(address, trans, false, trackHandle: true).Completed += _onCompleted;
            return null;
        }

        void OnCompleted(ContentOperation<object> op) => Completed(op.Status, op.Result, "==OnCompleted====");

        void OnCompleted1(ContentOperation<object> op)
        {
            // The flag is set before Completed runs the callbacks, so they already see it. The
            // text may stand anywhere in the address, and a failed load leaves the flag as it was.
            if (op.Status == OperationStatus.Succeeded && resAddress.Contains("tolua.lua", StringComparison.Ordinal))
                SyncBundleProvider.isInitBound = true;
            Completed(op.Status, op.Result, "==OnCompleted1====");
        }

        /// <summary>
        /// Lua gets the result as it is, while the native callback gets it only if it is an engine
        /// Object, otherwise null. Finish comes last because it may clear this task and hand it to
        /// the next request; reading the fields after it could show another request's values.
        /// </summary>
        void Completed(OperationStatus status, object? result, string tag)
        {
            object? obj = status == OperationStatus.Succeeded ? result : null;
            if (status == OperationStatus.Failed)
                Debug.Log("加载失败 " + tag + " resAddress,resLabel = " + resAddress + "," + resLabel);
            Finish(this, obj, obj as Object);
        }
    }

    /// <summary>Every asset that carries a label; the label "shader" fills the shader cache.</summary>
    public class AddressMulTask : AddressBaseTask
    {
        readonly Action<ContentOperation<IList<object>>> _onCompleted;

        public AddressMulTask() => _onCompleted = OnCompleted;

        public override byte[]? load(string address, string? label = null, int mode = 0, object? data = null, LuaTable? table = null,
            LuaFunction? func = null, Transform? trans = null, Action<Object?, object?>? _action = null, object? _action_params = null)
        {
            Store(address, label, data, table, func, _action, _action_params);
            if (System is not { } system)
            {
                Debug.LogError(NoContentSystem + ": " + label);
                Completed(OperationStatus.Failed, null);
                return null;
            }
            // The label alone selects the assets; the address is only kept for the log. The
            // manager picks this task only when the label is not null, which is what the "!"
            // relies on.
            system.LoadAssetsAsync<object>(label!).Completed += _onCompleted;
            return null;
        }

        void OnCompleted(ContentOperation<IList<object>> op) => Completed(op.Status, op.Result);

        void Completed(OperationStatus status, IList<object>? result)
        {
            // Stays null unless the load succeeded with a list, so callbacks can tell a failure
            // (null) from a label without assets (length 0).
            object?[]? array = null;
            if (status == OperationStatus.Succeeded && result is not null)
            {
                array = new object?[result.Count];
                // Shaders go to the cache instead of the callbacks: with three assets the array
                // has length 3 and its entries stay null.
                if (resLabel == "shader")
                {
                    var shaders = new List<Shader>();
                    ShaderVariantCollection? variants = null;
                    foreach (var item in result)
                    {
                        // Compares exact types, so instances of derived types are passed over; of
                        // several variant collections the last one is warmed up.
                        if (item is not null && item.GetType() == typeof(Shader)) shaders.Add((Shader)item);
                        else if (item is not null && item.GetType() == typeof(ShaderVariantCollection)) variants = (ShaderVariantCollection)item;
                    }
                    Shaders.Cache(shaders);
                    variants?.WarmUp();
                }
                else
                    for (int i = 0; i < result.Count; i++) array[i] = result[i];
            }
            else if (status == OperationStatus.Failed)
                Debug.Log("加载失败 ====== resAddress,resLabel = " + resAddress + "," + resLabel);
            // Set whatever the status, so code waiting for the flag is not held up by a failed
            // load, and set before Finish so the callbacks see it.
            if (resLabel == "shader") isInitShader = true;
            Finish(this, array, null);
        }
    }

    /// <summary>A scene, loaded additively and activated. A failure logs the address and calls back with a nil scene.</summary>
    public class AddressSceneTask : AddressBaseTask
    {
        public override byte[]? load(string address, string? label = null, int mode = 0, object? data = null, LuaTable? table = null,
            LuaFunction? func = null, Transform? trans = null, Action<Object?, object?>? _action = null, object? _action_params = null)
        {
            Store(address, label, data, table, func, _action, _action_params);
            // Drops the label that Store just kept, so a scene task is known by its address only.
            resLabel = "";
            if (System is not { } system)
            {
                Debug.LogError(NoContentSystem + ": " + address);
                OnCompleted(null);
                return null;
            }
            system.LoadSceneAsync(address, additive: true, activateOnLoad: true, priority: 100).Completed += OnCompleted;
            return null;
        }

        void OnCompleted(ContentOperation<SceneInstance>? op)
        {
            if (op is { Status: OperationStatus.Succeeded, Result: { } instance })
            {
                // Recorded before the callbacks run, so a callback can already pass this address
                // to unloadScene. A second load of the same address replaces the entry.
                m_scenelist[resAddress] = instance;
                // Guarded because an exception from the registry would otherwise skip Finish and
                // leave the slot taken.
                if (instance.Scene is EngineScene scene) Guard(() => SceneRegistry?.addScene(resAddress, scene));
                try { Finish(this, instance, null); }
                finally { CollectGarbage(); }
                return;
            }
            Debug.LogError("场景加载失败 " + resAddress
                + (op?.OperationException is { } e ? " Exception: " + e.Message : ""));
            // Frees the slot without running a callback; a null op, meaning no content system,
            // ends here too.
            Abandon(this);
        }
    }

    /// <summary>The bytes of one script, read synchronously and unscrambled; no task slot is used.</summary>
    public class AddressLuaTask : AddressBaseTask
    {
        public byte[]? load(string address)
        {
            resAddress = address;
            var asset = SyncAddressables.LoadAsset<TextAsset>(address);
            // TextAsset.bytes is a fresh copy, so the cached asset stays scrambled for the next read
            return asset is null ? null : Content.ScriptScrambler.Scramble(asset.bytes);
        }

        /// <summary>
        /// Only the address counts: the callbacks are neither stored nor called, and the bytes are
        /// the return value.
        /// </summary>
        public override byte[]? load(string address, string? label = null, int mode = 0, object? data = null, LuaTable? table = null,
            LuaFunction? func = null, Transform? trans = null, Action<Object?, object?>? _action = null, object? _action_params = null) =>
            load(address);

        /// <summary>Starts an asynchronous load of the text asset and lets it go once it finished; the result is not used.</summary>
        public void loadExtra(string address)
        {
            if (System is not { } system) return;
            var op = system.LoadAssetAsync<TextAsset>(address);
            // Releases on failure as well, and through the system that started the load, even if
            // the current one has changed by then.
            op.Completed += o => system.Release(o);
        }
    }
}
