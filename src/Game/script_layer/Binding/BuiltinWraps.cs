using Engine;
using LuaBridge;

/// <summary>The registrations this folder supplies: the bridge's constants, the engine types and the own classes that live here.</summary>
static class BuiltinWraps
{
    internal static void ProvideAll()
    {
        LuaBinder.Provide("LuaConst", static s => s.RegisterLuaConst());

        LuaBinder.Provide("Space", StaticsWrap.RegisterSpace);
        LuaBinder.Provide("Time", StaticsWrap.RegisterTime);
        LuaBinder.Provide("Screen", StaticsWrap.RegisterScreen);
        LuaBinder.Provide("GameObject", GameObjectWrap.Register);
        LuaBinder.Provide("TextAsset", RenderAudioWrap.RegisterTextAsset);
        LuaBinder.Provide("BoxCollider", PhysicsWrap.RegisterBoxCollider);
        LuaBinder.Provide("Component", ComponentWrap.Register);
        LuaBinder.Provide("Transform", TransformWrap.Register);
        LuaBinder.Provide("Light", LightMaterialWrap.RegisterLight);
        LuaBinder.Provide("Material", LightMaterialWrap.RegisterMaterial);
        LuaBinder.Provide("Rigidbody", PhysicsWrap.RegisterRigidbody);
        LuaBinder.Provide("Camera", CameraWrap.Register);
        LuaBinder.Provide("AudioSource", RenderAudioWrap.RegisterAudioSource);
        LuaBinder.Provide("Behaviour", ComponentWrap.RegisterBehaviour);
        LuaBinder.Provide("Collider", PhysicsWrap.RegisterCollider);
        LuaBinder.Provide("ScriptBehaviour", ComponentWrap.RegisterScriptBehaviour);
        LuaBinder.Provide("Renderer", RenderAudioWrap.RegisterRenderer);
        LuaBinder.Provide("AudioBehaviour", RenderAudioWrap.RegisterAudioBehaviour);
        LuaBinder.Provide("RenderSettings", StaticsWrap.RegisterRenderSettings);

        LuaBinder.Provide("UtilProxy", GameWorld.Luas.Proxies.UtilProxyWrap.Register);
        LuaBinder.Provide("LogEx", LogExWrap.Register);
        LuaBinder.Provide("Byte", ClassLibraryWrap.RegisterByte);
        LuaBinder.Provide("ArrayList", ClassLibraryWrap.RegisterArrayList);
        LuaBinder.Provide("Shaders", ShadersWrap.For(new(CoreFoundation.Shaders.Find, CoreFoundation.Shaders.Cache,
            CoreFoundation.Shaders.Cache, CoreFoundation.Shaders.CleanCache)));

        LuaBinder.Provide("Action", static s => s.RegDelegateFactory<Action>("Action"));
        LuaBinder.Provide("Action_Engine_Texture", static s => s.RegDelegateFactory<Action<Texture>>("Action_Engine_Texture"));

        LuaBinder.Provide("Engine.MeshRenderer", RenderAudioWrap.RegisterMeshRenderer, typeof(MeshRenderer));
        LuaBinder.Provide("CoreFoundation.Managers.SceneRoot", SceneRootWrap.Register, typeof(CoreFoundation.Managers.SceneRoot));
    }
}
