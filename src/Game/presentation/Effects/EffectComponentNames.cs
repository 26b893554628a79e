using System.Runtime.CompilerServices;
using CoreFoundation.Managers;
using GameWorld.Tool.Components;

/// <summary>
/// Scene-effect components without a script view of their own that scripts may still add or look up by name:
/// the waved water, the illumination pulse, the cloud shadow, the image-effect chain and its sample switch.
/// </summary>
static class EffectComponentNames
{
#pragma warning disable CA2255 // the component names are known when the game assembly loads
    [ModuleInitializer]
    internal static void Add()
    {
        ComponentTypes.Add(typeof(GerstnerWavesScript));
        ComponentTypes.Add(typeof(IllumComonent));
        ComponentTypes.Add(typeof(CloudShadow));
        ComponentTypes.Add(typeof(ImageEffectProcessor));
        ComponentTypes.Add(typeof(ImageEffectSwitch));
    }
#pragma warning restore CA2255
}
