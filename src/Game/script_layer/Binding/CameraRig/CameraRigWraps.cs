/*
 * Supplies the registry with the camera rig's classes and with the two delegate kinds that let Lua
 * functions act as pipeline hooks. For each delegate, a converter from Lua function to C# delegate
 * is registered with DelegateFactory, and a script-side factory is provided by name.
 */
using CameraRig;
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>The registrations of the camera rig package's types, supplied to the registry by name (see <see cref="BindOrder"/>).</summary>
public static class CameraRigWraps
{
    public static void ProvideAll()
    {
        LuaBinder.Provide("CameraRig.LensSettings", LensSettingsWrap.Register, typeof(LensSettings));
        // The choice on self is made once, when the delegate is created. With a self table, the
        // Lua function receives that table first and then the camera and name, as a function
        // declared with a colon expects.
        DelegateFactory.Register<VirtualCamera.CreatePipelineDelegate>(static (f, self) =>
            self is null ? (v, n) => f.Invoke<VirtualCamera, string, Transform>(v, n)!
                         : (v, n) => f.Invoke<LuaTable, VirtualCamera, string, Transform>(self, v, n)!);
        DelegateFactory.Register<VirtualCamera.DestroyPipelineDelegate>(static (f, self) =>
            self is null ? go => f.Call(go) : go => f.Call(self, go));
        LuaBinder.Provide("CreatePipelineDelegate", static s => s.RegDelegateFactory<VirtualCamera.CreatePipelineDelegate>("CreatePipelineDelegate"));
        LuaBinder.Provide("DestroyPipelineDelegate", static s => s.RegDelegateFactory<VirtualCamera.DestroyPipelineDelegate>("DestroyPipelineDelegate"));
        LuaBinder.Provide("RigBrain", RigBrainWrap.Register);
        // RigBrain is provided without its type, so the type is added to ComponentTypes
        // separately; VirtualCameraBase below follows the same pattern.
        ComponentTypes.Add(typeof(RigBrain));
        LuaBinder.Provide("VirtualCameraBase", VirtualCameraBaseWrap.Register);
        ComponentTypes.Add(typeof(VirtualCameraBase));
        LuaBinder.Provide("CameraRig.VirtualCamera", VirtualCameraWrap.Register, typeof(VirtualCamera));
    }
}
