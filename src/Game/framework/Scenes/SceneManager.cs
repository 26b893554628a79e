using CoreFoundation.Helpers;
using Engine;
using EScene = Engine.SceneManagement.Scene;
using EngineScenes = Engine.SceneManagement.SceneManager;

namespace CoreFoundation.Managers;

/// <summary>
/// The system's view of the engine scenes: the registered scenes (by their full address), the current content
/// scene whose root the proxies and effects use, the persist scene (the first scene, holding the launcher), the
/// main camera (the launcher's child "Main Camera"), the parent node for scene content, and tracked scene
/// objects with an optional strategy. Main thread only.
/// </summary>
public static class SceneManager
{
#pragma warning disable CS0067, CS0414 // not raised by the registry; kept for listeners of scene loads
    public static event Action<Scene>? Loaded;
#pragma warning restore CS0067, CS0414
    /// <summary>Raised by <see cref="Shutdown"/> for every scene it unloads.</summary>
    public static event Action<Scene>? Unloaded;
    /// <summary>The engine's active scene changed: the registered scenes of the last and the new one (or null).</summary>
    public static event Action<Scene?, Scene?>? Switched;
    static Scene? currentScene;
    static Scene? persistScene;

    /// <summary>Parent node for the scene content that the scene proxy creates.</summary>
    public static Transform? SceneParentNode;

    /// <summary>The main camera: the launcher's child "Main Camera".</summary>
    public static Camera? MainCamera;

    static ISceneStrategy? sceneStrategy;
    static readonly List<Scene> sceneList = new();
    static readonly List<SceneObject> sceneObjectList = new();
    static readonly List<LiveObject> liveObjectList = new();

    public static Scene? CurrentScene { get => currentScene; internal set => currentScene = value; }
    public static Scene? PersistScene => persistScene;
    public static List<Scene> SceneList => sceneList;

    /// <summary>The first registered scene whose name is exactly <paramref name="name"/>.</summary>
    public static Scene? GetByName(string name)
    {
        foreach (var scene in sceneList)
            if (scene.Name == name) return scene;
        return null;
    }

    /// <summary>The registered scene of the content address <paramref name="path"/>.</summary>
    public static Scene? GetByPath(string path)
    {
        foreach (var scene in sceneList)
            if (scene.Path == path) return scene;
        return null;
    }

    /// <summary>
    /// Wraps the engine's active scene as the current scene when there is none; the first one wrapped is the
    /// persist scene. Finds the main camera whenever there is none.
    /// </summary>
    public static void Initialize()
    {
        if (currentScene is null)
        {
            var active = EngineScenes.GetActiveScene();
            var scene = new Scene(active.path, active.name);
            currentScene = scene;
            scene.OnLoaded(active, true);
            sceneList.Add(scene);
        }
        if (persistScene is null) persistScene = currentScene;
        if (MainCamera == null) MainCamera = FindMainCamera();
    }

    /// <summary>Registers a loaded content scene under its address; it becomes current when it has a scene root.</summary>
    public static void addScene(string path, EScene uScene)
    {
        if (GetByPath(path) is not null) return;
        var scene = new Scene(path);
        sceneList.Add(scene);
        if (scene.OnLoaded(uScene, true)) scene.SetActive();
    }

    /// <summary>Forgets the scene of <paramref name="path"/>; the current scene is not changed.</summary>
    public static void removeScene(string path)
    {
        var scene = GetByPath(path);
        if (scene is null) return;
        sceneList.Remove(scene);
        scene.OnUnloaded();
    }

    public static void SetStrategy(ISceneStrategy? strategy)
    {
        if (sceneStrategy is not null)
            foreach (var o in sceneObjectList.ToArray()) sceneStrategy.OnRemoved(o);
        sceneStrategy = strategy;
        if (strategy is not null)
            foreach (var o in sceneObjectList.ToArray()) strategy.OnAdded(o);
    }

    public static void AddObject(SceneObject sceneObject)
    {
        if (sceneObject is null || sceneObjectList.Contains(sceneObject)) return;
        sceneObjectList.Add(sceneObject);
        if (sceneObject is LiveObject live) liveObjectList.Add(live);
        sceneStrategy?.OnAdded(sceneObject);
    }

    public static void RemoveObject(SceneObject sceneObject)
    {
        if (sceneObject is null || !sceneObjectList.Remove(sceneObject)) return;
        if (sceneObject is LiveObject live) liveObjectList.Remove(live);
        sceneStrategy?.OnRemoved(sceneObject);
    }

    /// <summary>Per-frame step: the strategy, then every live tracked object.</summary>
    internal static void Update()
    {
        sceneStrategy?.OnUpdating();
        // A live object may add or remove tracked objects while it updates.
        foreach (var live in liveObjectList.ToArray())
            if (live.IsAlive) live.OnUpdating();
    }

    /// <summary>
    /// Unloads every registered scene and clears the registry. A quit (<paramref name="unload"/> false) destroys
    /// the persist scene's root objects and forgets it; a reset (true) keeps the persist scene and the root
    /// objects that carry the launcher and the application, and destroys the others.
    /// </summary>
    internal static void Shutdown(bool unload = false)
    {
        foreach (var scene in sceneList.ToArray())
        {
            scene.OnUnload();
            sceneList.Remove(scene);
            scene.OnUnloaded();
            Unloaded?.Invoke(scene);
        }

        if (persistScene is not null)
        {
            var engineScene = EngineScenes.GetSceneByName(persistScene.Name);
            if (engineScene.IsValid() && engineScene.isLoaded)
            {
                var keep = unload ? HostRoots() : null;
                foreach (var root in engineScene.GetRootGameObjects())
                    if (keep is null || !keep.Contains(root)) UObjectHelper.Destroy(root);
            }
        }

        sceneList.Clear();
        if (!unload) persistScene = null;
        currentScene = null;
        MainCamera = null;
        sceneStrategy = null;
        SceneParentNode = null;
        liveObjectList.Clear();
        sceneObjectList.Clear();
        Loaded = null;
        Unloaded = null;
        Switched = null;
        EngineScenes.activeSceneChanged -= OnSceneSwitched;
    }

    static void OnSceneSwitched(EScene last, EScene current)
    {
        ClearLightProbes();
        Switched?.Invoke(GetByName(last.name), GetByName(current.name));
    }

    internal static void ClearLightProbes()
    {
        // TODO(engine): clear the engine's light-probe data once it keeps any.
    }

    /// <summary>The camera of the launcher's child "Main Camera", or null.</summary>
    static Camera? FindMainCamera()
    {
        var launcherObject = LauncherObject();
        var child = launcherObject?.transform.Find("Main Camera");
        return child == null ? null : child.GetComponent<Camera>();
    }

    /// <summary>The root objects that carry the launcher and the application: a reset keeps them.</summary>
    static HashSet<GameObject> HostRoots()
    {
        var roots = new HashSet<GameObject>();
        foreach (var host in new[] { LauncherObject(), AppObject() })
            if (host != null) roots.Add(host.transform.root.gameObject);
        return roots;
    }

    static GameObject? LauncherObject()
    {
        var launcher = Launcher.Instance;
        return launcher != null ? launcher.gameObject : null;
    }

    static GameObject? AppObject()
    {
        var app = App.Instance;
        return app != null ? app.gameObject : null;
    }
}
