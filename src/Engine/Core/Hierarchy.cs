/*
 * Visits game objects by recursing from each loaded scene's roots through transform children, and
 * looks objects up by name or slash-separated path. ForEachObject hands each root to Walk, whose
 * false result passes up through the recursion and ends the whole visit. Find uses that visit for
 * a plain name, but matches a path itself, one level per part.
 */
using Engine.SceneManagement;

namespace Engine;

/// <summary>Walks over the objects of the loaded scenes in hierarchy order.</summary>
internal static class Hierarchy
{
    /// <summary>Visits objects depth first, scene by scene; the visitor returns false to stop.</summary>
    internal static void ForEachObject(bool includeInactive, Func<GameObject, bool> visit)
    {
        foreach (var scene in SceneManager.LoadedScenesIncludingPersistent())
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
                if (!Walk(roots[i], includeInactive, visit)) return;
        }
    }

    static bool Walk(GameObject go, bool includeInactive, Func<GameObject, bool> visit)
    {
        // Returning true here skips this object and everything below it, while the visit goes on
        // with its siblings.
        if (go._destroyed) return true;
        if (!includeInactive && !go._activeInHierarchy) return true;
        if (!visit(go)) return false;
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++)
            if (!Walk(children[i].gameObject, includeInactive, visit)) return false;
        return true;
    }

    internal static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/'))
        {
            // Empty parts are dropped, so "/A//B" is searched as "A" then "B", and "/" alone finds
            // nothing.
            var parts = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            foreach (var scene in SceneManager.LoadedScenesIncludingPersistent())
            {
                foreach (var root in scene.Roots)
                {
                    if (root._destroyed || !root._activeInHierarchy || root.name != parts[0]) continue;
                    var t = root.transform;
                    for (int i = 1; i < parts.Length && t is not null; i++)
                    {
                        Transform? next = null;
                        // Takes the first active child with the right name and doesn't return to
                        // its siblings if a deeper part fails; the search then moves to the next
                        // root.
                        foreach (var c in t._children)
                            if (!c._destroyed && c.gameObject._activeInHierarchy && c.gameObject.name == parts[i]) { next = c; break; }
                        t = next;
                    }
                    if (t is not null) return t.gameObject;
                }
            }
            return null;
        }
        GameObject? found = null;
        ForEachObject(false, go => { if (go.name == name) { found = go; return false; } return true; });
        return found;
    }
}
