using Engine;

namespace CoreFoundation.Helpers;

/// <summary>Scene-object chores: chains of named objects, re-parenting, destroying, resetting a transform.</summary>
public static class UObjectHelper
{
    public static Transform MakeChild(string name) => MakeChild(null, name);

    /// <summary>
    /// The transform at the "/"-separated path <paramref name="name"/> below <paramref name="transform"/> (below
    /// the scene top when none), creating every missing object of the chain.
    /// </summary>
    public static Transform MakeChild(Transform? transform, string name)
    {
        if (transform == null)
        {
            var found = GameObject.Find(name);
            if (found != null) return found.transform;
        }
        else
        {
            var found = transform.Find(name);
            if (found != null) return found;
        }

        Transform? current = transform;
        foreach (var part in name.Split('/'))
        {
            if (current == null)
            {
                var top = GameObject.Find(part);
                current = top != null ? top.transform : new GameObject(part).transform;
            }
            else
            {
                var child = FindDirectChild(current, part);
                if (child == null)
                {
                    child = new GameObject(part).transform;
                    AttachChild(current, child, false);
                }
                current = child;
            }
        }
        return current!;
    }

    public static void AttachChild(Transform? parent, Transform? child) => AttachChild(parent, child, false);

    /// <summary>Puts <paramref name="child"/> under <paramref name="parent"/> (none: the scene top), keeping its world or its local placement.</summary>
    public static void AttachChild(Transform? parent, Transform? child, bool keepWorld)
    {
        if (child == null) return;
        child.SetParent(parent, keepWorld);
    }

    /// <summary>
    /// Destroys an engine object: while playing at the end of the frame (a transform stands for its scene
    /// object), in the editor at once. None or an already destroyed object: nothing.
    /// </summary>
    public static void Destroy(Engine.Object? obj)
    {
        if (obj == null) return;
        if (Application.isPlaying)
            Engine.Object.Destroy(obj is Transform t ? t.gameObject : obj);
        else
            Engine.Object.DestroyImmediate(obj);
    }

    public static void Normalize(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        Normalize(gameObject.transform);
    }

    /// <summary>Resets the local placement; a layout rectangle is also stretched over its parent.</summary>
    public static void Normalize(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.localPosition = Vector3.zero;
        transform.localRotation = Quaternion.identity;
        transform.localScale = Vector3.one;
        // TODO(engine): a layout rectangle (RectTransform) is also stretched over its parent: anchors (0, 0) to
        // (1, 1), anchored positions, offsets and size delta zero, pivot (0.5, 0.5).
    }

    static Transform? FindDirectChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.name == name) return child;
        }
        return null;
    }
}
