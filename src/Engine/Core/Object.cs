namespace Engine;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null through == and !=, and converts
/// to false; <see cref="IsDestroyed"/> and <see cref="IsAlive"/> are the cheap liveness tests for callers that
/// hold plain references (the Lua bridge among them).
/// </summary>
public class Object
{
    static int s_nextInstanceId;

    int _instanceId = Interlocked.Increment(ref s_nextInstanceId);
    internal bool _destroyed;
    /// <summary>Set once destruction was requested (deferred or immediate); the object stays usable until the end of the frame.</summary>
    internal bool _destroyRequested;
    string _name = "";

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public HideFlags hideFlags { get; set; }

    public int GetInstanceID() => _instanceId;

    /// <summary>True once the object was destroyed (at the end of the frame of a <see cref="Destroy(Object?, float)"/>).</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>True for a reference that is set and whose object was not destroyed.</summary>
    public static bool IsAlive(Object? obj) => obj is not null && !obj._destroyed;

    public static bool operator ==(Object? a, Object? b)
    {
        bool aNull = a is null || a._destroyed, bNull = b is null || b._destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);
    public static implicit operator bool(Object? obj) => obj is not null && !obj._destroyed;

    public override bool Equals(object? other) => other is Object o ? this == o : other is null && _destroyed;
    public override int GetHashCode() => _instanceId;
    public override string ToString() => $"{name} ({GetType().FullName})";

    /// <summary>Destroys the object at the end of the current frame, or <paramref name="t"/> seconds (scaled time) later.</summary>
    public static void Destroy(Object? obj, float t = 0f)
    {
        if (obj is null || obj._destroyed) return;
        if (obj is Transform)
        {
            Debug.LogError("Destroying the transform component is not allowed; destroy the GameObject instead.");
            return;
        }
        Lifecycle.QueueDestroy(obj, t);
    }

    public static void DestroyImmediate(Object? obj, bool allowDestroyingAssets = false)
    {
        if (obj is null || obj._destroyed) return;
        if (obj is Transform)
        {
            Debug.LogError("Destroying the transform component is not allowed; destroy the GameObject instead.");
            return;
        }
        Lifecycle.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(Object? target)
    {
        GameObject? go = target switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null || go._destroyed) return;
        var root = go.transform.root.gameObject;
        SceneManagement.SceneManager.MoveToPersistent(root);
    }

    /// <summary>Copies a game object hierarchy (or the hierarchy of a component's object) and returns the copy of the original.</summary>
    public static T Instantiate<T>(T original) where T : Object => (T)Cloning.Clone(original, null, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : Object => Instantiate(original, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : Object =>
        (T)Cloning.Clone(original, parent, instantiateInWorldSpace, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object =>
        (T)Cloning.Clone(original, null, true, position, rotation);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Object =>
        (T)Cloning.Clone(original, parent, true, position, rotation);

    public static Object Instantiate(Object original) => Cloning.Clone(original, null, false, null, null);
    public static Object Instantiate(Object original, Transform? parent, bool instantiateInWorldSpace = false) =>
        Cloning.Clone(original, parent, instantiateInWorldSpace, null, null);

    /// <summary>The first active object of type T in the loaded scenes, in hierarchy order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Object =>
        (T?)FindObjectOfType(typeof(T), includeInactive);

    public static Object? FindObjectOfType(Type type, bool includeInactive = false)
    {
        Object? found = null;
        Hierarchy.ForEachObject(includeInactive, go =>
        {
            if (type.IsInstanceOfType(go)) { found = go; return false; }
            var list = go._components;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c._destroyed && type.IsInstanceOfType(c) && (includeInactive || IsEnabledForFind(c))) { found = c; return false; }
            }
            return true;
        });
        return found;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Object
    {
        var result = new List<T>();
        Hierarchy.ForEachObject(includeInactive, go =>
        {
            if (go is T t) result.Add(t);
            var list = go._components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T c && !list[i]._destroyed && (includeInactive || IsEnabledForFind(list[i]))) result.Add(c);
            return true;
        });
        return result.ToArray();
    }

    public static Object[] FindObjectsOfType(Type type, bool includeInactive = false)
    {
        var result = new List<Object>();
        Hierarchy.ForEachObject(includeInactive, go =>
        {
            if (type.IsInstanceOfType(go)) result.Add(go);
            var list = go._components;
            for (int i = 0; i < list.Count; i++)
                if (!list[i]._destroyed && type.IsInstanceOfType(list[i]) && (includeInactive || IsEnabledForFind(list[i]))) result.Add(list[i]);
            return true;
        });
        return result.ToArray();
    }

    static bool IsEnabledForFind(Component c) => c is not Behaviour b || b.enabled;

    /// <summary>
    /// A copy of an object that is not part of a scene (a mesh, a material): a field-by-field copy with its own
    /// identity. Types holding mutable arrays or native resources override this to copy them deeply.
    /// </summary>
    internal virtual Object CloneAsset()
    {
        var copy = (Object)MemberwiseClone();
        copy._instanceId = Interlocked.Increment(ref s_nextInstanceId);
        copy._destroyed = false;
        copy._destroyRequested = false;
        copy.name = name + "(Clone)";
        return copy;
    }

    /// <summary>Runs when the object is destroyed (after the component and object callbacks), for engine bookkeeping.</summary>
    internal virtual void OnObjectDestroyed() { }
}

[Flags]
public enum HideFlags
{
    None = 0, HideInHierarchy = 1, HideInInspector = 2, DontSaveInEditor = 4, NotEditable = 8,
    DontSaveInBuild = 16, DontUnloadUnusedAsset = 32, DontSave = 52, HideAndDontSave = 61,
}

/// <summary>Marks a non-public field that <see cref="Object.Instantiate(Object)"/> copies like a public one.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute { }
