using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which engine callbacks a script class overrides, found once per class.</summary>
[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    Awake = 1 << 0, OnEnable = 1 << 1, Start = 1 << 2, FixedUpdate = 1 << 3, Update = 1 << 4, LateUpdate = 1 << 5,
    OnDisable = 1 << 6, OnDestroy = 1 << 7, OnApplicationPause = 1 << 8, OnApplicationFocus = 1 << 9, OnApplicationQuit = 1 << 10, OnGUI = 1 << 11,
    OnPreCull = 1 << 12, OnPreRender = 1 << 13, OnPostRender = 1 << 14, OnRenderImage = 1 << 15, OnWillRenderObject = 1 << 16,
}

internal static class BehaviourScan
{
    static readonly ConcurrentDictionary<Type, BehaviourCallbacks> Cache = new();

    public static BehaviourCallbacks For(Type type) => Cache.GetOrAdd(type, Scan);

    static BehaviourCallbacks Scan(Type type)
    {
        var result = BehaviourCallbacks.None;
        foreach (BehaviourCallbacks flag in Enum.GetValues<BehaviourCallbacks>())
        {
            if (flag == BehaviourCallbacks.None) continue;
            var parameters = flag is BehaviourCallbacks.OnApplicationPause or BehaviourCallbacks.OnApplicationFocus
                ? new[] { typeof(bool) }
                : flag == BehaviourCallbacks.OnRenderImage ? new[] { typeof(RenderTexture), typeof(RenderTexture) } : Type.EmptyTypes;
            var method = type.GetMethod(flag.ToString(), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(GameBehaviour) && method.DeclaringType != typeof(GameBehaviour))
                result |= flag;
        }
        return result;
    }
}
