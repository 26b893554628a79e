namespace Engine.Timeline;

/// <summary>
/// Track and clip asset types by name, for timeline documents: the full name ("CoreFoundation.ScriptTrack")
/// or the short name of a registered type. The sequencer's own kinds are registered; a package or game adds
/// its kinds with <see cref="Register"/>. A name not registered is looked up among the loaded assemblies.
/// </summary>
public static class TimelineTypes
{
    static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);

    static TimelineTypes()
    {
        foreach (var t in new[]
        {
            typeof(GroupTrack), typeof(ActivationTrack), typeof(AnimationTrack), typeof(AudioTrack),
            typeof(ActivationPlayableAsset), typeof(AnimationPlayableAsset), typeof(AudioPlayableAsset),
        })
            Register(t);
    }

    static bool s_loadedReferences;

    /// <summary>Loads what the program references, so kinds of a package not touched yet are found (the content builder).</summary>
    static void LoadReferencedOnce()
    {
        if (s_loadedReferences) return;
        s_loadedReferences = true;
        var entry = System.Reflection.Assembly.GetEntryAssembly();
        if (entry is null) return;
        foreach (var name in entry.GetReferencedAssemblies())
        {
            try { System.Reflection.Assembly.Load(name); }
            catch (Exception e) when (e is IOException or BadImageFormatException) { }
        }
    }

    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Playables.PlayableAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete playable asset", nameof(type));
        lock (ByName)
        {
            ByName[type.FullName!] = type;
            ByName.TryAdd(type.Name, type);
        }
    }

    /// <summary>The concrete playable asset type of that name deriving from <typeparamref name="TBase"/>, or null.</summary>
    public static Type? Find<TBase>(string name) where TBase : Playables.PlayableAsset
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        lock (ByName)
            if (ByName.TryGetValue(name, out var t)) return typeof(TBase).IsAssignableFrom(t) ? t : null;
        LoadReferencedOnce();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type? t;
            try { t = asm.GetType(name, throwOnError: false); }
            catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException) { continue; }   // not a type name
            if (t is not null && !t.IsAbstract && typeof(TBase).IsAssignableFrom(t)) return t;
        }
        return null;
    }
}
