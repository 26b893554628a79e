/*
 * Makes the UI package's delegate types usable from Lua in two steps. ProvideAll first has
 * RegisterCreators give DelegateFactory one creator per delegate type, then hands LuaBinder a
 * global factory name for each of the same types. A creator receives a Lua function and an
 * optional self table and returns a delegate that calls the function, with self in front of the
 * arguments when there is one. The two lists cover the same types, so a new delegate type needs a
 * line in both.
 */
using LuaBridge;
using Widgets;

/// <summary>
/// The UI package's delegate factories (global functions such as <c>EventHandler1(fn [, self])</c>) and the
/// creators that turn Lua functions into those delegates wherever one is expected.
/// </summary>
static class WidgetDelegateWrap
{
    /// <summary>
    /// Creators go in before the names, so by the time a script can reach a factory name the
    /// creator for its type is already registered.
    /// </summary>
    internal static void ProvideAll()
    {
        RegisterCreators();
        Factory<Action<PackageItem>>("Action_Widgets_PackageItem");
        Factory<Action<UpdateContext>>("Action_Widgets_UpdateContext");
        Factory<Action<UiTexture>>("Action_Widgets_UiTexture");
        Factory<EventHandler0>("EventHandler0");
        Factory<EventHandler1>("EventHandler1");
        Factory<ItemRenderer>("ItemRenderer");
        Factory<ItemProvider>("ItemProvider");
        Factory<StoryboardDone>("StoryboardDone");
        Factory<StoryboardHook>("StoryboardHook");
        Factory<TickerCallback>("TickerCallback");
        Factory<UiTweenCallback>("UiTweenCallback");
        Factory<UiTweenCallback1>("UiTweenCallback1");
        Factory<UiTweenUpdate>("UiTweenUpdate");
        Factory<WidgetPackage.LoadResource>("LoadResource");
        Factory<WidgetPackage.LoadResourceAsync>("LoadResourceAsync");
        Factory<WidgetPackage.CreateObjectCallback>("CreateObjectCallback");
        Factory<GLoader.LoadPackage>("LoadPackage");
        Factory<TreeCellFactory>("TreeCellFactory");
        Factory<TreeExpandHandler>("TreeExpandHandler");
        Factory<WidgetFactory.CompositeCreator>("CompositeCreator");
        Factory<WidgetFactory.LoaderCreator>("LoaderCreator");
        Factory<UIConfig.SoundLoader>("SoundLoader");
    }

    /// <summary>
    /// The name is used twice: as the key LuaBinder knows the entry by, and as the name
    /// RegDelegateFactory registers in the state passed to the callback. The lambda captures the
    /// name, so it can't be static.
    /// </summary>
    static void Factory<T>(string name) where T : Delegate =>
        LuaBinder.Provide(name, s => s.RegDelegateFactory<T>(name));

    /// <summary>
    /// Most creators test self once, when the delegate is made, and return one of two closures, so
    /// later calls don't repeat the test. With self null, EventHandler1 calls f(e); with a table it
    /// calls f(self, e).
    /// </summary>
    static void RegisterCreators()
    {
        DelegateFactory.Register<Action<PackageItem>>(LuaDelegates.Action<PackageItem>);
        DelegateFactory.Register<Action<UpdateContext>>(LuaDelegates.Action<UpdateContext>);
        DelegateFactory.Register<Action<UiTexture>>(LuaDelegates.Action<UiTexture>);
        DelegateFactory.Register<EventHandler0>((f, self) => self is null ? () => f.Call() : () => f.Call(self));
        DelegateFactory.Register<EventHandler1>((f, self) => self is null ? e => f.Call(e) : e => f.Call(self, e));
        DelegateFactory.Register<ItemRenderer>((f, self) => self is null ? (i, w) => f.Call(i, w) : (i, w) => f.Call(self, i, w));
        // A null result from the script becomes an empty string, so the caller of an ItemProvider
        // never receives null.
        DelegateFactory.Register<ItemProvider>((f, self) => self is null ? i => f.Invoke<int, string>(i) ?? "" : i => f.Invoke<LuaTable, int, string>(self, i) ?? "");
        DelegateFactory.Register<StoryboardDone>((f, self) => self is null ? () => f.Call() : () => f.Call(self));
        DelegateFactory.Register<StoryboardHook>((f, self) => self is null ? () => f.Call() : () => f.Call(self));
        DelegateFactory.Register<TickerCallback>((f, self) => self is null ? p => f.Call(p) : p => f.Call(self, p));
        DelegateFactory.Register<UiTweenCallback>((f, self) => self is null ? () => f.Call() : () => f.Call(self));
        DelegateFactory.Register<UiTweenCallback1>((f, self) => self is null ? t => f.Call(t) : t => f.Call(self, t));
        DelegateFactory.Register<UiTweenUpdate>((f, self) => self is null ? t => f.Call(t) : t => f.Call(self, t));
        // The out parameter forces a lambda with explicit parameter types and a block body, so
        // this creator makes a single closure and tests self on each call instead.
        DelegateFactory.Register<WidgetPackage.LoadResource>((f, self) => (string name, string ext, Type type, out DestroyMethod how) =>
        {
            // Set before the script runs because the out parameter needs a value on every path; it
            // stays Unload unless the script returns a number second.
            how = DestroyMethod.Unload;
            var r = self is null ? f.Invoke(name, ext, type) : f.Invoke(self, name, ext, type);
            // Lua numbers arrive as double, hence the pattern and the double cast. A script
            // returning (asset, 1) gives how = (DestroyMethod)1; one returning only the asset, or
            // a non-number second, keeps Unload. No results at all gives a null asset.
            if (r.Length > 1 && r[1] is double d) how = (DestroyMethod)(int)d;
            return r.Length > 0 ? r[0] : null;
        });
        DelegateFactory.Register<WidgetPackage.LoadResourceAsync>((f, self) => self is null ? (n, e, t, i) => f.Call(n, e, t, i) : (n, e, t, i) => f.Call(self, n, e, t, i));
        DelegateFactory.Register<WidgetPackage.CreateObjectCallback>((f, self) => self is null ? w => f.Call(w) : w => f.Call(self, w));
        DelegateFactory.Register<GLoader.LoadPackage>((f, self) => self is null ? (p, l) => f.Call(p, l) : (p, l) => f.Call(self, p, l));
        // The ! has no effect at run time: whatever Invoke returns, null included, goes on to the
        // caller. The two WidgetFactory creators below work the same way.
        DelegateFactory.Register<TreeCellFactory>((f, self) => self is null ? n => f.Invoke<TreeNode, Composite>(n)! : n => f.Invoke<LuaTable, TreeNode, Composite>(self, n)!);
        DelegateFactory.Register<TreeExpandHandler>((f, self) => self is null ? (n, b) => f.Call(n, b) : (n, b) => f.Call(self, n, b));
        DelegateFactory.Register<WidgetFactory.CompositeCreator>((f, self) => self is null ? () => f.Invoke<Composite>()! : () => f.Invoke<LuaTable, Composite>(self)!);
        DelegateFactory.Register<WidgetFactory.LoaderCreator>((f, self) => self is null ? () => f.Invoke<GLoader>()! : () => f.Invoke<LuaTable, GLoader>(self)!);
        DelegateFactory.Register<UIConfig.SoundLoader>((f, self) => self is null ? u => f.Invoke<string, Engine.AudioClip>(u) : u => f.Invoke<LuaTable, string, Engine.AudioClip>(self, u));
    }
}
