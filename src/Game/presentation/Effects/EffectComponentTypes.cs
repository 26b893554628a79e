using System.Runtime.CompilerServices;

/// <summary>
/// The scene-effect components that scripts may add or look up by name (AddComponent("SkyGradualchange")):
/// they have no script view of their own; the scene proxy drives them.
/// </summary>
static class EffectComponentTypes
{
#pragma warning disable CA2255 // the component names are known when the game assembly loads
    [ModuleInitializer]
    internal static void Add()
    {
        ComponentTypes.Add(typeof(SkyGradualchange));
        ComponentTypes.Add(typeof(RotateHidden));
        ComponentTypes.Add(typeof(CameraDragComonent));
    }
#pragma warning restore CA2255
}
