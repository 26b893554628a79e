namespace Engine.SceneManagement;

/// <summary>
/// The loaded scenes. Several can be loaded at once; new objects go into the active scene. Objects kept with
/// <see cref="Object.DontDestroyOnLoad"/> live in the separate "DontDestroyOnLoad" scene, which is not counted
/// among the loaded scenes. When no scene was created yet, an empty scene "Untitled" is made on first use.
/// Content loaders create a scene, fill it and then report it with <see cref="NotifySceneLoaded"/>.
/// </summary>
public static class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    static readonly List<SceneData> Loaded = new();
    static readonly Dictionary<int, SceneData> ByHandle = new();
    static SceneData? s_active;
    static SceneData? s_persistent;
    static int s_nextHandle;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;
    public static event Action<Scene, Scene>? activeSceneChanged;

    public static int sceneCount => Loaded.Count;
    public static int sceneCountInBuildSettings => 0;

    public static Scene GetSceneAt(int index)
    {
        if ((uint)index >= (uint)Loaded.Count) throw new ArgumentException("Invalid scene index " + index, nameof(index));
        return new Scene(Loaded[index].Handle);
    }

    public static Scene GetActiveScene() => new(EnsureActive().Handle);

    /// <summary>Makes a loaded scene the active one; false for an invalid or unloaded scene.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        var data = scene.Data;
        if (data is null || !data.IsLoaded || ReferenceEquals(data, s_persistent))
        {
            Debug.LogError("SetActiveScene failed: the scene is not valid or not loaded.");
            return false;
        }
        if (ReferenceEquals(data, s_active)) return true;
        var previous = s_active is null ? default : new Scene(s_active.Handle);
        s_active = data;
        Raise(activeSceneChanged, previous, scene);
        return true;
    }

    public static Scene GetSceneByName(string name)
    {
        foreach (var s in Loaded) if (s.Name == name) return new Scene(s.Handle);
        return default;
    }

    public static Scene GetSceneByPath(string path)
    {
        foreach (var s in Loaded) if (s.Path == path) return new Scene(s.Handle);
        return default;
    }

    /// <summary>Creates an empty loaded scene. The name must be unique among the loaded scenes.</summary>
    public static Scene CreateScene(string sceneName, string? path = null)
    {
        if (string.IsNullOrEmpty(sceneName)) throw new ArgumentException("A scene needs a name.", nameof(sceneName));
        if (GetSceneByName(sceneName).IsValid()) throw new ArgumentException($"A scene named '{sceneName}' is already loaded.", nameof(sceneName));
        var data = NewScene(sceneName, path ?? "");
        Loaded.Add(data);
        if (s_active is null) s_active = data;
        return new Scene(data.Handle);
    }

    /// <summary>
    /// Creates an empty loaded scene that a content loader fills from a scene asset. Unlike
    /// <see cref="CreateScene"/> the name need not be unique: a scene asset loaded again (additively) is a
    /// second scene of the same name; lookups by name find the first.
    /// </summary>
    public static Scene CreateLoadedScene(string sceneName, string path)
    {
        if (string.IsNullOrEmpty(sceneName)) throw new ArgumentException("A scene needs a name.", nameof(sceneName));
        var data = NewScene(sceneName, path ?? "");
        Loaded.Add(data);
        if (s_active is null) s_active = data;
        return new Scene(data.Handle);
    }

    /// <summary>Raises <see cref="sceneLoaded"/> for a scene a loader has filled.</summary>
    public static void NotifySceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (!scene.IsValid()) throw new ArgumentException("The scene is not valid.", nameof(scene));
        Raise(sceneLoaded, scene, mode);
    }

    /// <summary>Moves a top-level object (with its hierarchy) to the end of another loaded scene's top level.</summary>
    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(go);
        var data = scene.Data ?? throw new ArgumentException("The scene is not valid.", nameof(scene));
        if (go._destroyed) throw new ArgumentException("The object was destroyed.", nameof(go));
        if (go.transform._parent is not null) throw new ArgumentException("Only top-level objects can be moved to another scene.", nameof(go));
        if (!data.IsLoaded) throw new ArgumentException("The scene is not loaded.", nameof(scene));
        MoveRoot(go, data);
    }

    /// <summary>
    /// Unloads a scene now: its objects are destroyed, then <see cref="sceneUnloaded"/> is raised. When it was
    /// active, the first remaining loaded scene becomes active. False when the scene is not loaded or is the only one.
    /// </summary>
    public static bool UnloadScene(Scene scene)
    {
        var data = scene.Data;
        if (data is null || !data.IsLoaded || ReferenceEquals(data, s_persistent)) return false;
        if (Loaded.Count == 1)
        {
            Debug.LogError("Unloading the last loaded scene is not supported.");
            return false;
        }
        foreach (var root in data.Roots.ToArray()) Lifecycle.DestroyNow(root);
        data.Roots.Clear();
        data.IsLoaded = false;
        Loaded.Remove(data);
        if (ReferenceEquals(s_active, data))
        {
            s_active = Loaded[0];
            Raise(activeSceneChanged, scene, new Scene(s_active.Handle));
        }
        Raise(sceneUnloaded, scene);
        ByHandle.Remove(data.Handle);
        return true;
    }

    /// <summary>The scene of objects kept across scene loads (made on first use).</summary>
    public static Scene GetPersistentScene() => new(EnsurePersistent().Handle);

    // --- engine internals ------------------------------------------------------------------------------------

    internal static SceneData? Lookup(int handle) => ByHandle.GetValueOrDefault(handle);

    internal static void AddNewRoot(GameObject go)
    {
        var scene = EnsureActive();
        go._scene = scene;
        scene.Roots.Add(go);
    }

    internal static void MoveToPersistent(GameObject root) => MoveRoot(root, EnsurePersistent());

    static void MoveRoot(GameObject go, SceneData target)
    {
        if (ReferenceEquals(go._scene, target)) return;
        go._scene?.Roots.Remove(go);
        target.Roots.Add(go);
        go.transform.SetSceneRecursive(target);
    }

    internal static IEnumerable<SceneData> LoadedScenesIncludingPersistent()
    {
        for (int i = 0; i < Loaded.Count; i++) yield return Loaded[i];
        if (s_persistent is not null) yield return s_persistent;
    }

    /// <summary>Destroys every object in every scene, the persistent one included (at quit).</summary>
    internal static void DestroyAll()
    {
        var scenes = new List<SceneData>(Loaded);
        if (s_persistent is not null) scenes.Add(s_persistent);
        foreach (var s in scenes)
            foreach (var root in s.Roots.ToArray()) Lifecycle.DestroyNow(root);
    }

    internal static void Reset()
    {
        Loaded.Clear();
        ByHandle.Clear();
        s_active = null;
        s_persistent = null;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }

    static SceneData EnsureActive()
    {
        if (s_active is not null) return s_active;
        var data = NewScene("Untitled", "");
        Loaded.Add(data);
        s_active = data;
        return data;
    }

    static SceneData EnsurePersistent()
    {
        if (s_persistent is not null) return s_persistent;
        s_persistent = NewScene(PersistentSceneName, "");
        return s_persistent;
    }

    static SceneData NewScene(string name, string path)
    {
        var data = new SceneData(++s_nextHandle, name, path);
        ByHandle.Add(data.Handle, data);
        return data;
    }

    static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers is null) return;
        foreach (Action<T> h in handlers.GetInvocationList())
            try { h(arg); } catch (Exception e) { Debug.LogException(e); }
    }

    static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b)
    {
        if (handlers is null) return;
        foreach (Action<T1, T2> h in handlers.GetInvocationList())
            try { h(a, b); } catch (Exception e) { Debug.LogException(e); }
    }
}
