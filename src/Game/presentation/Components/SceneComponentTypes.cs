using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// The small scene components and the engine's particle types, nameable by the scripts and by documents
/// (AddComponent("MeshRenderSetting"), GetComponent("ParticleSystem")).
/// </summary>
static class SceneComponentTypes
{
#pragma warning disable CA2255 // the component names are known when the game assembly loads
    [ModuleInitializer]
    internal static void Add()
    {
        ComponentTypes.Add(typeof(ParticleSystem));
        ComponentTypes.Add(typeof(ParticleSystemRenderer));
        ComponentTypes.Add(typeof(SkinnedMeshRenderer));
        ComponentTypes.Add(typeof(MeshRenderSetting));
        ComponentTypes.Add(typeof(StaticBatch));
        ComponentTypes.Add(typeof(GameWorld.Tool.Components.DrawGizmosComonent));
        ComponentTypes.Add(typeof(GameWorld.Tool.Components.voxGroupComonent));
        ComponentTypes.Add(typeof(DesignTools.DotValue));
    }
#pragma warning restore CA2255
}
