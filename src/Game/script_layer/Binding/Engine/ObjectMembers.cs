/*
 * Supplies members of the engine's root Object class to wrapped classes, which don't get it as a
 * script base. Register adds name and GetInstanceID to a class, while the other four are callbacks
 * that a wrapper registers itself where it wants them. Those take the object from slot 1 as a
 * plain argument, so obj:Destroy() and GameObject.Destroy(obj) reach them alike.
 */
using LuaBridge;
using static WrapKit;
using EObject = Engine.Object;

/// <summary>Members of the engine's root object class, repeated on each wrapped class that derives from it.</summary>
static class ObjectMembers
{
    /// <summary>
    /// Call it between the wrapper's BeginClass and EndClass, since it adds to the class being
    /// built. T is the wrapped type, which Self&lt;T&gt; then fetches from slot 1.
    /// </summary>
    public static void Register<T>(LuaState s) where T : EObject
    {
        Var<T>(s, "name", static (st, L, o) => LuaState.PushString(L, o.name), static (st, L, o) => o.name = st.CheckString(L, 2));
        s.RegFunction("GetInstanceID", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 1);
            PushNumber(L, Self<T>(st, L).GetInstanceID());
            return 1;
        });
    }

    /// <summary>Destroy(obj [, delay]): deferred to the end of the frame.</summary>
    public static int Destroy(LuaState s, nint L)
    {
        int n = Top(L);
        // The count includes the object: Destroy(obj) is 1 value, Destroy(obj, 2.5) is 2 and
        // passes 2.5 as the delay.
        if (n == 1) { EObject.Destroy(s.CheckObject<EObject>(L, 1)); return 0; }
        if (n == 2) { EObject.Destroy(s.CheckObject<EObject>(L, 1), LuaState.CheckFloat(L, 2)); return 0; }
        throw LuaState.InvalidArguments("Engine.Object", "Destroy");
    }

    public static int DestroyImmediate(LuaState s, nint L)
    {
        // Takes no delay, unlike Destroy, so a second value fails the count.
        LuaState.CheckArgsCount(L, 1);
        EObject.DestroyImmediate(s.CheckObject<EObject>(L, 1));
        return 0;
    }

    public static int DontDestroyOnLoad(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        EObject.DontDestroyOnLoad(s.CheckObject<EObject>(L, 1));
        return 0;
    }

    /// <summary>
    /// Instantiate(original), (original, parent), (original, parent, worldSpace), (original, position,
    /// rotation), (original, position, rotation, parent).
    /// </summary>
    public static int Instantiate(LuaState s, nint L)
    {
        int n = Top(L);
        // Read before an overload is chosen, since all of them need it; null stops at the next
        // line.
        EObject? original = s.CheckObject<EObject>(L, 1);
        if (original is null) throw new ArgumentException("The Object you want to instantiate is null.");
        EObject clone;
        // Count alone can't pick the overload: with 3 values, Transform and bool mean parent and
        // worldSpace, while Vector3 and Quaternion mean position and rotation. A position without
        // a rotation fits no test and reaches the throw.
        if (n == 1) clone = EObject.Instantiate(original);
        else if (n == 2 && s.IsType(L, 2, typeof(Engine.Transform)))
            clone = EObject.Instantiate(original, s.CheckObject<Engine.Transform>(L, 2));
        else if (n == 3 && s.IsType(L, 2, typeof(Engine.Transform)) && s.IsType(L, 3, typeof(bool)))
            clone = EObject.Instantiate(original, s.CheckObject<Engine.Transform>(L, 2), LuaState.CheckBoolean(L, 3));
        else if (n == 3 && s.IsType(L, 2, typeof(Engine.Vector3)) && s.IsType(L, 3, typeof(Engine.Quaternion)))
            clone = EObject.Instantiate(original, s.CheckVector3(L, 2), s.CheckQuaternion(L, 3));
        else if (n == 4 && s.IsType(L, 2, typeof(Engine.Vector3)) && s.IsType(L, 3, typeof(Engine.Quaternion)) && s.IsType(L, 4, typeof(Engine.Transform)))
            clone = EObject.Instantiate(original, s.CheckVector3(L, 2), s.CheckQuaternion(L, 3), s.CheckObject<Engine.Transform>(L, 4));
        else throw LuaState.InvalidArguments("Engine.Object", "Instantiate");
        s.PushObject(L, clone);
        return 1;
    }
}
