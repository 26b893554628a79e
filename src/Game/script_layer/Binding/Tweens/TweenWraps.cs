/*
 * Supplies the registry with the tweening types: shortcut library, classes, enumerations and
 * delegate factories, each as a callback under its Lua name. ProvideAll first registers the
 * delegate creators, which the bridge needs to turn Lua functions into tween delegates.
 */
using Tweens;
using static WrapKit;

/// <summary>The registrations of the tweening package's types, supplied to the registry by name (see <see cref="BindOrder"/>).</summary>
public static class TweenWraps
{
    public static void ProvideAll()
    {
        // Runs directly, not inside a Provide callback, so that plain Lua functions can be
        // converted even if no factory entry has been opened.
        TweenTypesWrap.RegisterCreators();
        LuaBinder.Provide("TweenShortcuts", TweenShortcutsWrap.Register);
        LuaBinder.Provide("Tweening", TweeningWrap.Register);
        LuaBinder.Provide("Tween", TweenWrap.Register);
        LuaBinder.Provide("Sequence", SequenceWrap.Register);
        LuaBinder.Provide("Tweener", TweenerWrap.Register);
        LuaBinder.Provide("LoopType", RegisterEnum<LoopType>);
        LuaBinder.Provide("PathMode", RegisterEnum<PathMode>);
        LuaBinder.Provide("PathType", RegisterEnum<PathType>);
        LuaBinder.Provide("RotateMode", RegisterEnum<RotateMode>);
        LuaBinder.Provide("TweenCallback", static s =>
        {
            // the creators again, in case a host cleared the bridge's table since start-up
            TweenTypesWrap.RegisterCreators();
            s.RegDelegateFactory<TweenCallback>("TweenCallback");
        });
        LuaBinder.Provide("TweenCallback_int", static s => s.RegDelegateFactory<TweenCallback<int>>("TweenCallback_int"));
        // These types match the Pair calls in TweenTypesWrap.RegisterCreators. A new type needs
        // both: a creator to build its delegates and a factory name for scripts.
        Factories<float>("float"); Factories<double>("double"); Factories<int>("int"); Factories<uint>("uint");
        Factories<long>("long"); Factories<ulong>("ulong"); Factories<string>("string");
        Factories<Engine.Vector2>("Vector2"); Factories<Engine.Vector3>("Vector3"); Factories<Engine.Vector4>("Vector4");
        Factories<Engine.Quaternion>("Quaternion"); Factories<Engine.Color>("Color"); Factories<Engine.Rect>("Rect");
        Factories<Engine.RectOffset>("RectOffset");
        LuaBinder.Provide("Tweens.Ease", TweenTypesWrap.RegisterLazyEnum<Ease>, typeof(Ease));
    }

    /// <summary>
    /// Provides two entries per value type: "float" yields TweenGetter_float and TweenSetter_float,
    /// each name serving as both key and factory name.
    /// </summary>
    static void Factories<T>(string lua)
    {
        LuaBinder.Provide("TweenGetter_" + lua, s => s.RegDelegateFactory<TweenGetter<T>>("TweenGetter_" + lua));
        LuaBinder.Provide("TweenSetter_" + lua, s => s.RegDelegateFactory<TweenSetter<T>>("TweenSetter_" + lua));
    }
}
