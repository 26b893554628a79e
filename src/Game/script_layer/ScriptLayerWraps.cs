/// <summary>The registrations of the script layer's proxies and components, supplied to the registry by name (see <see cref="BindOrder"/>).</summary>
public static class ScriptLayerWraps
{
    public static void ProvideAll()
    {
        LuaBinder.Provide("UtilProxy", GameWorld.Luas.Proxies.UtilProxyWrap.Register);
        LuaBinder.Provide("SceneProxy", GameWorld.Luas.Proxies.SceneProxyWrap.Register);
        LuaBinder.Provide("Outline", OutlineWrap.Register);
        ComponentTypes.Add(typeof(Outline));
        LuaBinder.Provide("ScrollAndPinch", ScrollAndPinchWrap.Register);
        ComponentTypes.Add(typeof(ScrollAndPinch));
    }
}
