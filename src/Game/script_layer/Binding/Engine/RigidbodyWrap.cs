/*
 * Registers Rigidbody for Lua as a class based on Component: movement, forces, sleeping and the
 * physical properties. Functions find the body in stack slot 1 and their arguments from slot 2 on,
 * and return the number of results they leave for Lua, here 0 throughout. AddForce and AddTorque
 * share Force, which sorts out the overload and then calls the engine method it was given.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="Rigidbody"/>.</summary>
static class RigidbodyWrap
{
    // AddForce(v), AddForce(v, mode)
    static int Force(LuaState s, nint L, string name, Action<Rigidbody, Vector3, ForceMode> apply)
    {
        // The count includes the body in slot 1, so 2 means one script argument and 3 means two.
        int n = Top(L);
        // The short form supplies ForceMode.Force itself, so the callback needs just one
        // signature.
        if (n == 2 && s.IsType(L, 2, typeof(Vector3))) { apply(Self<Rigidbody>(s, L), s.CheckVector3(L, 2), ForceMode.Force); return 0; }
        if (n == 3 && s.CheckTypes(L, 2, typeof(Vector3), typeof(ForceMode)))
        {
            // CheckTypes has already matched slot 3 to ForceMode; the value is then read as an
            // integer and cast.
            apply(Self<Rigidbody>(s, L), s.CheckVector3(L, 2), (ForceMode)LuaState.CheckInteger(L, 3));
            return 0;
        }
        // Reached when neither the count nor the types fit an overload; nothing has been applied
        // to the body by then.
        throw LuaState.InvalidArguments("Engine.Rigidbody", name);
    }

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(Rigidbody), typeof(Component));
        // The expected count of 2 is the body plus one argument; Sleep and WakeUp expect 1, the
        // body alone.
        s.RegFunction("MovePosition", static (st, L) => { LuaState.CheckArgsCount(L, 2); Self<Rigidbody>(st, L).MovePosition(st.CheckVector3(L, 2)); return 0; });
        s.RegFunction("MoveRotation", static (st, L) => { LuaState.CheckArgsCount(L, 2); Self<Rigidbody>(st, L).MoveRotation(st.CheckQuaternion(L, 2)); return 0; });
        // The string only names the function in the error message; the lambda decides which engine
        // method runs, so the two must be kept in step.
        s.RegFunction("AddForce", static (st, L) => Force(st, L, "AddForce", static (r, v, m) => r.AddForce(v, m)));
        s.RegFunction("AddTorque", static (st, L) => Force(st, L, "AddTorque", static (r, v, m) => r.AddTorque(v, m)));
        s.RegFunction("Sleep", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<Rigidbody>(st, L).Sleep(); return 0; });
        s.RegFunction("WakeUp", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<Rigidbody>(st, L).WakeUp(); return 0; });
        Var<Rigidbody>(s, "velocity", static (st, L, r) => st.Push(L, r.velocity), static (st, L, r) => r.velocity = st.CheckVector3(L, 2));
        Var<Rigidbody>(s, "angularVelocity", static (st, L, r) => st.Push(L, r.angularVelocity), static (st, L, r) => r.angularVelocity = st.CheckVector3(L, 2));
        Var<Rigidbody>(s, "useGravity", static (st, L, r) => PushBool(L, r.useGravity), static (st, L, r) => r.useGravity = LuaState.CheckBoolean(L, 2));
        Var<Rigidbody>(s, "isKinematic", static (st, L, r) => PushBool(L, r.isKinematic), static (st, L, r) => r.isKinematic = LuaState.CheckBoolean(L, 2));
        Var<Rigidbody>(s, "drag", static (st, L, r) => PushNumber(L, r.drag), static (st, L, r) => r.drag = LuaState.CheckFloat(L, 2));
        Var<Rigidbody>(s, "angularDrag", static (st, L, r) => PushNumber(L, r.angularDrag), static (st, L, r) => r.angularDrag = LuaState.CheckFloat(L, 2));
        Var<Rigidbody>(s, "mass", static (st, L, r) => PushNumber(L, r.mass), static (st, L, r) => r.mass = LuaState.CheckFloat(L, 2));
        Var<Rigidbody>(s, "detectCollisions", static (st, L, r) => PushBool(L, r.detectCollisions), static (st, L, r) => r.detectCollisions = LuaState.CheckBoolean(L, 2));
        Var<Rigidbody>(s, "position", static (st, L, r) => st.Push(L, r.position), static (st, L, r) => r.position = st.CheckVector3(L, 2));
        Var<Rigidbody>(s, "rotation", static (st, L, r) => st.Push(L, r.rotation), static (st, L, r) => r.rotation = st.CheckQuaternion(L, 2));
        s.EndClass();
    }
}
