using Assets.Scripts.ZvSDK;
using Engine;
using LuaBridge;
using Sdk;
using static WrapKit;

/// <summary>The registrations of the platform services' facade and the share capture, supplied to the registry by name (see <see cref="BindOrder"/>).</summary>
public static class PlatformServicesWraps
{
    public static void ProvideAll()
    {
        LuaBinder.Provide("CaptureSceneComonent", CaptureSceneComonentWrap.Register, typeof(CaptureSceneComonent));
        LuaBinder.Provide("SdkComonent", SdkComonentWrap.Register, typeof(SdkComonent));
    }
}
