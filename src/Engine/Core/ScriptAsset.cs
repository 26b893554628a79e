namespace Engine;

/// <summary>
/// The base of data assets defined by code: an engine object that lives outside any scene and holds the
/// fields of its class. Instances are made with <see cref="CreateInstance{T}"/> and live until destroyed; the
/// object-copy helpers do not copy them.
/// </summary>
public abstract class ScriptAsset : Object
{
    /// <summary>A new instance of <typeparamref name="T"/>, named after the type.</summary>
    public static T CreateInstance<T>() where T : ScriptAsset, new() => new() { name = typeof(T).Name };
}
