/*
 * Calls methods by name on the behaviours of one game object, of its active subtree or of its
 * chain of parents. Send, Broadcast and Upwards choose the objects and pass each to Deliver, which
 * looks up a method per component with FindMethod and runs it with Call. Whether a method was
 * found travels back as a bool, which only decides if a missing receiver is logged. The lookup
 * cache is the only state kept between calls.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Messages by method name (SendMessage, BroadcastMessage); the method lookup is cached per class and name.</summary>
internal static class Messages
{
    /// <summary>
    /// The bool is part of the key because a name can resolve to a different overload with a value
    /// than without one. Misses are stored as null, so later sends skip the reflection too.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo?> Cache = new();

    internal static MethodInfo? FindMethod(Type type, string name, bool argument) =>
        Cache.GetOrAdd((type, name, argument), static key => Lookup(key.Item1, key.Item2, key.Item3));

    static MethodInfo? Lookup(Type type, string name, bool argument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Goes class by class from the most derived up, because reflection on a derived type does
        // not return its bases' private methods. The nearest class with a usable overload wins:
        // with a value, a derived Hit() is picked over a base Hit(int).
        for (var t = type; t is not null && t != typeof(Object); t = t.BaseType)
        {
            MethodInfo? zero = null, one = null;
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                int n = m.GetParameters().Length;
                if (n == 0) zero ??= m;
                else if (n == 1) one ??= m;
            }
            // A method with one parameter receives the value; without a value, a parameterless one is preferred.
            var pick = argument ? one ?? zero : zero ?? one;
            if (pick is not null) return pick;
        }
        return null;
    }

    internal static bool Call(Component target, MethodInfo method, object? value, bool hasValue)
    {
        var parameters = method.GetParameters();
        object?[]? args = null;
        if (parameters.Length == 1)
        {
            var p = parameters[0].ParameterType;
            // Without a value, a value-type parameter gets its default (0 for an int) and a
            // reference type gets null.
            object? arg = hasValue ? value : (p.IsValueType ? Activator.CreateInstance(p) : null);
            if (arg is not null && !p.IsInstanceOfType(arg))
            {
                Debug.LogError($"Failed to call function {method.Name} of class {target.GetType().Name}: the argument is a {arg.GetType().Name}, not a {p.Name}.");
                // Still counts as received, so the type error is not followed by one about a
                // missing receiver.
                return true;
            }
            args = [arg];
        }
        try { method.Invoke(target, args); }
        catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e, target); }
        return true;
    }

    static bool Deliver(GameObject go, string name, object? value, bool hasValue)
    {
        bool received = false;
        var components = go._components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c._destroyed || c is not GameBehaviour mb || !mb._awoken) continue;
            var method = FindMethod(c.GetType(), name, hasValue);
            if (method is null) continue;
            received |= Call(c, method, value, hasValue);
        }
        return received;
    }

    internal static void Send(GameObject go, string name, object? value, bool hasValue, SendMessageOptions options)
    {
        if (!Deliver(go, name, value, hasValue) && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {name} has no receiver!");
    }

    internal static void Broadcast(GameObject go, string name, object? value, bool hasValue, SendMessageOptions options)
    {
        if (!BroadcastWalk(go, name, value, hasValue) && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"BroadcastMessage {name} has no receiver!");
    }

    static bool BroadcastWalk(GameObject go, string name, object? value, bool hasValue)
    {
        if (go._destroyed || !go._activeInHierarchy) return false;
        bool received = Deliver(go, name, value, hasValue);
        // Copied after this object's own delivery, so children added by its handlers are included,
        // while handlers further down can reparent objects without disturbing the loop.
        var children = go.transform._children.ToArray();
        foreach (var child in children) received |= BroadcastWalk(child.gameObject, name, value, hasValue);
        return received;
    }

    internal static void Upwards(GameObject go, string name, object? value, bool hasValue, SendMessageOptions options)
    {
        bool received = false;
        // Starts at the object itself and, unlike the broadcast, does not skip inactive objects.
        for (var t = go.transform; t is not null; t = t._parent) received |= Deliver(t.gameObject, name, value, hasValue);
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {name} has no receiver!");
    }
}
