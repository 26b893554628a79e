/*
 * Splits a scene into a small copyable value holding just an integer handle and a mutable record
 * that SceneManager stores under that handle. Reads of name, path, load state and roots look the
 * record up, and fall back to empty, -1, false or 0 when it is gone.
 */
namespace Engine.SceneManagement;

/// <summary>A handle to a scene. The default value is not a valid scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal Scene(int handle) => this.handle = handle;

    public int handle { get; }

    /// <summary>
    /// Resolved on each access, so all copies turn invalid once UnloadScene drops the handle.
    /// NewScene numbers from 1, so the default handle 0 finds nothing.
    /// </summary>
    internal SceneData? Data => SceneManager.Lookup(handle);

    public string name => Data?.Name ?? "";
    public string path => Data?.Path ?? "";
    public int buildIndex => Data?.BuildIndex ?? -1;
    public bool isLoaded => Data?.IsLoaded ?? false;
    public bool isDirty => false;
    public int rootCount => Data?.Roots.Count ?? 0;

    /// <summary>
    /// Can be true while isLoaded is false: sceneUnloaded handlers run before the record is
    /// removed.
    /// </summary>
    public bool IsValid() => Data is not null;

    /// <summary>The top-level objects of the scene, in order.</summary>
    public GameObject[] GetRootGameObjects() => Data?.Roots.ToArray() ?? [];

    public void GetRootGameObjects(List<GameObject> rootGameObjects)
    {
        ArgumentNullException.ThrowIfNull(rootGameObjects);
        rootGameObjects.Clear();
        if (Data is { } d) rootGameObjects.AddRange(d.Roots);
    }

    /// <summary>
    /// Compares handles only, so two loads of one asset differ.
    /// </summary>
    public static bool operator ==(Scene a, Scene b) => a.handle == b.handle;
    public static bool operator !=(Scene a, Scene b) => a.handle != b.handle;
    public bool Equals(Scene other) => handle == other.handle;
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);
    public override int GetHashCode() => handle;
    public override string ToString() => name;
}

/// <summary>The engine's record of one scene.</summary>
internal sealed class SceneData(int handle, string name, string path)
{
    public int Handle { get; } = handle;
    public string Name { get; set; } = name;
    public string Path { get; set; } = path;
    public int BuildIndex { get; set; } = -1;
    public bool IsLoaded { get; set; } = true;
    /// <summary>
    /// Destroying roots can change this list, so SceneManager iterates over a copy.
    /// </summary>
    public List<GameObject> Roots { get; } = new();
}

public enum LoadSceneMode { Single = 0, Additive = 1 }
