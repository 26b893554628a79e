using CoreFoundation.Managers;
using Engine;
using Game.Tests.framework.Scenes;
using GameWorld.Luas.Proxies;
using EngineScenes = Engine.SceneManagement.SceneManager;

namespace Game.Tests.presentation;

/// <summary>
/// A headless engine with a registered content scene "Look" as the current scene, its root object carrying a
/// scene root, and the scene-look state (fog, sky, quality, the utility proxy's saved values) put back on
/// dispose.
/// </summary>
sealed class LookScene : IDisposable
{
    public readonly EngineScope Engine = new();
    public readonly SceneRoot Root;

    public LookScene()
    {
        Debug.writeToConsole = false;
        var scene = EngineScenes.CreateScene("Look", "Scenes/Look.scene");
        var go = new GameObject("Root");
        EngineScenes.MoveGameObjectToScene(go, scene);
        Root = go.AddComponent<SceneRoot>();
        SceneManager.addScene("Scenes/Look.scene", scene);
        Assert.Same(Root, SceneManager.CurrentScene?.Root);
    }

    public GameObject Child(string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(Root.transform, false);
        return go;
    }

    /// <summary>A dome: a mesh renderer with its own material of colour <paramref name="color"/>.</summary>
    public MeshRenderer Dome(string name, Color color)
    {
        var r = Child(name).AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.unlit) { color = color };
        return r;
    }

    public void Frames(int n = 1) => Engine.Frames(n);

    public void Dispose()
    {
        try
        {
            SceneManager.Shutdown(false);
            Engine.Dispose();
        }
        finally
        {
            UtilProxy.ResetSceneControls();
            RenderSettings.fog = false;
            RenderSettings.fogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
            RenderSettings.fogStartDistance = 0f;
            RenderSettings.fogEndDistance = 300f;
            RenderSettings.skybox = null;
            Debug.writeToConsole = true;
        }
    }
}
