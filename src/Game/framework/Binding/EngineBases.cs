using Engine;

/// <summary>
/// The Lua base class of each wrapped engine type: its nearest native ancestor that has a wrapper. The
/// engine's root object class has none, so its members are repeated on the classes that need them.
/// </summary>
static class EngineBases
{
    static readonly HashSet<Type> wrapped =
    [
        typeof(Component), typeof(Behaviour), typeof(GameBehaviour), typeof(Collider), typeof(Renderer),
        typeof(Transform), typeof(GameObject), typeof(Light), typeof(Camera), typeof(AudioSource), typeof(AudioBehaviour), typeof(Rigidbody),
        typeof(BoxCollider), typeof(Material), typeof(TextAsset), typeof(MeshRenderer), typeof(ScriptAsset),
    ];

    public static Type? Of(Type t)
    {
        for (Type? b = t.BaseType; b is not null; b = b.BaseType)
            if (wrapped.Contains(b)) return b;
        return null;
    }
}
