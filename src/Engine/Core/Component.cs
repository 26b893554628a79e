namespace Engine;

/// <summary>
/// Something attached to a <see cref="GameObject"/>. Engine components that are not scripts (cameras, lights,
/// renderers, colliders, audio sources) override the internal lifecycle hooks to keep themselves in fast lists.
/// </summary>
public class Component : Object
{
    GameObject? _gameObject;
    /// <summary>Creation order of the component, used to run callbacks in the order components were made.</summary>
    internal readonly long _creationOrder = Interlocked.Increment(ref s_creationCounter);
    static long s_creationCounter;
    internal bool _awoken;
    /// <summary>Awoken, enabled and on an active object: the enable hooks ran and the disable hooks have not.</summary>
    internal bool _activeAndEnabled;

    internal void Attach(GameObject go) => _gameObject = go;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to a game object.");
    public Transform transform => gameObject.transform;

    public override string name
    {
        get => _gameObject?.name ?? "";
        set { if (_gameObject is not null) _gameObject.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public Component? GetComponent(string type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);
    public Component[] GetComponents(Type type) => gameObject.GetComponents(type);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => gameObject.GetComponentInChildren(type, includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => gameObject.GetComponentsInChildren(includeInactive, results);
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) => gameObject.GetComponentsInChildren(type, includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public Component? GetComponentInParent(Type type, bool includeInactive = false) => gameObject.GetComponentInParent(type, includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName) => gameObject.SendMessage(methodName);
    public void SendMessage(string methodName, object? value) => gameObject.SendMessage(methodName, value);
    public void SendMessage(string methodName, object? value, SendMessageOptions options) => gameObject.SendMessage(methodName, value, options);
    public void BroadcastMessage(string methodName) => gameObject.BroadcastMessage(methodName);
    public void BroadcastMessage(string methodName, object? parameter) => gameObject.BroadcastMessage(methodName, parameter);
    public void BroadcastMessage(string methodName, object? parameter, SendMessageOptions options) => gameObject.BroadcastMessage(methodName, parameter, options);

    /// <summary>Runs once, when the component first becomes part of an active hierarchy (before <c>Awake</c> of scripts).</summary>
    internal virtual void OnEngineAwake() { }
    /// <summary>Runs each time the component becomes active and enabled.</summary>
    internal virtual void OnEngineEnable() { }
    /// <summary>Runs each time the component stops being active and enabled (also before it is destroyed).</summary>
    internal virtual void OnEngineDisable() { }
    /// <summary>Runs when the component is destroyed.</summary>
    internal virtual void OnEngineDestroy() { }

    /// <summary>Whether the component counts as enabled for the engine's lifecycle (always true except for behaviours).</summary>
    internal virtual bool IsEnabledFlag => true;
}
