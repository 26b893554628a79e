using LuaBridge;
using Tweens;

/// <summary>
/// The tweening library's enumerations and delegate factories for the scripts, and the delegate creators the
/// bridge needs to turn Lua functions into tween callbacks, getters and setters.
/// </summary>
static class TweenTypesWrap
{
    /// <summary>
    /// A lazily opened enumeration: registered as a class table holding the values, so the preload opener can
    /// hand it back to <c>require</c> (an eager enumeration is a plain table).
    /// </summary>
    public static void RegisterLazyEnum<T>(LuaState s) where T : struct, Enum
    {
        s.BeginClass(typeof(T), null);
        s.RegEnumValues(typeof(T));
        s.EndClass();
    }

    /// <summary>Registers the creators of every tween delegate type (idempotent).</summary>
    public static void RegisterCreators()
    {
        DelegateFactory.Register<TweenCallback>(static (f, self) => self is null ? () => f.Call() : () => f.Call(self));
        DelegateFactory.Register<TweenCallback<int>>(static (f, self) => self is null ? v => f.Call(v) : v => f.Call(self, v));
        Pair<float>(); Pair<double>(); Pair<int>(); Pair<uint>(); Pair<long>(); Pair<ulong>(); Pair<string>();
        Pair<Engine.Vector2>(); Pair<Engine.Vector3>(); Pair<Engine.Vector4>(); Pair<Engine.Quaternion>();
        Pair<Engine.Color>(); Pair<Engine.Rect>(); Pair<Engine.RectOffset>();
    }

    static void Pair<T>()
    {
        DelegateFactory.Register<TweenGetter<T>>(static (f, self) => self is null ? () => f.Invoke<T>()! : () => f.Invoke<LuaTable, T>(self)!);
        DelegateFactory.Register<TweenSetter<T>>(static (f, self) => self is null ? v => f.Call(v) : v => f.Call(self, v));
    }
}
