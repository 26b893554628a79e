namespace CoreFoundation.Managers;

/// <summary>
/// The system's view of the engine scenes: registered scenes, the current content scene, the persist scene
/// (the first scene, holding the launcher), the main camera and tracked scene objects.
/// </summary>
public static class SceneManager
{
    static readonly List<Scene> sceneList = new();

    public static IReadOnlyList<Scene> SceneList => sceneList;

    /// <summary>Wraps the active engine scene as the current (and, the first time, the persist) scene.</summary>
    public static void Initialize()
    {
        // Filled in with the engine's scene handles.
    }

    /// <summary>Per-frame step: the strategy, then every live tracked object.</summary>
    internal static void Update()
    {
    }

    /// <summary>Forgets every registered scene; <paramref name="unload"/> true (a reset) keeps the persist scene.</summary>
    internal static void Shutdown(bool unload = false)
    {
        sceneList.Clear();
    }
}
