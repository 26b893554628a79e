namespace Content.Documents;

/// <summary>A loaded prefab or scene document with the content it names by address, loaded with it.</summary>
public abstract class DocumentAsset
{
    private protected DocumentAsset(string address, ContentDocument document)
    {
        Address = address; Document = document;
    }

    public string Address { get; }
    public ContentDocument Document { get; }
    internal Dictionary<string, object> DependencyMap { get; } = new(StringComparer.Ordinal);

    /// <summary>The asset that an {"asset": address} value of the document names; null for an address it does not name.</summary>
    public object? Dependency(string address) => DependencyMap.GetValueOrDefault(address);

    public T? Dependency<T>(string address) where T : class => Dependency(address) as T;
}

public sealed class PrefabAsset : DocumentAsset
{
    internal PrefabAsset(string address, ContentDocument document) : base(address, document) { }
}

public sealed class SceneAsset : DocumentAsset
{
    internal SceneAsset(string address, ContentDocument document) : base(address, document) { }
}

/// <summary>
/// The engine side of prefabs and scenes: turns documents into live objects and takes them down again. The
/// content package loads the documents and everything they name, tracks instances and scenes, and calls
/// these on the main thread. Failures are thrown and become failed operations.
/// </summary>
public interface IContentObjectHost
{
    /// <summary>Builds the prefab's objects under <paramref name="parent"/> (a transform, or null for a root) and returns the root object.</summary>
    object Instantiate(PrefabAsset prefab, object? parent, bool instantiateInWorldSpace);

    /// <summary>Destroys an instance that <see cref="Instantiate"/> returned.</summary>
    void DestroyInstance(object instance);

    /// <summary>
    /// Calls <paramref name="destroyed"/> once when an instance that <see cref="Instantiate"/> returned is
    /// destroyed by any road (so that the package forgets it); a host whose objects cannot be destroyed
    /// elsewhere does nothing.
    /// </summary>
    void WatchDestroyed(object instance, Action destroyed) { }

    /// <summary>Loads the scene's objects into a new scene beside the loaded ones and returns that scene; activates it when asked.</summary>
    object LoadScene(SceneAsset scene, bool activate);

    /// <summary>Makes a scene loaded without activation active.</summary>
    void ActivateScene(object scene);

    /// <summary>Unloads a scene that <see cref="LoadScene"/> returned, destroying its objects.</summary>
    void UnloadScene(object scene);
}

/// <summary>A scene loaded through the content package.</summary>
public sealed class SceneInstance
{
    internal SceneInstance(ContentSystem system, string address, object scene, int priority, bool activated)
    {
        System = system; Address = address; Scene = scene; Priority = priority; IsActivated = activated;
    }

    internal ContentSystem System { get; }
    internal SceneAsset? Asset { get; set; }
    public string Address { get; }
    /// <summary>The engine's scene object.</summary>
    public object Scene { get; }
    public int Priority { get; }
    public bool IsActivated { get; private set; }
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Activates a scene loaded with activateOnLoad false; does nothing when already active.</summary>
    public void Activate()
    {
        if (IsActivated || !IsLoaded) return;
        System.ActivateScene(this);
        IsActivated = true;
    }
}
