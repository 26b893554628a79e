/*
 * Hands game objects, directly or through their transforms, to the persist scene's MoveIn; while
 * SceneManager holds no persist scene, as before Initialize, every call silently does nothing.
 */
using CoreFoundation.Managers;
using Engine;

namespace CoreFoundation.Helpers;

/// <summary>Moves objects into the persist scene, so that they survive the content scenes.</summary>
public static class CUObjectHelper
{
    public static void Persist(GameObject? o)
    {
        if (o != null) SceneManager.PersistScene?.MoveIn(o);
    }

    public static void Persist(GameObject?[]? objects)
    {
        // Null entries need no check here, since MoveIn skips them one by one.
        if (objects is not null) SceneManager.PersistScene?.MoveIn(objects);
    }

    public static void Persist(Transform? t)
    {
        if (t != null) SceneManager.PersistScene?.MoveIn(t.gameObject);
    }

    public static void Persist(Transform?[]? transforms)
    {
        // MoveIn takes game objects, so transforms are unwrapped singly below.
        if (transforms is null || SceneManager.PersistScene is null) return;
        foreach (var t in transforms)
            if (t != null) SceneManager.PersistScene.MoveIn(t.gameObject);
    }
}
