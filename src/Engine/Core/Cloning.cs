/*
 * Clones a component or game object in two passes, and hands any other object to its own
 * CloneAsset. CreateCopies first builds the inactive hierarchy and records each original with its
 * copy in a map. CopyFields then fills the components, with Remap using the finished map to
 * redirect references. Only after the root is placed does Lifecycle.RefreshActive bring the copy
 * to life.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies of objects. A game object is copied with its whole hierarchy and components; component fields are
/// copied by a per-class field list, and references to objects inside the copied hierarchy are pointed at their
/// copies (also inside arrays and lists). References to anything else (assets, other objects) are shared.
/// Script fields are copied when public or marked <see cref="SerializeField"/>; engine components copy all their
/// fields except those marked <see cref="NonSerializedAttribute"/>. Delegates are never copied.
/// Awake and OnEnable of the copies run once the whole copy exists.
/// </summary>
internal static class Cloning
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    internal static Object Clone(Object original, Transform? parent, bool worldSpace, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original._destroyed) throw new ArgumentException("The object to instantiate was destroyed.", nameof(original));
        GameObject? sourceObject = original switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (sourceObject is null) return original.CloneAsset();

        // Keys are compared by identity, so any equality defined by Object plays no part in the
        // lookup.
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var root = CreateCopies(sourceObject, map);
        root.name = sourceObject.name + "(Clone)";
        // Needs the complete map: a field may point to a component created later in the hierarchy.
        // Transforms are left out because CreateCopies has already set their pose and parents.
        foreach (var (from, to) in map)
            if (from is Component source && to is Component copy && source is not Transform) CopyFields(source, copy, map);

        var rt = root.transform;
        var st = sourceObject.transform;
        if (position is not null)
        {
            // Parenting comes first so that the pose given by the caller is applied last, in world
            // space. Without a rotation the copy gets identity, not the original's rotation.
            if (parent is not null) rt.SetParent(parent, false);
            rt.SetPositionAndRotation(position.Value, rotation ?? Quaternion.identity);
        }
        else if (parent is not null)
        {
            if (worldSpace)
            {
                // The copy takes the source's world pose and scale while it has no parent, then
                // joins the parent with its world pose kept.
                rt.SetPositionAndRotation(st.position, st.rotation);
                rt.localScale = st.lossyScale;
                rt.SetParent(parent, true);
            }
            else rt.SetParent(parent, false);
        }
        // Set through the field, so nothing reacts until RefreshActive runs with fields, pose and
        // parent all in place.
        root._activeSelf = sourceObject._activeSelf;
        Lifecycle.RefreshActive(root);
        // Cloning a component copies its whole game object but returns the matching component on
        // the copy.
        return map[original];
    }

    static GameObject CreateCopies(GameObject source, Dictionary<Object, Object> map)
    {
        var copy = new GameObject(source.name);
        // Keeps the copy inactive while components are attached and their fields are still empty.
        copy._activeSelf = false;
        copy._activeInHierarchy = false;
        copy.layer = source.layer;
        copy.tag = source.tag;
        copy.isStatic = source.isStatic;
        copy.hideFlags = source.hideFlags;
        map[source] = copy;
        map[source.transform] = copy.transform;
        var t = copy.transform;
        var s = source.transform;
        t.SetLocalPositionAndRotation(s.localPosition, s.localRotation);
        t.localScale = s.localScale;
        foreach (var c in source._components)
        {
            // Skipped components get no map entry, so references to them are not redirected.
            if (c is Transform || c._destroyed) continue;
            // Needs a parameterless constructor, public or not; a component type without one makes
            // the clone throw.
            var made = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // FieldsOf stops before Behaviour, so this flag would otherwise be lost; the property
            // setter would also notify Lifecycle too early.
            if (c is Behaviour b) ((Behaviour)made)._enabled = b._enabled;
            copy.AttachComponent(made);
            map[c] = made;
        }
        foreach (var child in s._children)
        {
            if (child._destroyed) continue;
            var childCopy = CreateCopies(child.gameObject, map);
            childCopy._activeSelf = child.gameObject._activeSelf;
            var ct = childCopy.transform;
            var local = (ct.localPosition, ct.localRotation, ct.localScale);
            ct.SetParent(t, false);
            ct.SetLocalPositionAndRotation(local.localPosition, local.localRotation);
            ct.localScale = local.localScale;
        }
        return copy;
    }

    internal static void CopyFields(Component source, Component target, Dictionary<Object, Object> map)
    {
        foreach (var field in FieldsOf(source.GetType()))
            field.SetValue(target, Remap(field.GetValue(source), map));
    }

    /// <summary>
    /// Arrays and lists are rebuilt, nested ones too: a list holding a copied child and an outside
    /// asset becomes a new list with the child's copy and the same asset. Other reference types,
    /// such as dictionaries, stay shared with the original.
    /// </summary>
    static object? Remap(object? value, Dictionary<Object, Object> map)
    {
        switch (value)
        {
            case null: return null;
            case Object o: return map.TryGetValue(o, out var copy) ? copy : o;
            case Array array:
            {
                var result = (Array)array.Clone();
                // Array.Clone has already copied value-type elements, so only reference elements
                // need a visit.
                if (!array.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < result.Length; i++) result.SetValue(Remap(result.GetValue(i), map), i);
                return result;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var result = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) result.Add(Remap(item, map));
                return result;
            }
            default: return value;
        }
    }

    internal static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        bool script = typeof(GameBehaviour).IsAssignableFrom(t);
        var fields = new List<FieldInfo>();
        // Climbs class by class because reflection on a derived type leaves out the private fields
        // of its bases. It stops at the engine's base classes, so their own state is not copied
        // over the new object's.
        for (var x = t; x is not null && x != typeof(GameBehaviour) && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(Object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields of scripts keep what the copy's constructor gave them.
                if (f.IsInitOnly && script) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (script && !f.IsPublic && !f.IsDefined(typeof(SerializeField), false)) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
