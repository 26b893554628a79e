using CameraRig;
using Engine;

/// <summary>The Lua base class of each wrapped camera-rig type (the engine's for the rest).</summary>
static class RigBases
{
    public static Type? Of(Type t) => t == typeof(VirtualCamera) ? typeof(VirtualCameraBase)
        : t == typeof(VirtualCameraBase) || t == typeof(RigBrain) ? typeof(GameBehaviour)
        : EngineBases.Of(t);
}
