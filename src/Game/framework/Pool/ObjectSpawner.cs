using CoreFoundation.Helpers;

namespace CoreFoundation;

/// <summary>
/// A pool of objects filled from a template (copied a given number of times) or from ready-made objects.
/// <see cref="Spawn"/> hands out a free item and grows the pool by <see cref="IncreaseMode"/> when every
/// item is in use; <see cref="Recycle"/> takes an item back; <see cref="DestroyAll"/> empties the pool.
/// Main thread only.
/// </summary>
public class ObjectSpawner<T> where T : class
{
    protected sealed class PoolItem
    {
        public bool used;
        public readonly T itemObject;
        public readonly IPoolObject? poolObject;

        public PoolItem(T itemObject)
        {
            this.itemObject = itemObject;
            poolObject = itemObject as IPoolObject;
        }
    }

    static readonly Type engineObjectType = typeof(Engine.Object);
    static readonly Type componentType = typeof(Engine.Component);
    static readonly Type gameObjectType = typeof(Engine.GameObject);
    static readonly Type poolObjectType = typeof(IPoolObject);

    public int IncreaseMode { get; set; }
    public int ResidueCount { get; protected set; }
    public T? Template { get; protected set; }
    public object? UserData { get; set; }
    public SpawnerRecycler Recycler { get; }

    public event Action<T>? Builded;
    public event Action<T>? Spawned;
    public event Action<T>? Recycled;
    public event Action<T>? Destroying;
    public event Action? Completed;

    protected int originCount = -1;
    protected int stopIndex;
    protected List<PoolItem> itemPool = new();
    protected Func<T, T?>? builder;

    public ObjectSpawner() => Recycler = RequestRecycle;

    public ObjectSpawner(Func<T, T?> builder) : this() => this.builder = builder;

    public ObjectSpawner(T template, int count) : this() => Build(template, count);

    public ObjectSpawner(T template, T?[] array) : this() => Build(template, array);

    public ObjectSpawner(T template, List<T?> collection) : this() => Build(template, collection);

    /// <summary>Item count; setting a larger count grows the pool (it never shrinks this way).</summary>
    public int Capacity
    {
        get => itemPool?.Count ?? 0;
        set
        {
            int target = Math.Max(0, value);
            if (itemPool is not null && Template is not null && target > itemPool.Count) Rebuild(target);
        }
    }

    /// <summary>Fills the pool with <paramref name="count"/> copies of <paramref name="template"/>.</summary>
    public bool Build(T? template, int count)
    {
        if (template is null || count < 1)
        {
            LogEx.Exception(new ArgumentNullException("template or count"));
            return false;
        }
        Template = template;
        originCount = count;
        ResetItems(count);
        Rebuild(count);
        return true;
    }

    /// <summary>Makes the non-null entries the items; the template is copied only when the pool grows.</summary>
    public bool Build(T? template, T?[]? array)
    {
        if (template is null || array is null || array.Length == 0)
        {
            LogEx.Exception(new ArgumentNullException("template or array"));
            return false;
        }
        BuildFrom(template, array, array.Length);
        return true;
    }

    /// <summary>Makes the non-null entries the items; the template is copied only when the pool grows.</summary>
    public bool Build(T? template, List<T?>? collection)
    {
        if (template is null || collection is null || collection.Count == 0)
        {
            LogEx.Exception(new ArgumentNullException("template or collection"));
            return false;
        }
        BuildFrom(template, collection, collection.Count);
        return true;
    }

    /// <summary>A free item, growing the pool when every item is in use; null when the pool is unbuilt or cannot grow.</summary>
    public virtual T? Spawn()
    {
        if (Template is null || itemPool is null || itemPool.Count == 0) return null;

        foreach (var item in itemPool)
        {
            if (item.used) continue;
            ResidueCount--;
            item.used = true;
            item.poolObject?.OnSpawned();
            Spawned?.Invoke(item.itemObject);
            return item.itemObject;
        }

        int n = itemPool.Count;
        bool freed = IncreaseMode switch
        {
            (int)SpawnerIncreaseMode.Add => Grow(n + originCount),
            (int)SpawnerIncreaseMode.Multiple => Grow(2 * n),
            (int)SpawnerIncreaseMode.Recovery => RecoverOne(n),
            > 0 => Grow(n + IncreaseMode),
            _ => false,
        };
        if (!freed)
        {
            LogEx.Error($"{typeof(T).Name} pool is full and could not grow (increase mode {IncreaseMode}).");
            return null;
        }
        return Spawn();
    }

    /// <summary>Takes an item back; false when the pool does not hold it, true (and nothing else) when it is already free.</summary>
    public bool Recycle(T? instance)
    {
        if (instance is null || itemPool is null) return false;
        var item = itemPool.Find(i => ReferenceEquals(i.itemObject, instance));
        if (item is null) return false;
        if (item.used) RecycleItem(item);
        return true;
    }

    public void RecycleAll()
    {
        if (itemPool is null) return;
        foreach (var item in itemPool)
            if (item.used) RecycleItem(item);
    }

    /// <summary>Recycles and destroys every item, and with <paramref name="destroyTemplate"/> the template too.</summary>
    public virtual void DestroyAll(bool destroyTemplate)
    {
        if (itemPool is null || itemPool.Count == 0) return;
        RecycleAll();
        foreach (var item in itemPool)
        {
            item.poolObject?.OnDestroying();
            Destroying?.Invoke(item.itemObject);
            Destory(item.itemObject);
        }
        itemPool.Clear();
        itemPool.TrimExcess();
        if (destroyTemplate && Template is not null)
        {
            Destory(Template);
            Template = null;
        }
        ResidueCount = 0;
        stopIndex = 0;
    }

    /// <summary>Visits every item in order until <paramref name="functor"/> answers true.</summary>
    public void Foreach(Func<T, bool, bool> functor)
    {
        if (itemPool is null) return;
        foreach (var item in itemPool)
            if (functor(item.itemObject, item.used)) return;
    }

    /// <summary>Grows the pool to <paramref name="count"/> items; stops at the first copy that fails.</summary>
    protected void Rebuild(int count)
    {
        for (int i = itemPool.Count; i < count; i++)
        {
            var copy = Instance(Template);
            if (copy is null) break;
            AddItem(copy);
        }
        Completed?.Invoke();
    }

    /// <summary>Destroys an engine object (a component stands for its scene object); others are left to the collector.</summary>
    protected void Destory(T instance)
    {
        if (!engineObjectType.IsInstanceOfType(instance)) return;
        var engineObject = (Engine.Object)(object)instance;
        if (engineObject == null) return;
        UObjectHelper.Destroy(engineObject is Engine.Component component ? component.gameObject : engineObject);
    }

    bool RequestRecycle(IPoolObject poolObject) => poolObject is T item && Recycle(item);

    /// <summary>One copy of the template: the custom builder, the object's own clone, an engine copy, then a member-wise copy.</summary>
    T? Instance(T? template)
    {
        if (template is null) return null;
        if (builder is not null && builder(template) is T built) return built;
        var type = template.GetType();
        if (poolObjectType.IsAssignableFrom(type) && ((IPoolObject)template).Clone() is T cloned) return cloned;
        if (componentType.IsAssignableFrom(type))
        {
            var copy = Engine.Object.Instantiate(((Engine.Component)(object)template).gameObject);
            if (copy.GetComponent(type) is T part) return part;
        }
        else if (gameObjectType.IsAssignableFrom(type))
        {
            if (Engine.Object.Instantiate((Engine.Object)(object)template) is T copy) return copy;
        }
        try
        {
            if (ReflectHelper.Clone(template) is T member) return member;
        }
        catch (MissingMethodException)
        {
            // No parameterless constructor: not copyable, reported below.
        }
        LogEx.Exception(new NotSupportedException(type.Name + " type can not support by pool."));
        return null;
    }

    void ResetItems(int capacity)
    {
        itemPool = new List<PoolItem>(capacity);
        ResidueCount = 0;
        stopIndex = 0;
    }

    void BuildFrom(T template, IEnumerable<T?> entries, int length)
    {
        Template = template;
        originCount = length;
        ResetItems(length);
        foreach (var entry in entries)
            if (entry is not null) AddItem(entry);
        Completed?.Invoke();
    }

    void AddItem(T obj)
    {
        var item = new PoolItem(obj);
        ResidueCount++;
        itemPool.Add(item);
        item.poolObject?.OnBuilded(Recycler);
        Builded?.Invoke(obj);
    }

    void RecycleItem(PoolItem item)
    {
        ResidueCount++;
        item.used = false;
        item.poolObject?.OnRecycled();
        Recycled?.Invoke(item.itemObject);
    }

    bool Grow(int count)
    {
        int before = itemPool.Count;
        Rebuild(count);
        return itemPool.Count > before;
    }

    /// <summary>Takes back the item in use at the rotation index; tries each item at most once.</summary>
    bool RecoverOne(int n)
    {
        for (int tries = 0; tries < n; tries++)
        {
            int index = ((stopIndex % n) + n) % n;
            stopIndex = index + 1 == n ? 0 : index + 1;
            if (Recycle(itemPool[index].itemObject)) return true;
        }
        return false;
    }
}
