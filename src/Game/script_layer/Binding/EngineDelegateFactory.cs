using LuaBridge;

/// <summary>
/// Start-up hook that registers the bridge's delegate creators for the engine's delegate types, so that a
/// Lua function can become a native callback. Runs once before <c>Lua.Prepare</c>, and before the first
/// delegate is made from a Lua function. Packages with their own delegate types register theirs with
/// <see cref="DelegateFactory.Register{T}"/> when they load.
/// </summary>
public static class EngineDelegateFactory
{
    public static void Init() => Register();

    public static void Register()
    {
        DelegateFactory.Register<Action>(LuaDelegates.Action);
        DelegateFactory.Register<Action<bool>>(LuaDelegates.Action<bool>);
        DelegateFactory.Register<Action<int>>(LuaDelegates.Action<int>);
        DelegateFactory.Register<Action<float>>(LuaDelegates.Action<float>);
        DelegateFactory.Register<Action<string>>(LuaDelegates.Action<string>);
        DelegateFactory.Register<Action<object>>(LuaDelegates.Action<object>);
        DelegateFactory.Register<Action<Engine.Texture>>(LuaDelegates.Action<Engine.Texture>);
        DelegateFactory.Register<Action<Engine.GameObject>>(LuaDelegates.Action<Engine.GameObject>);
        DelegateFactory.Register<Func<bool>>(LuaDelegates.Func<bool>);
    }
}
