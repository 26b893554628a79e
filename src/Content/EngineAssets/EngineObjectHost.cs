using System.Reflection;
using Content.Documents;
using Engine;
using Engine.SceneManagement;

namespace Content.EngineAssets;

/// <summary>
/// Builds the engine's objects from prefab and scene documents. Each object is built while its root is
/// inactive, so no component wakes before every object, component and field of the document is in place;
/// the root then takes its own active flag and the components wake in creation order. Fields are set by
/// name: a setter registered for the component type and field wins, a dotted or indexed member path goes
/// to <see cref="MemberPathWriter"/>, anything else is the public field or property (or [SerializeField]
/// field) of that name. {"ref": id} resolves inside the document, {"asset": address} to content loaded
/// with it. A field or component type that does not exist is a warning, a value of the wrong kind fails
/// the whole document (and what was built is destroyed).
/// </summary>
public sealed class EngineObjectHost : IContentObjectHost
{
    public delegate void FieldSetter(Component component, JsonNode value, IDocumentResolver resolver);

    readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    readonly Dictionary<(Type, string), FieldSetter> _setters = new();

    /// <summary>Writes a member path ("settings.speed", "points[2]") with a value in its JSON form; false when the path does not fit.</summary>
    public Func<object, string, object?, bool>? MemberPathWriter { get; set; }

    /// <summary>Names a component type for documents (beside the simple and full names of loaded component classes).</summary>
    public void RegisterComponent(string name, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.FullName} is not a component", nameof(type));
        lock (_types) _types[name] = type;
    }

    /// <summary>Sets one field of one component type in a way of its own (a conversion the generic path lacks).</summary>
    public void RegisterSetter<T>(string field, Action<T, JsonNode, IDocumentResolver> setter) where T : Component =>
        _setters[(typeof(T), field)] = (c, v, r) => setter((T)c, v, r);

    // ---------------------------------------------------------------- IContentObjectHost

    public object Instantiate(PrefabAsset prefab, object? parent, bool instantiateInWorldSpace)
    {
        var parentTransform = parent switch
        {
            null => null,
            Transform t => t,
            GameObject g => g.transform,
            Component c => c.transform,
            _ => throw new ContentException($"cannot instantiate \"{prefab.Address}\" under a {parent.GetType().Name}"),
        };
        var build = new Build(this, prefab);
        var root = build.Object(prefab.Document.Root, parentTransform, instantiateInWorldSpace, null);
        build.Finish(new[] { (root, prefab.Document.Root) });
        return root;
    }

    public void DestroyInstance(object instance)
    {
        if (instance is GameObject go) Engine.Object.Destroy(go);
    }

    public void WatchDestroyed(object instance, Action destroyed)
    {
        if (instance is GameObject go) go.Destroyed += _ => destroyed();
    }

    public object LoadScene(SceneAsset asset, bool activate)
    {
        var doc = asset.Document;
        SceneManager.GetActiveScene();   // the first scene exists before any content scene, so content scenes can always unload
        var scene = SceneManager.CreateLoadedScene(doc.Name, asset.Address);   // a scene loaded again is a second copy
        var build = new Build(this, asset);
        var roots = new List<(GameObject, DocumentObject)>();
        try
        {
            foreach (var o in doc.Objects)
            {
                var go = build.Object(o, null, false, scene);
                roots.Add((go, o));
            }
            build.Finish(roots);
        }
        catch
        {
            if (SceneManager.sceneCount > 1) SceneManager.UnloadScene(scene);
            throw;
        }
        SceneSettings[scene.handle] = doc.Settings;
        if (activate) SceneManager.SetActiveScene(scene);
        SceneManager.NotifySceneLoaded(scene, LoadSceneMode.Additive);
        return scene;
    }

    public void ActivateScene(object scene) => SceneManager.SetActiveScene((Scene)scene);

    public void UnloadScene(object scene)
    {
        var s = (Scene)scene;
        SceneSettings.Remove(s.handle);
        if (s.isLoaded && !SceneManager.UnloadScene(s))
            throw new ContentException($"the engine could not unload scene \"{s.name}\"");
    }

    /// <summary>The scene-wide "settings" of each loaded content scene, by scene handle, as written.</summary>
    public Dictionary<int, IReadOnlyDictionary<string, JsonNode>> SceneSettings { get; } = new();

    // ---------------------------------------------------------------- types

    static readonly Dictionary<string, Type?> FoundTypes = new(StringComparer.Ordinal);

    // Every concrete component type of the loaded assemblies, under its full name and its short name, the
    // engine's own class winning over a same-named one elsewhere. Reading an assembly's types is costly
    // (a whole-program scan when compiled natively), so each assembly is read once, when it first shows up.
    static readonly Dictionary<string, Type> TypeIndex = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> IndexedAssemblies = new();
    static readonly Assembly EngineAssembly = typeof(Component).Assembly;
    static readonly string? EngineAssemblyName = EngineAssembly.GetName().Name;

    static int s_indexing;

    /// <summary>Reads the loaded assemblies' component classes on a worker thread, so that the first scene does
    /// not wait for it; a look-up meanwhile waits for the reading to end. Once per process.</summary>
    public static void IndexInBackground()
    {
        if (Interlocked.Exchange(ref s_indexing, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try { lock (FoundTypes) IndexNewAssemblies(); }
            catch (Exception) { } // a look-up reads what is left, and reports there
        }, null);
    }

    static void IndexNewAssemblies()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (IndexedAssemblies.Contains(assembly)) continue;
            if (!MayHoldComponents(assembly)) { IndexedAssemblies.Add(assembly); continue; }
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                Offer(t.Name, t);
                if (t.FullName is { } full && full != t.Name) Offer(full, t);
            }
            IndexedAssemblies.Add(assembly);
        }

        // A component class lives in the engine's assembly or in one that references it; the framework's own
        // assemblies, by far the most types, are passed over.
        static bool MayHoldComponents(Assembly assembly)
        {
            if (assembly == EngineAssembly) return true;
            try
            {
                foreach (var reference in assembly.GetReferencedAssemblies())
                    if (reference.Name == EngineAssemblyName) return true;
                return false;
            }
            catch (Exception) { return true; } // references not readable: read its types instead
        }

        static void Offer(string key, Type t)
        {
            // the first one found stands, unless a later one is the engine's own
            if (!TypeIndex.ContainsKey(key) || t.Namespace == "Engine") TypeIndex[key] = t;
        }
    }

    /// <param name="rememberMiss">false: a name not found now is looked up again next time (the content
    /// builder checks before every assembly of the game may be loaded)</param>
    internal Type? ComponentType(string name, bool rememberMiss = true)
    {
        lock (_types) if (_types.TryGetValue(name, out var t)) return t;
        lock (FoundTypes)
        {
            if (FoundTypes.TryGetValue(name, out var found)) return found;
            IndexNewAssemblies();
            found = TypeIndex.GetValueOrDefault(name);
            if (found is not null || rememberMiss) FoundTypes[name] = found;
            return found;
        }
    }

    // ---------------------------------------------------------------- checks without building

    /// <summary>
    /// Checks, building nothing, that each field value of <paramref name="document"/> fits the member it sets as
    /// <see cref="Instantiate"/> converts it, and reports each misfit at its value; a {"ref"} is checked against
    /// the kind its id names. Unknown component types and members (warnings when built), member paths and fields
    /// with a setter of their own are left to the build.
    /// </summary>
    public void CheckFields(ContentDocument document, Action<JsonNode, string> error)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(error);
        var ids = new Dictionary<string, Type?>(StringComparer.Ordinal);
        void CollectIds(DocumentObject o)
        {
            if (o.Id is not null) ids[o.Id] = typeof(GameObject);
            foreach (var c in o.Components)
                if (c.Id is not null) ids[c.Id] = c.Type is "Transform" or "Engine.Transform" ? typeof(Transform) : ComponentType(c.Type, rememberMiss: false);
            foreach (var k in o.Children) CollectIds(k);
        }
        foreach (var o in document.Objects) CollectIds(o);
        var kinds = new RefKinds(ids);

        void CheckObject(DocumentObject o)
        {
            foreach (var c in o.Components)
            {
                var type = c.Type is "Transform" or "Engine.Transform" ? typeof(Transform) : ComponentType(c.Type, rememberMiss: false);
                if (type is null) continue;
                foreach (var (name, value) in c.Fields)
                {
                    if (HasSetter(type, name) || name.IndexOfAny(new[] { '.', '[' }) >= 0) continue;
                    var member = Members.Find(type, name);
                    if (member is null) continue;
                    string where = $"{o.Name}/{c.Type}.{name}";
                    try { FieldValues.Convert(value, member.Type, kinds, where); }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        error(value, e is ContentException ? e.Message : $"{where}: {value} does not fit a {member.Type.Name} ({e.Message})");
                    }
                }
            }
            foreach (var k in o.Children) CheckObject(k);
        }
        foreach (var o in document.Objects) CheckObject(o);
    }

    bool HasSetter(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            if (_setters.ContainsKey((t, name))) return true;
        return false;
    }

    /// <summary>Whether an object of <paramref name="named"/> kind is taken for <paramref name="target"/>, as the build resolves references.</summary>
    static bool RefFits(Type named, Type target)
    {
        target = Nullable.GetUnderlyingType(target) ?? target;
        if (target == typeof(object) || target.IsAssignableFrom(named)) return true;
        if (named == typeof(GameObject) && typeof(Component).IsAssignableFrom(target)) return true;   // its component of that type
        return typeof(Component).IsAssignableFrom(named) && target == typeof(GameObject);
    }

    /// <summary>
    /// The resolver of a check: no object exists yet, so a {"ref"} is checked against the kind its id names (a
    /// game object, or a component of a known kind) and gives none; content gives none.
    /// </summary>
    internal sealed class RefKinds(Dictionary<string, Type?> ids) : IDocumentResolver
    {
        public object? Ref(string id) => null;
        public object? Asset(string address) => null;

        public object? Check(string id, Type target, string where)
        {
            if (ids.GetValueOrDefault(id) is { } named && !RefFits(named, target))
                throw new ContentException($"{where}: {{\"ref\": \"{id}\"}} names a {named.Name}, which does not fit a {target.Name}");
            return null;
        }
    }

    // ---------------------------------------------------------------- one build

    sealed class Build : IDocumentResolver
    {
        readonly EngineObjectHost _host;
        readonly DocumentAsset _asset;
        readonly Dictionary<string, object> _ids = new(StringComparer.Ordinal);
        readonly List<(Component Component, DocumentComponent Doc, string Where)> _fields = new();
        readonly List<(GameObject Go, bool Active)> _children = new();
        readonly List<GameObject> _roots = new();

        public Build(EngineObjectHost host, DocumentAsset asset) { _host = host; _asset = asset; }

        public GameObject Object(DocumentObject o, Transform? parent, bool worldSpace, Scene? scene)
        {
            var go = new GameObject(o.Name);
            bool isRoot = parent is null || _roots.Count == 0;
            if (isRoot)
            {
                go.SetActive(false);
                _roots.Add(go);
                if (scene is { } s) SceneManager.MoveGameObjectToScene(go, s);
            }
            try
            {
                Place(go, o, parent, worldSpace && isRoot);
                int layer = LayerMask.NameToLayer(o.Layer);
                if (layer < 0) Engine.Debug.LogWarning($"\"{_asset.Address}\": object \"{o.Name}\" names the layer \"{o.Layer}\", which does not exist; it stays on layer 0.");
                else go.layer = layer;
                go.tag = o.Tag;
                if (o.Id is not null) _ids[o.Id] = go;
                foreach (var c in o.Components) AddComponent(go, o, c);
                foreach (var child in o.Children) Object(child, go.transform, false, null);
                if (!isRoot) _children.Add((go, o.Active));
            }
            catch
            {
                if (isRoot) Engine.Object.DestroyImmediate(go);
                throw;
            }
            return go;
        }

        static void Place(GameObject go, DocumentObject o, Transform? parent, bool worldSpace)
        {
            var t = go.transform;
            if (parent is not null && !worldSpace) t.SetParent(parent, false);
            t.localPosition = o.Transform.Position;
            t.localRotation = o.Transform.Rotation;
            t.localScale = o.Transform.Scale;
            if (parent is not null && worldSpace) t.SetParent(parent, true);
        }

        void AddComponent(GameObject go, DocumentObject o, DocumentComponent c)
        {
            string where = $"\"{_asset.Address}\": {o.Name}/{c.Type}";
            Component? component;
            if (c.Type is "Transform" or "Engine.Transform") component = go.transform;
            else
            {
                var type = _host.ComponentType(c.Type);
                if (type is null)
                {
                    Engine.Debug.LogWarning($"{where}: there is no component type \"{c.Type}\"; the component is left out.");
                    return;
                }
                component = go.AddComponent(type);
            }
            if (c.Id is not null) _ids[c.Id] = component;
            if (c.Fields.Count > 0) _fields.Add((component, c, where));
        }

        /// <summary>Sets every field (all ids are known now), then activates the roots.</summary>
        public void Finish(IReadOnlyList<(GameObject Go, DocumentObject Doc)> roots)
        {
            try
            {
                foreach (var (component, doc, where) in _fields)
                    foreach (var (name, value) in doc.Fields) SetField(component, name, value, where);
                foreach (var (go, active) in _children) go.SetActive(active);
            }
            catch
            {
                foreach (var (go, _) in roots) Engine.Object.DestroyImmediate(go);
                throw;
            }
            foreach (var (go, doc) in roots) go.SetActive(doc.Active);
        }

        void SetField(Component component, string name, JsonNode value, string where)
        {
            var type = component.GetType();
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                if (_host._setters.TryGetValue((t, name), out var setter)) { setter(component, value, this); return; }
            if (name.IndexOfAny(new[] { '.', '[' }) >= 0)
            {
                if (_host.MemberPathWriter is { } writer && writer(component, name, FieldValues.Natural(value, this, where + "." + name)))
                    return;
                Engine.Debug.LogWarning($"{where}: the member path \"{name}\" could not be set.");
                return;
            }
            var member = Members.Find(type, name);
            if (member is null)
            {
                Engine.Debug.LogWarning($"{where}: {type.Name} has no field \"{name}\"; the value is ignored.");
                return;
            }
            member.Write(component, FieldValues.Convert(value, member.Type, this, where + "." + name));
        }

        public object? Ref(string id) => _ids.GetValueOrDefault(id);

        public object? Asset(string address) => _asset.Dependency(address);
    }
}
