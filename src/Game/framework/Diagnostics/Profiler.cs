using System.Reflection;

namespace CoreFoundation;

/// <summary>
/// Fans named samples out to the registered profilers. On first use the list holds one instance of every
/// class of the program that implements <see cref="IProfiler"/> and has a parameterless constructor; with
/// none, a sample costs a loop over an empty list.
/// </summary>
public static class Profiler
{
    static readonly List<IProfiler> profilers = Discover();

    public static void BeginSample(string name)
    {
        var list = profilers;
        for (int i = 0; i < list.Count; i++) list[i].BeginSample(name);
    }

    public static void BeginSampleObject(string name, object? targetObject)
    {
        var list = profilers;
        for (int i = 0; i < list.Count; i++) list[i].BeginSample(name, targetObject);
    }

    public static void EndSample()
    {
        var list = profilers;
        for (int i = 0; i < list.Count; i++) list[i].EndSample();
    }

    /// <summary>Adds a profiler at run time (main thread). A profiler already present is not added twice.</summary>
    public static void Register(IProfiler profiler)
    {
        ArgumentNullException.ThrowIfNull(profiler);
        if (!profilers.Contains(profiler)) profilers.Add(profiler);
    }

    /// <summary>Removes a profiler added earlier; whether it was present.</summary>
    public static bool Unregister(IProfiler profiler) => profilers.Remove(profiler);

    /// <summary>The registered profilers, in call order.</summary>
    public static IReadOnlyList<IProfiler> Profilers => profilers;

    static List<IProfiler> Discover()
    {
        var found = new List<IProfiler>();
        var assemblies = new List<Assembly> { typeof(Profiler).Assembly };
        var entry = Assembly.GetEntryAssembly();
        if (entry is not null && !assemblies.Contains(entry)) assemblies.Add(entry);
        foreach (var assembly in assemblies)
        {
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var type in types)
            {
                if (type is null || type.IsAbstract || type.IsInterface || !typeof(IProfiler).IsAssignableFrom(type)) continue;
                if (type.GetConstructor(Type.EmptyTypes) is null) continue;
                try { found.Add((IProfiler)Activator.CreateInstance(type)!); }
                catch (Exception e) { LogEx.Exception(e); }
            }
        }
        return found;
    }
}
