/*
 * Holds an object's components in one list, starting with its transform, and builds lookups,
 * messages and activation on that list and on the transform tree. The constructor attaches the
 * transform and registers the object as a scene root before it adds the requested components, so
 * these join an object that is already active. Every component added later passes through
 * AttachComponent, which hands it to Lifecycle, and SetActive likewise stores only the object's
 * own flag and leaves the consequences to Lifecycle. Component lookups skip entries marked
 * destroyed, because those can still be in the list.
 */
using Engine.SceneManagement;

namespace Engine;

/// <summary>An object in a scene: a name, a layer, a tag, an active flag, a transform and its components.</summary>
public sealed class GameObject : Object
{
    internal readonly List<Component> _components = new(4);
    readonly Transform _transform;
    /// <summary>
    /// The object's own switch, set by SetActive; the lookups test _activeInHierarchy instead, so
    /// an object that is switched on can still count as inactive.
    /// </summary>
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal SceneData? _scene;
    internal bool _destroying;
    int _layer;
    string _tag = "Untagged";

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, Array.Empty<Type>()) { }

    public GameObject(string name, params Type[] components)
    {
        base.name = name;
        _transform = new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        SceneManager.AddNewRoot(this);
        // Set directly, not through Lifecycle: a new root has no parent that could make it
        // inactive. It must precede the loop below, since a component added to an inactive object
        // would meet the wrong state.
        _activeInHierarchy = true;
        foreach (var t in components) AddComponent(t);
    }

    public Transform transform => _transform;
    public GameObject gameObject => this;

    public int layer
    {
        get => _layer;
        set
        {
            // The cast turns negative numbers into very large ones (-1 becomes 4294967295), so one
            // comparison rejects both ends of the range. A rejected value is logged and the old
            // layer stays.
            if ((uint)value > 31u) { Debug.LogError("A game object can only be in one layer. The layer needs to be in the range [0...31]"); return; }
            _layer = value;
        }
    }

    public string tag
    {
        get => _tag;
        // Null and empty become "Untagged", so _tag always holds some text.
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>
    /// Exact, case-sensitive comparison; a null or empty argument matches nothing, because the
    /// setter stores neither.
    /// </summary>
    public bool CompareTag(string tag) => _tag == tag;

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    [Obsolete("Use activeSelf or activeInHierarchy.")]
    public bool active => _activeInHierarchy;

    public Scene scene => _scene is null ? default : new Scene(_scene.Handle);

    public bool isStatic { get; set; }

    public void SetActive(bool value)
    {
        // Lifecycle hears only of real changes: setting the same value again, or touching a
        // destroyed object, does nothing.
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        Lifecycle.RefreshActive(this);
    }

    // --- components ------------------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Throws on a bad request instead of returning null: a null type, a destroyed object, a type
    /// that is abstract or no component, or a second Transform.
    /// </summary>
    public Component AddComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (_destroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{name}'.");
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
            throw new ArgumentException($"AddComponent asking for invalid type '{componentType.FullName}'.", nameof(componentType));
        if (componentType == typeof(Transform))
            throw new ArgumentException("A game object already has its one transform.", nameof(componentType));
        // With nonPublic set, a component may hide its parameterless constructor, but it must have
        // one or this throws. The constructor runs before Attach, so it cannot rely on the owning
        // object yet.
        var component = (Component)Activator.CreateInstance(componentType, nonPublic: true)!;
        AttachComponent(component);
        return component;
    }

    /// <summary>
    /// The order matters: by the time Lifecycle handles the component, it has its owner and
    /// GetComponent already finds it.
    /// </summary>
    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        Lifecycle.OnComponentAdded(component);
    }

    /// <summary>
    /// Returns the first live match in list order, or null. T is only constrained to be a class
    /// type, so an interface works too.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (!list[i]._destroyed && type.IsInstanceOfType(list[i])) return list[i];
        return null;
    }

    /// <summary>By type name: the simple name or the full name of the component's class.</summary>
    public Component? GetComponent(string type)
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c._destroyed) continue;
            // Climbs the base classes and stops before Object, so "GameBehaviour" finds any script
            // derived from it. Interface names are not matched.
            for (var t = c.GetType(); t is not null && t != typeof(Object); t = t.BaseType)
                if (t.Name == type || t.FullName == type) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) is not null;

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // The caller's list is emptied first, so one list can be reused between calls without
        // mixing results.
        results.Clear();
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) results.Add(t);
    }

    public Component[] GetComponents(Type type)
    {
        var result = new List<Component>();
        foreach (var c in _components)
            if (!c._destroyed && type.IsInstanceOfType(c)) result.Add(c);
        return result.ToArray();
    }

    /// <summary>
    /// The cast goes through object because the compiler accepts no direct conversion from
    /// Component to a T that is not known to derive from it.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        (T?)(object?)GetComponentInChildren(typeof(T), includeInactive);

    /// <summary>
    /// Searches depth first, the object itself before its children. If A has children B and C, and
    /// B has child D, the order is A, B, D, C, so a match in D wins over one in C. Unless
    /// includeInactive is set, an inactive object ends the search of its whole branch.
    /// </summary>
    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent(type);
        if (own is not null) return own;
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren(type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(this, includeInactive, results);
    }

    /// <summary>
    /// Appends without clearing, because it calls itself for every child; the list must be emptied
    /// once by the outermost caller.
    /// </summary>
    static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !go._activeInHierarchy) return;
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) results.Add(t);
        var children = go._transform._children;
        for (int i = 0; i < children.Count; i++) CollectInChildren(children[i].gameObject, includeInactive, results);
    }

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        var all = new List<Component>();
        // T is inferred as Component here, so this gathers every live component in the branch, and
        // the next line drops those of other types while keeping the order.
        CollectInChildren(this, includeInactive, all);
        all.RemoveAll(c => !type.IsInstanceOfType(c));
        return all.ToArray();
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        (T?)(object?)GetComponentInParent(typeof(T), includeInactive);

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        for (var t = _transform; t is not null; t = t._parent)
        {
            // Skips this object but keeps climbing, unlike the downward search, which stops: an
            // active ancestor can sit above an inactive one.
            if (!includeInactive && !t.gameObject._activeInHierarchy) continue;
            var c = t.gameObject.GetComponent(type);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Results run from this object outward to the root, and within each object in list order.
    /// </summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (var t = _transform; t is not null; t = t._parent)
        {
            if (!includeInactive && !t.gameObject._activeInHierarchy) continue;
            foreach (var c in t.gameObject._components)
                if (c is T x && !c._destroyed) result.Add(x);
        }
        return result.ToArray();
    }

    // --- messages --------------------------------------------------------------------------------------------

    public void SendMessage(string methodName) => Messages.Send(this, methodName, null, false, SendMessageOptions.RequireReceiver);
    /// <summary>
    /// The true flag marks that an argument was given, so a null value here still counts as one,
    /// unlike in the overload without a value.
    /// </summary>
    public void SendMessage(string methodName, object? value) => Messages.Send(this, methodName, value, true, SendMessageOptions.RequireReceiver);
    public void SendMessage(string methodName, SendMessageOptions options) => Messages.Send(this, methodName, null, false, options);
    public void SendMessage(string methodName, object? value, SendMessageOptions options) => Messages.Send(this, methodName, value, true, options);

    public void BroadcastMessage(string methodName) => Messages.Broadcast(this, methodName, null, false, SendMessageOptions.RequireReceiver);
    public void BroadcastMessage(string methodName, object? parameter) => Messages.Broadcast(this, methodName, parameter, true, SendMessageOptions.RequireReceiver);
    public void BroadcastMessage(string methodName, SendMessageOptions options) => Messages.Broadcast(this, methodName, null, false, options);
    public void BroadcastMessage(string methodName, object? parameter, SendMessageOptions options) => Messages.Broadcast(this, methodName, parameter, true, options);

    /// <summary>
    /// Whether there is an argument is judged from the value itself, so passing null is the same as
    /// leaving it out.
    /// </summary>
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        Messages.Upwards(this, methodName, value, value is not null, options);

    // --- finding ---------------------------------------------------------------------------------------------

    /// <summary>
    /// An active object by name in the loaded scenes. A plain name matches at any depth; a name with "/" is a path
    /// from a top-level object ("/a/b" insists that "a" is top-level).
    /// </summary>
    public static GameObject? Find(string name) => Hierarchy.Find(name);

    public static GameObject? FindWithTag(string tag) => FindGameObjectWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag)
    {
        GameObject? found = null;
        // The callback returns false at a match to end the walk and true to go on, so found keeps
        // the first match, or stays null when no object has the tag.
        Hierarchy.ForEachObject(false, go => { if (go._tag == tag) { found = go; return false; } return true; });
        return found;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var result = new List<GameObject>();
        // Returns true even after a match, so the walk covers the remaining objects as well.
        Hierarchy.ForEachObject(false, go => { if (go._tag == tag) result.Add(go); return true; });
        return result.ToArray();
    }

    /// <summary>
    /// A new object with the primitive's shared mesh and its collider. Rendering adds its renderer through
    /// <see cref="PrimitiveCreated"/>.
    /// </summary>
    public static GameObject CreatePrimitive(PrimitiveType type)
    {
        var go = new GameObject(type.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(type);
        switch (type)
        {
            case PrimitiveType.Cube: go.AddComponent<BoxCollider>(); break;
            case PrimitiveType.Sphere: go.AddComponent<SphereCollider>(); break;
            case PrimitiveType.Capsule: go.AddComponent<CapsuleCollider>(); break;
            // The cylinder shares the capsule collider, so its collision shape has rounded ends
            // that its mesh lacks.
            case PrimitiveType.Cylinder: go.AddComponent<CapsuleCollider>(); break;
            // Remaining primitives collide with the same shared mesh that their filter shows.
            default: go.AddComponent<MeshCollider>().sharedMesh = PrimitiveMeshes.Get(type); break;
        }
        // Raised last, so handlers find the mesh filter and collider already on the object.
        PrimitiveCreated?.Invoke(go, type);
        return go;
    }

    /// <summary>Raised by <see cref="CreatePrimitive"/> after the mesh and collider are in place.</summary>
    internal static event Action<GameObject, PrimitiveType>? PrimitiveCreated;

    /// <summary>
    /// Raised once when this object is destroyed (after every component's callbacks), for the bookkeeping
    /// of code that made it, such as the content package forgetting an instance destroyed directly.
    /// </summary>
    public event Action<GameObject>? Destroyed;

    internal override void OnObjectDestroyed()
    {
        var handlers = Destroyed;
        // Cleared before the handlers run, so a repeated or nested call raises nothing, and the
        // destroyed object stops holding on to its subscribers.
        Destroyed = null;
        handlers?.Invoke(this);
    }
}

/// <summary>
/// The message overloads that take no options pass RequireReceiver.
/// </summary>
public enum SendMessageOptions { RequireReceiver = 0, DontRequireReceiver = 1 }
