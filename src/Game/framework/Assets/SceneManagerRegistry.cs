using EngineScene = Engine.SceneManagement.Scene;

namespace GameWorld.Addressable;

/// <summary>Tells the game's scene registry of the content scenes the asset manager loads and unloads.</summary>
public sealed class SceneManagerRegistry : ISceneRegistry
{
    public void addScene(string path, EngineScene uScene) => CoreFoundation.Managers.SceneManager.addScene(path, uScene);
    public void removeScene(string path) => CoreFoundation.Managers.SceneManager.removeScene(path);
}
