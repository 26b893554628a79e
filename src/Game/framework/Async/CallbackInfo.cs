namespace CoreFoundation;

/// <summary>One completion listener of a <see cref="YieldHandle"/>.</summary>
public interface ICallbackInfo
{
    void Invoke(YieldHandle handle);
}

public sealed class CallbackInfo : ICallbackInfo
{
    public Action<YieldHandle>? simple;
    public Action<YieldHandle, object?[]?>? callback;
    public object?[]? userDatas;

    public void Invoke(YieldHandle handle)
    {
        if (simple is not null) simple(handle);
        else if (callback is not null) callback(handle, userDatas);
        else LogEx.Error("YieldHandle listener callback is null.");
    }
}

/// <summary>A listener typed on a handle class; a handle of another class is passed as none.</summary>
public sealed class CallbackInfo<T> : ICallbackInfo where T : YieldHandle
{
    public Action<T?>? simple;
    public Action<T?, object?[]?>? callback;
    public object?[]? userDatas;

    public void Invoke(YieldHandle handle)
    {
        var typed = handle as T;
        if (simple is not null) simple(typed);
        else if (callback is not null) callback(typed, userDatas);
        else LogEx.Error("YieldHandle listener callback is null.");
    }
}
