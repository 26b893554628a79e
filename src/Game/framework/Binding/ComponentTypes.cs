using Engine;

/// <summary>
/// Component types the scripts may name in GetComponent and AddComponent (by short or full name, or by their
/// class table). The engine's are known here; classes supplied to the registry with a native component type
/// are added when they are supplied.
/// </summary>
public static class ComponentTypes
{
    static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);

    static ComponentTypes()
    {
        foreach (Type t in new[]
        {
            typeof(Transform), typeof(Camera), typeof(Light), typeof(AudioSource), typeof(AudioListener), typeof(Rigidbody),
            typeof(BoxCollider), typeof(SphereCollider), typeof(CapsuleCollider), typeof(MeshCollider), typeof(MeshFilter),
            typeof(MeshRenderer),
        })
            Add(t);
    }

    /// <summary>Makes <paramref name="type"/> nameable by scripts; anything but a component type is ignored.</summary>
    public static void Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) return;
        lock (byName)
        {
            byName[type.Name] = type;
            if (type.FullName is { } full) byName[full] = type;
        }
    }

    public static Type? Find(string name)
    {
        lock (byName) return byName.GetValueOrDefault(name);
    }
}
