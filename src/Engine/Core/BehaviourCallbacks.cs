/*
 * Works out by reflection which engine callbacks a script class really overrides and returns them
 * as flags. For answers from a per-type cache and runs Scan on a miss; Scan matches methods by
 * name through ByName and by signature through HasParameters.
 */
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

    /// <summary>
    /// The flag names double as method names, so a flag must be spelled exactly like its callback
    /// or Scan will not find it.
    /// </summary>
    static readonly Dictionary<string, BehaviourCallbacks> ByName =
        Enum.GetValues<BehaviourCallbacks>().Where(f => f != BehaviourCallbacks.None).ToDictionary(f => f.ToString());

    // One pass over the class's methods (a look-up per callback name costs a query of its own each). A callback
    // counts when the class's most derived method of that name and signature overrides the engine's.
    static BehaviourCallbacks Scan(Type type)
    {
        var chosen = new Dictionary<BehaviourCallbacks, MethodInfo>();
        foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (method.IsGenericMethodDefinition || !ByName.TryGetValue(method.Name, out var flag) || !HasParameters(method, flag)) continue;
            // Reflection can return both a base method and one that hides it, in no promised
            // order, so the most derived one is kept.
            if (!chosen.TryGetValue(flag, out var before) || method.DeclaringType!.IsSubclassOf(before.DeclaringType!))
                chosen[flag] = method;
        }
        var result = BehaviourCallbacks.None;
        // The base definition must belong to GameBehaviour: a method that hides Update with "new"
        // has itself as base definition and is not counted.
        foreach (var (flag, method) in chosen)
            if (method.DeclaringType != typeof(GameBehaviour) && method.GetBaseDefinition().DeclaringType == typeof(GameBehaviour))
                result |= flag;
        return result;
    }

    /// <summary>
    /// Overloads with other parameters share the name but are not the callback, for example an
    /// Update that takes a float.
    /// </summary>
    static bool HasParameters(MethodInfo method, BehaviourCallbacks flag)
    {
        var parameters = method.GetParameters();
        return flag switch
        {
            BehaviourCallbacks.OnApplicationPause or BehaviourCallbacks.OnApplicationFocus =>
                parameters.Length == 1 && parameters[0].ParameterType == typeof(bool),
            BehaviourCallbacks.OnRenderImage =>
                parameters.Length == 2 && parameters[0].ParameterType == typeof(RenderTexture) && parameters[1].ParameterType == typeof(RenderTexture),
            _ => parameters.Length == 0,
        };
    }
}
