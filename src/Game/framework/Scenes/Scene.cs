namespace CoreFoundation.Managers;

/// <summary>One engine scene as the registry sees it: name, path, load state and its scene root.</summary>
public class Scene
{
    public enum State { Loading = 0, Loaded = 1, Unloading = 2, Unloaded = 3 }

    string name = string.Empty;
    string path = string.Empty;
    State state;

    public Scene(string path, string name)
    {
        this.path = path;
        this.name = name;
        state = State.Loading;
    }

    public SceneRoot? Root { get; internal set; }
    public string Name => name;
    public string Path => path;
    internal State CurrentState => state;
}
