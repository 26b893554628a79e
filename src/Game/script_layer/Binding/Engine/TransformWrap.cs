/*
 * Registers Transform for Lua as a class based on Component: hierarchy, movement, rotation and
 * conversion between local and world space. Functions with one form are inline lambdas that check
 * the exact argument count. Those with several forms are methods that test the count and then the
 * types, run the first form that fits and otherwise throw InvalidArguments. In all of them slot 1
 * holds the transform, script arguments start at slot 2, and the return value is the number of
 * results pushed.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="Transform"/>.</summary>
static class TransformWrap
{
    /// <summary>
    /// The type name that the overloaded functions put into their InvalidArguments errors.
    /// </summary>
    const string Full = "Engine.Transform";

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(Transform), typeof(Component));
        s.RegFunction("SetParent", SetParent);
        s.RegFunction("Find", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            st.PushObject(L, Self<Transform>(st, L).Find(st.CheckString(L, 2)));
            return 1;
        });
        s.RegFunction("GetChild", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            // The index goes to the engine unchanged, with no shift for Lua's habit of counting
            // from 1.
            st.PushObject(L, Self<Transform>(st, L).GetChild(LuaState.CheckInteger(L, 2)));
            return 1;
        });
        s.RegFunction("LookAt", LookAt);
        s.RegFunction("Rotate", Rotate);
        s.RegFunction("RotateAround", static (st, L) =>
        {
            // Four slots are the transform, two vectors and the angle as a float.
            LuaState.CheckArgsCount(L, 4);
            Self<Transform>(st, L).RotateAround(st.CheckVector3(L, 2), st.CheckVector3(L, 3), LuaState.CheckFloat(L, 4));
            return 0;
        });
        s.RegFunction("Translate", Translate);
        // Point builds a separate function for each of these six names; the string must match the
        // registered name, since it is what the error message shows.
        s.RegFunction("TransformPoint", Point(static (t, v) => t.TransformPoint(v), "TransformPoint"));
        s.RegFunction("InverseTransformPoint", Point(static (t, v) => t.InverseTransformPoint(v), "InverseTransformPoint"));
        s.RegFunction("TransformDirection", Point(static (t, v) => t.TransformDirection(v), "TransformDirection"));
        s.RegFunction("InverseTransformDirection", Point(static (t, v) => t.InverseTransformDirection(v), "InverseTransformDirection"));
        s.RegFunction("TransformVector", Point(static (t, v) => t.TransformVector(v), "TransformVector"));
        s.RegFunction("InverseTransformVector", Point(static (t, v) => t.InverseTransformVector(v), "InverseTransformVector"));
        s.RegFunction("SetPositionAndRotation", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 3);
            Self<Transform>(st, L).SetPositionAndRotation(st.CheckVector3(L, 2), st.CheckQuaternion(L, 3));
            return 0;
        });
        s.RegFunction("GetSiblingIndex", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 1);
            PushNumber(L, Self<Transform>(st, L).GetSiblingIndex());
            return 1;
        });
        s.RegFunction("SetSiblingIndex", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            Self<Transform>(st, L).SetSiblingIndex(LuaState.CheckInteger(L, 2));
            return 0;
        });
        s.RegFunction("SetAsFirstSibling", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<Transform>(st, L).SetAsFirstSibling(); return 0; });
        s.RegFunction("SetAsLastSibling", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<Transform>(st, L).SetAsLastSibling(); return 0; });
        s.RegFunction("DetachChildren", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<Transform>(st, L).DetachChildren(); return 0; });
        s.RegFunction("IsChildOf", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            // A null parent is refused here, so IsChildOf always receives a transform.
            var parent = st.CheckObject<Transform>(L, 2) ?? throw LuaState.ArgError(L, 2, "Engine.Transform expected, got nil");
            PushBool(L, Self<Transform>(st, L).IsChildOf(parent));
            return 1;
        });

        Var<Transform>(s, "position", static (st, L, t) => st.Push(L, t.position), static (st, L, t) => t.position = st.CheckVector3(L, 2));
        Var<Transform>(s, "localPosition", static (st, L, t) => st.Push(L, t.localPosition), static (st, L, t) => t.localPosition = st.CheckVector3(L, 2));
        Var<Transform>(s, "eulerAngles", static (st, L, t) => st.Push(L, t.eulerAngles), static (st, L, t) => t.eulerAngles = st.CheckVector3(L, 2));
        Var<Transform>(s, "localEulerAngles", static (st, L, t) => st.Push(L, t.localEulerAngles), static (st, L, t) => t.localEulerAngles = st.CheckVector3(L, 2));
        Var<Transform>(s, "right", static (st, L, t) => st.Push(L, t.right), static (st, L, t) => t.right = st.CheckVector3(L, 2));
        Var<Transform>(s, "up", static (st, L, t) => st.Push(L, t.up), static (st, L, t) => t.up = st.CheckVector3(L, 2));
        Var<Transform>(s, "forward", static (st, L, t) => st.Push(L, t.forward), static (st, L, t) => t.forward = st.CheckVector3(L, 2));
        Var<Transform>(s, "rotation", static (st, L, t) => st.Push(L, t.rotation), static (st, L, t) => t.rotation = st.CheckQuaternion(L, 2));
        Var<Transform>(s, "localRotation", static (st, L, t) => st.Push(L, t.localRotation), static (st, L, t) => t.localRotation = st.CheckQuaternion(L, 2));
        Var<Transform>(s, "localScale", static (st, L, t) => st.Push(L, t.localScale), static (st, L, t) => t.localScale = st.CheckVector3(L, 2));
        // Registered without a setter; scripts change the scale through localScale.
        Var<Transform>(s, "lossyScale", static (st, L, t) => st.Push(L, t.lossyScale));
        // This setter takes its value directly from CheckObject, whereas the SetParent function
        // first tests the type of slot 2 to pick an overload.
        Var<Transform>(s, "parent", static (st, L, t) => st.PushObject(L, t.parent), static (st, L, t) => t.parent = st.CheckObject<Transform>(L, 2));
        Var<Transform>(s, "root", static (st, L, t) => st.PushObject(L, t.root));
        Var<Transform>(s, "childCount", static (st, L, t) => PushNumber(L, t.childCount));
        Var<Transform>(s, "hasChanged", static (st, L, t) => PushBool(L, t.hasChanged), static (st, L, t) => t.hasChanged = LuaState.CheckBoolean(L, 2));
        s.EndClass();
    }

    // SetParent(parent), SetParent(parent, worldPositionStays)
    static int SetParent(LuaState s, nint L)
    {
        // The transform itself is counted, so 2 is the form with just a parent and 3 adds the
        // boolean.
        int n = Top(L);
        if (n == 2 && s.IsType(L, 2, typeof(Transform)))
        {
            Self<Transform>(s, L).SetParent(s.CheckObject<Transform>(L, 2));
            return 0;
        }
        // Slot 3 must be a real boolean; a number there matches no form and ends in the error
        // below.
        if (n == 3 && s.IsType(L, 2, typeof(Transform)) && s.IsType(L, 3, typeof(bool)))
        {
            Self<Transform>(s, L).SetParent(s.CheckObject<Transform>(L, 2), LuaState.CheckBoolean(L, 3));
            return 0;
        }
        throw LuaState.InvalidArguments(Full, "SetParent");
    }

    // LookAt(target), LookAt(target, worldUp), LookAt(position), LookAt(position, worldUp)
    static int LookAt(LuaState s, nint L)
    {
        int n = Top(L);
        // True only for three slots with a vector in the last, so a third argument of another type
        // skips the whole block and reaches the error.
        bool up = n == 3 && s.IsType(L, 3, typeof(Vector3));
        if (n == 2 || up)
        {
            var t = Self<Transform>(s, L);
            // Without an explicit up vector the engine call gets Vector3.up, so one call per
            // target kind covers both forms.
            Vector3 worldUp = up ? s.CheckVector3(L, 3) : Vector3.up;
            if (s.IsType(L, 2, typeof(Vector3))) { t.LookAt(s.CheckVector3(L, 2), worldUp); return 0; }
            // The userdata test comes first so that a string or number in slot 2 falls through to
            // the overload error and never reaches CheckObject. The pattern also drops a null
            // result.
            if (lua_isuserdata(L, 2) && s.CheckObject<Transform>(L, 2) is { } target) { t.LookAt(target, worldUp); return 0; }
        }
        throw LuaState.InvalidArguments(Full, "LookAt");
    }

    // Rotate(eulers [, space]), Rotate(x, y, z [, space]), Rotate(axis, angle [, space])
    static int Rotate(LuaState s, nint L)
    {
        int n = Top(L);
        var num = typeof(float);
        var v3 = typeof(Vector3);
        if (n == 2 && s.IsType(L, 2, v3)) { Self<Transform>(s, L).Rotate(s.CheckVector3(L, 2)); return 0; }
        // Three slots fit two forms, vector with space and vector with angle, so only the type of
        // slot 3 separates them. Space is tested first and wins if a value passes both tests.
        if (n == 3 && s.CheckTypes(L, 2, v3, typeof(Space))) { Self<Transform>(s, L).Rotate(s.CheckVector3(L, 2), (Space)LuaState.CheckInteger(L, 3)); return 0; }
        if (n == 3 && s.CheckTypes(L, 2, v3, num)) { Self<Transform>(s, L).Rotate(s.CheckVector3(L, 2), LuaState.CheckFloat(L, 3)); return 0; }
        // Four slots are also ambiguous: Rotate(axis, 90, space) has a vector in slot 2 and stops
        // here, while Rotate(0, 90, 0) has a number there and goes on to the next test.
        if (n == 4 && s.CheckTypes(L, 2, v3, num, typeof(Space)))
        {
            Self<Transform>(s, L).Rotate(s.CheckVector3(L, 2), LuaState.CheckFloat(L, 3), (Space)LuaState.CheckInteger(L, 4));
            return 0;
        }
        // With n at 4 the last condition is true without looking at slot 5, which holds no
        // argument then; with 5 that slot must be a Space.
        if ((n == 4 || n == 5) && s.CheckTypes(L, 2, num, num, num) && (n == 4 || s.IsType(L, 5, typeof(Space))))
        {
            // A missing space means Space.Self, the transform's own axes.
            Space space = n == 5 ? (Space)LuaState.CheckInteger(L, 5) : Space.Self;
            Self<Transform>(s, L).Rotate(LuaState.CheckFloat(L, 2), LuaState.CheckFloat(L, 3), LuaState.CheckFloat(L, 4), space);
            return 0;
        }
        throw LuaState.InvalidArguments(Full, "Rotate");
    }

    // Translate(v [, space | relativeTo]), Translate(x, y, z [, space])
    static int Translate(LuaState s, nint L)
    {
        // Two slots are a vector alone, three add a space or another transform, four or five are
        // separate coordinates with an optional space.
        int n = Top(L);
        var num = typeof(float);
        if (n == 2 && s.IsType(L, 2, typeof(Vector3))) { Self<Transform>(s, L).Translate(s.CheckVector3(L, 2)); return 0; }
        if (n == 3 && s.CheckTypes(L, 2, typeof(Vector3), typeof(Space)))
        {
            Self<Transform>(s, L).Translate(s.CheckVector3(L, 2), (Space)LuaState.CheckInteger(L, 3));
            return 0;
        }
        // The same count as the form above, told apart by slot 3: a Transform there makes the
        // movement relative to that object.
        if (n == 3 && s.CheckTypes(L, 2, typeof(Vector3), typeof(Transform)))
        {
            Self<Transform>(s, L).Translate(s.CheckVector3(L, 2), s.CheckObject<Transform>(L, 3));
            return 0;
        }
        // Translate(1, 0, 0) has n = 4 and moves along the transform's own axes; a fifth slot with
        // a Space overrides that.
        if ((n == 4 || n == 5) && s.CheckTypes(L, 2, num, num, num) && (n == 4 || s.IsType(L, 5, typeof(Space))))
        {
            Space space = n == 5 ? (Space)LuaState.CheckInteger(L, 5) : Space.Self;
            Self<Transform>(s, L).Translate(LuaState.CheckFloat(L, 2), LuaState.CheckFloat(L, 3), LuaState.CheckFloat(L, 4), space);
            return 0;
        }
        throw LuaState.InvalidArguments(Full, "Translate");
    }

    // f(v) or f(x, y, z): a point, direction or vector mapped between local and world space
    static LuaCSFunction Point(Func<Transform, Vector3, Vector3> map, string name) => (s, L) =>
    {
        // Runs at each call from Lua, while map and name were captured once when Point was called
        // at registration.
        int n = Top(L);
        Vector3 v;
        // Both forms end in the same vector v: f(v) has 2 slots, f(1, 2, 3) has 4 and is packed
        // into a new Vector3. Three slots match neither.
        if (n == 2 && s.IsType(L, 2, typeof(Vector3))) v = s.CheckVector3(L, 2);
        else if (n == 4 && s.CheckTypes(L, 2, typeof(float), typeof(float), typeof(float)))
            v = new Vector3(LuaState.CheckFloat(L, 2), LuaState.CheckFloat(L, 3), LuaState.CheckFloat(L, 4));
        else throw LuaState.InvalidArguments(Full, name);
        // The transform is fetched only after the arguments have been accepted, and the mapped
        // vector is the single result.
        s.Push(L, map(Self<Transform>(s, L), v));
        return 1;
    };

    /// <summary>
    /// Compares the slot's type tag with the one for userdata, so nil, tables, strings and numbers
    /// give false and no conversion is tried.
    /// </summary>
    static bool lua_isuserdata(nint L, int idx) => LuaBridge.Native.LuaApi.lua_type(L, idx) == LuaBridge.Native.LuaTypes.UserData;
}
