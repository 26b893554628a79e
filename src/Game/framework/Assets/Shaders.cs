using Engine;

namespace CoreFoundation;

/// <summary>
/// Shaders by name: filled with every shader of the content label "shader" by the asset manager; a lookup
/// that misses asks the engine and remembers what it finds (a miss is not remembered).
/// </summary>
public static class Shaders
{
    static readonly Dictionary<string, Shader> shaderMap = new(StringComparer.Ordinal);

    public static Shader? Find(string name)
    {
        if (name is null) return null;
        if (shaderMap.TryGetValue(name, out var cached)) return cached;
        var found = Shader.Find(name);
        if (found is not null) shaderMap.TryAdd(found.name, found);
        return found;
    }

    /// <summary>Adds each shader under its own name unless that name is cached already (the first one stays).</summary>
    public static void Cache(List<Shader> shaders) => CacheAll(shaders);

    public static void Cache(Shader[] shaders) => CacheAll(shaders);

    static void CacheAll(IEnumerable<Shader> shaders)
    {
        ArgumentNullException.ThrowIfNull(shaders);
        foreach (var s in shaders)
            if (s is not null) shaderMap.TryAdd(s.name, s);
    }

    public static void CleanCache() => shaderMap.Clear();

    internal static int Count => shaderMap.Count;
}
