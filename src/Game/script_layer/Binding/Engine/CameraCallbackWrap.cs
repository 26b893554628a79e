using System.Runtime.CompilerServices;
using Engine;
using LuaBridge;

/// <summary>
/// The delegate factory "CameraCallback": a script makes a camera-moment handler from a function (and an optional
/// self table) and adds it to <c>Camera.onPreCull</c>, <c>onPreRender</c> or <c>onPostRender</c>.
/// </summary>
static class CameraCallbackWrap
{
#pragma warning disable CA2255 // the registry is filled when the game assembly loads
    [ModuleInitializer]
    internal static void BindToLua()
    {
        DelegateFactory.Register<Camera.CameraCallback>(static (f, self) =>
            self is null ? cam => f.Call(cam) : cam => f.Call(self, cam));
        LuaBinder.Provide("CameraCallback", static s => s.RegDelegateFactory<Camera.CameraCallback>("CameraCallback"));
    }
#pragma warning restore CA2255
}
