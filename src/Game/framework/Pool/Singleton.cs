namespace CoreFoundation;

/// <summary>Base of plain (non-scene) singletons: the last constructed instance is the instance.</summary>
public abstract class Singleton<T> where T : class
{
    static T? instance;

    public static T? Instance => instance;

    /// <summary>The registered instance as <typeparamref name="TSubType"/>, constructing one when there is none.</summary>
    public static TSubType? Create<TSubType>() where TSubType : class, T, new()
    {
        if (instance is null) return new TSubType();
        return instance as TSubType;
    }

    /// <summary>Unregisters the instance, whichever it is.</summary>
    public void Release() => instance = null;

    protected Singleton()
    {
        if (instance is not null)
            LogEx.Error("Multiple instance of a singleton '" + GetType().Name + "'.");
        instance = this as T;
    }
}
