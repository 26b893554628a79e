using System.Runtime.CompilerServices;
using CameraRig;
using Engine;
using LuaBridge;

/// <summary>
/// The delegate factories "CreatePipelineDelegate" and "DestroyPipelineDelegate": a script makes a pipeline
/// hook from a function and sets it on the virtual camera class.
/// </summary>
static class PipelineDelegatesWrap
{
#pragma warning disable CA2255 // the registry is filled when the game assembly loads
    [ModuleInitializer]
    internal static void BindToLua()
    {
        DelegateFactory.Register<VirtualCamera.CreatePipelineDelegate>(static (f, self) =>
            self is null ? (v, n) => f.Invoke<VirtualCamera, string, Transform>(v, n)!
                         : (v, n) => f.Invoke<LuaTable, VirtualCamera, string, Transform>(self, v, n)!);
        DelegateFactory.Register<VirtualCamera.DestroyPipelineDelegate>(static (f, self) =>
            self is null ? go => f.Call(go) : go => f.Call(self, go));
        LuaBinder.Provide("CreatePipelineDelegate", static s => s.RegDelegateFactory<VirtualCamera.CreatePipelineDelegate>("CreatePipelineDelegate"));
        LuaBinder.Provide("DestroyPipelineDelegate", static s => s.RegDelegateFactory<VirtualCamera.DestroyPipelineDelegate>("DestroyPipelineDelegate"));
    }
#pragma warning restore CA2255
}
