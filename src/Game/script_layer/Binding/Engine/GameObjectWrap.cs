/*
 * Registers the script class for GameObject: creation, lookup, component access, the lifetime
 * functions from ObjectMembers, and properties. ComponentName and ComponentType turn a component
 * argument into a name or a Type; ComponentWrap calls them too, so a change to either reaches both
 * classes. Functions called on an object find it in slot 1, while New, CreatePrimitive, Find and
 * FindWithTag have no object and read their own argument there.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="GameObject"/>.</summary>
static class GameObjectWrap
{
    const string Full = "Engine.GameObject";

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(GameObject), null);
        s.RegFunction("New", New);
        s.RegFunction("CreatePrimitive", CreatePrimitive);
        s.RegFunction("SetActive", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            Self<GameObject>(st, L).SetActive(LuaState.CheckBoolean(L, 2));
            return 0;
        });
        s.RegFunction("GetComponent", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            // Passes the name on unresolved, unlike AddComponent, which needs a Type and throws
            // here when the name isn't known to ComponentTypes.
            st.PushObject(L, Self<GameObject>(st, L).GetComponent(ComponentName(st, L, 2, "GetComponent")));
            return 1;
        });
        s.RegFunction("GetComponentInChildren", static (st, L) =>
        {
            int n = Top(L);
            if (n is < 2 or > 3) throw LuaState.InvalidArguments(Full, "GetComponentInChildren");
            var go = Self<GameObject>(st, L);
            Type t = ComponentType(st, L, 2, "GetComponentInChildren");
            st.PushObject(L, go.GetComponentInChildren(t, n == 3 && LuaState.CheckBoolean(L, 3)));
            return 1;
        });
        s.RegFunction("AddComponent", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            var go = Self<GameObject>(st, L);
            st.PushObject(L, go.AddComponent(ComponentType(st, L, 2, "AddComponent")));
            return 1;
        });
        s.RegFunction("CompareTag", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            PushBool(L, Self<GameObject>(st, L).CompareTag(st.CheckString(L, 2)));
            return 1;
        });
        s.RegFunction("Find", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 1);
            // Called with a dot, not a colon: slot 1 is the name to look for, so the count is 1.
            st.PushObject(L, GameObject.Find(st.CheckString(L, 1)));
            return 1;
        });
        s.RegFunction("FindWithTag", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 1);
            st.PushObject(L, GameObject.FindWithTag(st.CheckString(L, 1)));
            return 1;
        });
        s.RegFunction("Destroy", ObjectMembers.Destroy);
        s.RegFunction("DestroyImmediate", ObjectMembers.DestroyImmediate);
        s.RegFunction("DontDestroyOnLoad", ObjectMembers.DontDestroyOnLoad);
        s.RegFunction("Instantiate", ObjectMembers.Instantiate);
        ObjectMembers.Register<GameObject>(s);
        Var<GameObject>(s, "transform", static (st, L, o) => st.PushObject(L, o.transform));
        Var<GameObject>(s, "layer", static (st, L, o) => PushNumber(L, o.layer), static (st, L, o) => o.layer = LuaState.CheckInteger(L, 2));
        Var<GameObject>(s, "tag", static (st, L, o) => LuaState.PushString(L, o.tag), static (st, L, o) => o.tag = st.CheckString(L, 2));
        // Reads activeSelf, not activeInHierarchy, and writes through SetActive, so it matches the
        // SetActive function and the activeSelf property below.
        Var<GameObject>(s, "active", static (st, L, o) => PushBool(L, o.activeSelf), static (st, L, o) => o.SetActive(LuaState.CheckBoolean(L, 2)));
        Var<GameObject>(s, "activeSelf", static (st, L, o) => PushBool(L, o.activeSelf));
        Var<GameObject>(s, "activeInHierarchy", static (st, L, o) => PushBool(L, o.activeInHierarchy));
        Var<GameObject>(s, "isStatic", static (st, L, o) => PushBool(L, o.isStatic), static (st, L, o) => o.isStatic = LuaState.CheckBoolean(L, 2));
        // Hands back the object itself, so a script can read gameObject without knowing whether it
        // holds a component or a game object.
        Var<GameObject>(s, "gameObject", static (st, L, o) => st.PushObject(L, o));
        s.EndClass();
    }

    // GameObject.New(), New(name)
    static int New(LuaState s, nint L)
    {
        // Count and type pick the constructor; New("a", "b") has n = 2, fits neither test and
        // reaches the throw.
        int n = Top(L);
        if (n == 0) { s.PushObject(L, new GameObject()); return 1; }
        if (n == 1 && s.IsType(L, 1, typeof(string))) { s.PushObject(L, new GameObject(s.CheckString(L, 1))); return 1; }
        throw LuaState.InvalidArguments(Full, "New");
    }

    // GameObject.CreatePrimitive(type): the engine's primitive by name ("Cube") or by number (Cube is 3)
    static int CreatePrimitive(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        PrimitiveType type;
        if (IsNumber(L, 1))
        {
            double d = LuaState.CheckNumber(L, 1);
            // The cast drops the fraction, so the next line also compares d with its floor: 3.5
            // casts to 3, a defined value, but 3.5 is not 3 and it throws. 3 passes both tests,
            // and 9 is whole but undefined, so it throws. NaN fails too, as it never equals
            // itself.
            type = (PrimitiveType)(int)d;
            if (d != Math.Floor(d) || !Enum.IsDefined(type)) throw NotAPrimitive(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else if (IsString(L, 1))
        {
            string name = s.CheckString(L, 1);
            // names only: Enum.TryParse would also take "3" or " Cube"
            if (!PrimitiveNames.TryGetValue(name, out type)) throw NotAPrimitive("\"" + name + "\"");
        }
        else throw LuaState.InvalidArguments(Full, "CreatePrimitive");
        s.PushObject(L, GameObject.CreatePrimitive(type));
        return 1;
    }

    /// <summary>
    /// Built once from the enum itself. The ordinal comparer makes case count: "Cube" is found,
    /// "cube" is not. Two enum members with the same value would give the same ToString key, and
    /// ToDictionary would throw on it.
    /// </summary>
    static readonly Dictionary<string, PrimitiveType> PrimitiveNames =
        Enum.GetValues<PrimitiveType>().ToDictionary(static t => t.ToString(), StringComparer.Ordinal);

    /// <summary>
    /// Builds the exception and leaves the throw to the caller. The text is printed as given, so
    /// the string branch adds its own quotes. The list of names and numbers is written by hand and
    /// has to follow the enum.
    /// </summary>
    static ArgumentException NotAPrimitive(string what) =>
        new($"GameObject.CreatePrimitive: {what} is not a primitive (Sphere 0, Capsule 1, Cylinder 2, Cube 3, Plane 4, Quad 5)");

    /// <summary>A component type named by a string or given as a registered class table.</summary>
    internal static string ComponentName(LuaState s, nint L, int arg, string function)
    {
        if (IsString(L, arg)) return s.CheckString(L, arg);
        // A value that isn't a string must be a class table; a null name from ClassTableName
        // becomes the argument error. That error names Engine.GameObject even when ComponentWrap
        // is the caller, and only the function name varies.
        return ClassTableName(L, arg) ?? throw LuaState.InvalidArguments(Full, function);
    }

    /// <summary>
    /// Resolves in two steps, each with its own error: a value that is neither string nor class
    /// table fails in ComponentName, while a name that ComponentTypes can't find fails here and is
    /// quoted in the message.
    /// </summary>
    internal static Type ComponentType(LuaState s, nint L, int arg, string function)
    {
        string name = ComponentName(s, L, arg, function);
        return ComponentTypes.Find(name) ?? throw new ArgumentException($"{name} is not a component type the scripts can use");
    }
}
