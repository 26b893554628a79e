/*
 * Plays the engine's part in content tests: it makes a record for each instantiated prefab or
 * loaded scene, keeps it in Live until it is destroyed or unloaded, and logs that work as text in
 * Calls. Tests compare Calls to check both order and count, so the wording of the entries matters.
 */
using Content.Documents;

namespace Content.Tests;

/// <summary>Records what the package asks of the engine side; objects are plain records.</summary>
public sealed class FakeObjectHost : IContentObjectHost
{
    public sealed record Instance(PrefabAsset Prefab, object? Parent);
    public sealed record Scene(SceneAsset Asset) { public bool Active { get; set; } }

    public List<object> Live { get; } = new();
    public List<string> Calls { get; } = new();
    public bool FailNext { get; set; }

    public object Instantiate(PrefabAsset prefab, object? parent, bool instantiateInWorldSpace)
    {
        // FailNext works once: it is cleared before the throw, and the refused call leaves Live
        // and Calls untouched.
        if (FailNext) { FailNext = false; throw new InvalidOperationException("engine refused"); }
        var i = new Instance(prefab, parent);
        Live.Add(i);
        Calls.Add("instantiate " + prefab.Address);
        return i;
    }

    public void DestroyInstance(object instance)
    {
        Live.Remove(instance);
        Calls.Add("destroy " + ((Instance)instance).Prefab.Address);
    }

    public object LoadScene(SceneAsset scene, bool activate)
    {
        var s = new Scene(scene) { Active = activate };
        Live.Add(s);
        Calls.Add("load scene " + scene.Document.Name);
        return s;
    }

    /// <summary>
    /// Only sets the flag; activation leaves no entry in Calls.
    /// </summary>
    public void ActivateScene(object scene) => ((Scene)scene).Active = true;

    public void UnloadScene(object scene)
    {
        Live.Remove(scene);
        Calls.Add("unload scene " + ((Scene)scene).Asset.Document.Name);
    }
}
