/*
 * Supplies the registry with the callbacks for the bridge's constants, the engine types, the
 * game's own classes and two delegate kinds. ProvideAll only pairs names with callbacks, and the
 * binding work happens when a callback is later given a LuaState. Most entries point at the
 * Register method of a wrap class; the others use a small lambda or a callback built on the spot.
 */
using Engine;
using LuaBridge;

/// <summary>The registrations this folder supplies: the bridge's constants, the engine types and the own classes that live here.</summary>
static class BuiltinWraps
{
    internal static void ProvideAll()
    {
        LuaBinder.Provide("LuaConst", static s => s.RegisterLuaConst());

        LuaBinder.Provide("Space", SpaceWrap.Register);
        LuaBinder.Provide("Time", TimeWrap.Register);
        LuaBinder.Provide("Screen", ScreenWrap.Register);
        LuaBinder.Provide("GameObject", GameObjectWrap.Register);
        LuaBinder.Provide("TextAsset", TextAssetWrap.Register);
        LuaBinder.Provide("BoxCollider", BoxColliderWrap.Register);
        LuaBinder.Provide("Component", ComponentWrap.Register);
        LuaBinder.Provide("Transform", TransformWrap.Register);
        LuaBinder.Provide("Light", LightWrap.Register);
        LuaBinder.Provide("Material", MaterialWrap.Register);
        LuaBinder.Provide("Rigidbody", RigidbodyWrap.Register);
        LuaBinder.Provide("Camera", CameraWrap.Register);
        LuaBinder.Provide("AudioSource", AudioSourceWrap.Register);
        LuaBinder.Provide("Behaviour", BehaviourWrap.Register);
        LuaBinder.Provide("Collider", ColliderWrap.Register);
        LuaBinder.Provide("ScriptBehaviour", ScriptBehaviourWrap.Register);
        LuaBinder.Provide("ScriptAsset", ScriptAssetWrap.Register);
        LuaBinder.Provide("Renderer", RendererWrap.Register);
        LuaBinder.Provide("AudioBehaviour", AudioBehaviourWrap.Register);
        LuaBinder.Provide("RenderSettings", RenderSettingsWrap.Register);

        LuaBinder.Provide("UtilProxy", GameWorld.Luas.Proxies.UtilProxyWrap.Register);
        LuaBinder.Provide("LogEx", LogExWrap.Register);
        LuaBinder.Provide("Byte", ByteWrap.Register);
        LuaBinder.Provide("ArrayList", ArrayListWrap.Register);
        // For runs at once and its result is what gets registered, unlike the plain Register
        // references above. The four functions are matched by position, and Cache stands in two
        // places because each is converted to the delegate type of its own parameter.
        LuaBinder.Provide("Shaders", ShadersWrap.For(new(CoreFoundation.Shaders.Find, CoreFoundation.Shaders.Cache,
            CoreFoundation.Shaders.Cache, CoreFoundation.Shaders.CleanCache)));

        // The name is written twice, once as the registry key and once for the factory made in
        // Lua, so the two have to be changed together.
        LuaBinder.Provide("Action", static s => s.RegDelegateFactory<Action>("Action"));
        LuaBinder.Provide("Action_Engine_Texture", static s => s.RegDelegateFactory<Action<Texture>>("Action_Engine_Texture"));

        // These two use a namespace-qualified name and pass their type, where the entries above
        // use a short name alone.
        LuaBinder.Provide("Engine.MeshRenderer", MeshRendererWrap.Register, typeof(MeshRenderer));
        LuaBinder.Provide("CoreFoundation.Managers.SceneRoot", SceneRootWrap.Register, typeof(CoreFoundation.Managers.SceneRoot));
    }
}
