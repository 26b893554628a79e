using CoreFoundation.Helpers;
using Engine;
using EScene = Engine.SceneManagement.Scene;
using EngineScenes = Engine.SceneManagement.SceneManager;

namespace CoreFoundation.Managers;

/// <summary>One engine scene as the registry sees it: name, address, load state and its single scene root.</summary>
public class Scene
{
    public enum State { Loading = 0, Loaded = 1, Unloading = 2, Unloaded = 3 }

    const string ManyRootsWarning = "The scene can only have one root node(SceneRoot), others will be destroyed.";

    public SceneRoot? Root { get; internal set; }
    internal EScene scene;
    string name = string.Empty;
    string path = string.Empty;
    State state;

    /// <summary>A scene named after the file name of <paramref name="path"/> without folder and extension.</summary>
    public Scene(string path) : this(path, IOHelper.GetFileNameWithoutExt(path)) { }

    public Scene(string path, string name)
    {
        this.path = path;
        this.name = name;
        state = State.Loading;
    }

    public string Name => name;
    public string Path => path;
    public State CurrentState => state;
    public EScene EngineScene => scene;

    /// <summary>Makes this the current scene and the engine's active scene.</summary>
    public void SetActive()
    {
        SceneManager.CurrentScene = this;
        if (scene.IsValid()) EngineScenes.SetActiveScene(scene);
    }

    public bool IsValid() => state == State.Loaded && Root is not null && scene.IsValid() && scene.isLoaded;

    internal void MoveIn(GameObject? o)
    {
        if (o != null) EngineScenes.MoveGameObjectToScene(o, scene);
    }

    internal void MoveIn(GameObject?[]? objects)
    {
        if (objects is null) return;
        foreach (var o in objects) MoveIn(o);
    }

    /// <summary>
    /// Takes the loaded engine scene; with <paramref name="checking"/> finds its scene root, hands the scene
    /// camera's settings to the main camera and removes the scene camera. False when there is no scene root.
    /// </summary>
    internal bool OnLoaded(EScene uScene, bool checking)
    {
        scene = uScene;
        state = State.Loaded;
        SceneManager.ClearLightProbes();
        if (!checking) return true;
        if (!uScene.IsValid()) return false;

        var roots = uScene.GetRootGameObjects();
        if (roots.Length > 1) Engine.Debug.LogWarning(ManyRootsWarning);

        foreach (var root in roots)
        {
            if (Root == null) Root = root.GetComponent<SceneRoot>();
            if (Root == null || Root.gameObject != root) continue;
            var sceneCamera = Root.mainCamera;
            if (sceneCamera != null)
            {
                var main = SceneManager.MainCamera;
                if (main != null)
                {
                    main.clearFlags = sceneCamera.clearFlags;
                    main.backgroundColor = sceneCamera.backgroundColor;
                    // TODO(engine): the transparency sort mode too, once the engine's camera has one.
                    main.rect = sceneCamera.rect;
                }
                UObjectHelper.Destroy(sceneCamera.gameObject);
            }
        }

        if (Root == null)
        {
            Root = null;
            return false;
        }
        Root.scene = this;
        return true;
    }

    internal void OnUnload() => state = State.Unloading;

    internal void OnUnloaded() => state = State.Unloaded;

    internal void createRoot(GameObject? o)
    {
        if (o != null && Root == null) Root = o.AddComponent<SceneRoot>();
    }

    /// <summary>Moves every root object of <paramref name="srcScene"/> into this scene, taking its scene root when this has none.</summary>
    internal void MoveSceneToScene(Scene srcScene)
    {
        foreach (var o in srcScene.scene.GetRootGameObjects())
        {
            if (Root == null) Root = o.GetComponent<SceneRoot>();
            MoveIn(o);
        }
    }
}
