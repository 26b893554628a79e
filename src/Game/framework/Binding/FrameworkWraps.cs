using LuaBridge;

/// <summary>The registrations of the framework's own classes (the logger, the shader cache, the scene root, the asset proxy) and the bridge's constants, supplied to the registry by name (see <see cref="BindOrder"/>).</summary>
public static class FrameworkWraps
{
    public static void ProvideAll()
    {
        LuaBinder.Provide("LuaConst", static s => s.RegisterLuaConst());
        LuaBinder.Provide("LogEx", LogExWrap.Register);
        LuaBinder.Provide("Shaders", ShadersWrap.For(new(CoreFoundation.Shaders.Find, CoreFoundation.Shaders.Cache,
            CoreFoundation.Shaders.Cache, CoreFoundation.Shaders.CleanCache)));
        LuaBinder.Provide("CoreFoundation.Managers.SceneRoot", SceneRootWrap.Register, typeof(CoreFoundation.Managers.SceneRoot));
        ComponentTypes.Add(typeof(RotateHidden));
        LuaBinder.Provide("AssetProxy", GameWorld.Luas.Proxies.AssetProxyWrap.Register);
    }
}
