namespace Engine.Playables;

/// <summary>An asset that builds playables into a graph: timelines, their tracks and their clip assets.</summary>
public abstract class PlayableAsset : Object
{
    /// <summary>Builds this asset's playable in <paramref name="graph"/>; <paramref name="owner"/> is the director's object.</summary>
    public abstract Playable CreatePlayable(PlayGraph graph, GameObject owner);

    /// <summary>The asset's own length in seconds (infinite when it has none).</summary>
    public virtual double duration => double.PositiveInfinity;

    /// <summary>The outputs a director binds for this asset, in order.</summary>
    public virtual IEnumerable<PlayableBinding> outputs => Array.Empty<PlayableBinding>();
}

/// <summary>One output of a playable asset: its name, the object it stands for (a track) and the kind of object it binds.</summary>
public readonly struct PlayableBinding
{
    public PlayableBinding(string streamName, Object? sourceObject, Type? outputTargetType)
    {
        this.streamName = streamName; this.sourceObject = sourceObject; this.outputTargetType = outputTargetType;
    }

    public string streamName { get; }
    public Object? sourceObject { get; }
    public Type? outputTargetType { get; }

    public override string ToString() => $"{streamName} ({outputTargetType?.Name ?? "none"})";
}

/// <summary>Named scene objects an asset refers to without holding them: a director is one.</summary>
public interface IReferenceTable
{
    void SetReferenceValue(string id, Object? value);
    Object? GetReferenceValue(string id, out bool idValid);
    void ClearReferenceValue(string id);
}

/// <summary>
/// A reference from an asset to a scene object, by name: the director playing the asset holds the object under
/// <see cref="exposedName"/>; <see cref="defaultValue"/> stands in when it holds none.
/// </summary>
public struct ExposedRef<T> where T : Object
{
    public string exposedName;
    public Object? defaultValue;

    public ExposedRef(string name) { exposedName = name; defaultValue = null; }

    public readonly T? Resolve(IReferenceTable? table)
    {
        if (table is not null && !string.IsNullOrEmpty(exposedName))
        {
            var found = table.GetReferenceValue(exposedName, out bool valid);
            if (valid) return Cast(found);
        }
        return Cast(defaultValue);
    }

    static T? Cast(Object? o) => o switch
    {
        null => null,
        T t when t => t,
        GameObject g when typeof(Component).IsAssignableFrom(typeof(T)) => g.GetComponent(typeof(T)) as T,
        Component c when typeof(T) == typeof(GameObject) => c.gameObject as T,
        Component c when typeof(Component).IsAssignableFrom(typeof(T)) => c.GetComponent(typeof(T)) as T,
        _ => null,
    };

    public override readonly string ToString() => $"ExposedRef<{typeof(T).Name}>({exposedName})";
}
