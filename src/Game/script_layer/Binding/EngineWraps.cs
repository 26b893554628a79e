/*
 * Supplies the registry with a registration function for each engine and .NET type, under the name
 * by which it is looked up. ProvideAll passes the Register methods as delegates and does not call
 * them itself. Along the way it also registers the creator that turns a Lua function into a camera
 * callback.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>The registrations of the engine's types and the .NET types the scripts see, supplied to the registry by name (see <see cref="BindOrder"/>).</summary>
public static class EngineWraps
{
    public static void ProvideAll()
    {
        // The key is what a registration is found by, so renaming a wrap class is harmless here
        // but changing the string is not.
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
        LuaBinder.Provide("GameBehaviour", GameBehaviourWrap.Register);
        LuaBinder.Provide("ScriptAsset", ScriptAssetWrap.Register);
        LuaBinder.Provide("Renderer", RendererWrap.Register);
        LuaBinder.Provide("AudioBehaviour", AudioBehaviourWrap.Register);
        LuaBinder.Provide("RenderSettings", RenderSettingsWrap.Register);
        // Entries that pass a type as third argument use the full name with its namespace as key,
        // unlike the short names above.
        LuaBinder.Provide("Engine.MeshRenderer", MeshRendererWrap.Register, typeof(MeshRenderer));
        LuaBinder.Provide("Engine.SkinnedMeshRenderer", SkinnedMeshRendererWrap.Register, typeof(SkinnedMeshRenderer));
        LuaBinder.Provide("Engine.Animator", AnimatorWrap.Register, typeof(Animator));
        LuaBinder.Provide("AnimatorStateInfo", AnimatorStateInfoWrap.Register);
        // This enum has no wrap class; the generic RegisterEnum does the work for the given type.
        LuaBinder.Provide("Engine.AnimatorCullingMode", RegisterEnum<AnimatorCullingMode>, typeof(AnimatorCullingMode));
        LuaBinder.Provide("Motion", MotionWrap.Register);
        LuaBinder.Provide("Engine.AnimationClip", AnimationClipWrap.Register, typeof(AnimationClip));
        LuaBinder.Provide("Engine.RuntimeAnimatorController", RuntimeAnimatorControllerWrap.Register, typeof(RuntimeAnimatorController));

        // The choice is made once, when the delegate is created: without self the Lua function
        // receives just the camera, with self it receives self first, as a method called with a
        // colon expects.
        DelegateFactory.Register<Camera.CameraCallback>(static (f, self) =>
            self is null ? cam => f.Call(cam) : cam => f.Call(self, cam));
        // Relies on the creator registered just above; those for Action and Action<Texture> come
        // from EngineDelegateFactory.Register.
        LuaBinder.Provide("CameraCallback", static s => s.RegDelegateFactory<Camera.CameraCallback>("CameraCallback"));
        LuaBinder.Provide("Action", static s => s.RegDelegateFactory<Action>("Action"));
        LuaBinder.Provide("Action_Engine_Texture", static s => s.RegDelegateFactory<Action<Texture>>("Action_Engine_Texture"));

        // The remaining entries are .NET types; BinaryReader is the one of them that is keyed by
        // full name and passes its type.
        LuaBinder.Provide("Byte", ByteWrap.Register);
        LuaBinder.Provide("ArrayList", ArrayListWrap.Register);
        LuaBinder.Provide("System.IO.BinaryReader", BinaryReaderWrap.Register, typeof(BinaryReader));
    }
}
