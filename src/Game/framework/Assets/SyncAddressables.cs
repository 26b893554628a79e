using Content;
using Content.EngineAssets;
using Engine;

namespace GameWorld.Addressable;

/// <summary>
/// The content package made usable without waiting: it initialises the package once at start-up, says when
/// that is done (<see cref="Ready"/>), and loads or instantiates with the result in the same call (local
/// bundles complete inside the call).
/// </summary>
public static class SyncAddressables
{
    public delegate void OnCallBack();

    const string NotInitialised = "Whoa there friend!  We haven't init'd yet!";

    static bool s_Initialized;

    // the initialisation belongs to the run's content system: a later run initialises its own
    static SyncAddressables() => FrameHooks.EngineReset += () => s_Initialized = false;

    public static bool Ready => s_Initialized;

    /// <summary>
    /// The host's one call once the content system exists: registers the engine's asset kinds and object
    /// host, names <see cref="SyncBundleProvider"/> as the bundle provider and starts the initialisation.
    /// After it, the host calls <see cref="ContentSystem.Update"/> every frame.
    /// </summary>
    public static EngineObjectHost Install(ContentSystem system)
    {
        var host = ContentRuntime.Install(system);
        if (system.BundleProvider is not SyncBundleProvider) system.BundleProvider = new SyncBundleProvider();
        Init();
        return host;
    }

    static ContentSystem? System => ContentSystem.Current;

    static void Init()
    {
        if (System is not { } system)
        {
            Debug.LogError("SyncAddressables: no content system is installed");
            return;
        }
        var op = system.InitializeAsync();
        if (op.IsDone) InitDone();
        else op.CompletedTypeless += _ => InitDone();
    }

    static void InitDone() => s_Initialized = true;

    /// <summary>Loads the asset of type T under key and returns it at once; problems are console errors and a null result.</summary>
    public static T? LoadAsset<T>(object key, OnCallBack? fun = null) where T : class
    {
        if (!s_Initialized) Debug.LogError(NotInitialised);
        string address = key?.ToString() ?? "";
        if (System is not { } system)
        {
            Debug.LogError("Sync LoadAsset has null result " + address + " Exception: no content system is installed");
            return null;
        }
        var op = system.LoadAssetAsync<T>(address);
        if (!((Content.Operations.ContentOperation)op).WaitForCompletion()) Debug.LogError("Sync LoadAsset failed to load in a sync way!" + address);
        if (op.Result is null)
            Debug.LogError("Sync LoadAsset has null result " + address
                + (op.OperationException is { } e ? " Exception: " + e.Message : ""));
        return op.Result;
    }

    /// <summary>Instantiates the prefab under key and returns the instance at once, or throws.</summary>
    public static GameObject Instantiate(object key, Transform? parent = null, bool instantiateInWorldSpace = false)
    {
        if (!s_Initialized) throw new InvalidOperationException(NotInitialised);
        string address = key?.ToString() ?? "";
        var system = System ?? throw new InvalidOperationException("Sync Instantiate has null result " + address + " Exception: no content system is installed");
        var op = system.InstantiateAsync(address, parent, instantiateInWorldSpace, trackHandle: true);
        op.WaitForCompletion();
        if (!op.IsDone) throw new InvalidOperationException("Sync Instantiate failed to finish! " + address);
        if (op.Result is GameObject go) return go;
        throw new InvalidOperationException("Sync Instantiate has null result " + address
            + (op.OperationException is { } e ? " Exception: " + e.Message : ""));
    }
}
