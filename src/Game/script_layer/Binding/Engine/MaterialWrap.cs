/*
 * Registers the script class for Material: two ways to create one, access to shader properties by
 * name, keyword switches, and a few settings as properties. The property functions come in Set and
 * Get pairs. A setter expects the material, the property name and a value in slots 1 to 3 and
 * returns nothing; a getter expects the first two and returns one result. They test count and
 * argument types before converting, and throw an error with the function's name when the call
 * doesn't fit.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="Material"/>.</summary>
static class MaterialWrap
{
    const string MatFull = "Engine.Material";

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(Material), null);
        s.RegFunction("New", static (st, L) =>
        {
            // The argument's type picks the constructor: a Material is used as the source of the
            // new one, a Shader goes to the next line. Both tests need exactly one value, so New()
            // reaches the throw. The ! only quiets the compiler's null warning and does nothing at
            // run time.
            if (Top(L) == 1 && st.IsType(L, 1, typeof(Material))) { st.PushObject(L, new Material(st.CheckObject<Material>(L, 1)!)); return 1; }
            if (Top(L) == 1 && st.IsType(L, 1, typeof(Shader))) { st.PushObject(L, new Material(st.CheckObject<Shader>(L, 1))); return 1; }
            throw LuaState.InvalidArguments(MatFull, "New");
        });
        s.RegFunction("SetFloat", static (st, L) =>
        {
            // CheckTypes starts at slot 2 and matches the types in order: a string in slot 2, a
            // number in slot 3. Slot 1 is left to Self on the next line.
            if (Top(L) != 3 || !st.CheckTypes(L, 2, typeof(string), typeof(float))) throw LuaState.InvalidArguments(MatFull, "SetFloat");
            Self<Material>(st, L).SetFloat(st.CheckString(L, 2), LuaState.CheckFloat(L, 3));
            return 0;
        });
        s.RegFunction("GetFloat", static (st, L) =>
        {
            // Only the name needs a type test here, so IsType is enough; the count of 2 is the
            // material and the name.
            if (Top(L) != 2 || !st.IsType(L, 2, typeof(string))) throw LuaState.InvalidArguments(MatFull, "GetFloat");
            PushNumber(L, Self<Material>(st, L).GetFloat(st.CheckString(L, 2)));
            return 1;
        });
        s.RegFunction("SetInt", static (st, L) =>
        {
            // Asks for int where SetFloat asks for float, and slot 3 is read with CheckInteger to
            // match. The listed type and the reading call have to change together.
            if (Top(L) != 3 || !st.CheckTypes(L, 2, typeof(string), typeof(int))) throw LuaState.InvalidArguments(MatFull, "SetInt");
            Self<Material>(st, L).SetInt(st.CheckString(L, 2), LuaState.CheckInteger(L, 3));
            return 0;
        });
        s.RegFunction("GetInt", static (st, L) =>
        {
            if (Top(L) != 2 || !st.IsType(L, 2, typeof(string))) throw LuaState.InvalidArguments(MatFull, "GetInt");
            PushNumber(L, Self<Material>(st, L).GetInt(st.CheckString(L, 2)));
            return 1;
        });
        s.RegFunction("SetColor", static (st, L) =>
        {
            if (Top(L) != 3 || !st.CheckTypes(L, 2, typeof(string), typeof(Color))) throw LuaState.InvalidArguments(MatFull, "SetColor");
            Self<Material>(st, L).SetColor(st.CheckString(L, 2), st.CheckColor(L, 3));
            return 0;
        });
        s.RegFunction("GetColor", static (st, L) =>
        {
            if (Top(L) != 2 || !st.IsType(L, 2, typeof(string))) throw LuaState.InvalidArguments(MatFull, "GetColor");
            st.Push(L, Self<Material>(st, L).GetColor(st.CheckString(L, 2)));
            return 1;
        });
        s.RegFunction("SetVector", static (st, L) =>
        {
            if (Top(L) != 3 || !st.CheckTypes(L, 2, typeof(string), typeof(Vector4))) throw LuaState.InvalidArguments(MatFull, "SetVector");
            Self<Material>(st, L).SetVector(st.CheckString(L, 2), st.CheckVector4(L, 3));
            return 0;
        });
        s.RegFunction("GetVector", static (st, L) =>
        {
            if (Top(L) != 2 || !st.IsType(L, 2, typeof(string))) throw LuaState.InvalidArguments(MatFull, "GetVector");
            st.Push(L, Self<Material>(st, L).GetVector(st.CheckString(L, 2)));
            return 1;
        });
        s.RegFunction("SetTexture", static (st, L) =>
        {
            // A texture is an engine object, not a value like Color or Vector4, so slot 3 is read
            // with CheckObject, and GetTexture answers through PushObject.
            if (Top(L) != 3 || !st.CheckTypes(L, 2, typeof(string), typeof(Texture))) throw LuaState.InvalidArguments(MatFull, "SetTexture");
            Self<Material>(st, L).SetTexture(st.CheckString(L, 2), st.CheckObject<Texture>(L, 3));
            return 0;
        });
        s.RegFunction("GetTexture", static (st, L) =>
        {
            if (Top(L) != 2 || !st.IsType(L, 2, typeof(string))) throw LuaState.InvalidArguments(MatFull, "GetTexture");
            st.PushObject(L, Self<Material>(st, L).GetTexture(st.CheckString(L, 2)));
            return 1;
        });
        s.RegFunction("HasProperty", static (st, L) =>
        {
            if (Top(L) != 2 || !st.IsType(L, 2, typeof(string))) throw LuaState.InvalidArguments(MatFull, "HasProperty");
            PushBool(L, Self<Material>(st, L).HasProperty(st.CheckString(L, 2)));
            return 1;
        });
        // The keyword functions check only the count and leave the argument's type to CheckString,
        // so they don't raise the InvalidArguments error that the property functions use.
        s.RegFunction("EnableKeyword", static (st, L) => { LuaState.CheckArgsCount(L, 2); Self<Material>(st, L).EnableKeyword(st.CheckString(L, 2)); return 0; });
        s.RegFunction("DisableKeyword", static (st, L) => { LuaState.CheckArgsCount(L, 2); Self<Material>(st, L).DisableKeyword(st.CheckString(L, 2)); return 0; });
        s.RegFunction("IsKeywordEnabled", static (st, L) => { LuaState.CheckArgsCount(L, 2); PushBool(L, Self<Material>(st, L).IsKeywordEnabled(st.CheckString(L, 2))); return 1; });
        // BeginClass was given no base, so name and GetInstanceID have to be added to this class
        // directly.
        ObjectMembers.Register<Material>(s);
        Var<Material>(s, "color", static (st, L, m) => st.Push(L, m.color), static (st, L, m) => m.color = st.CheckColor(L, 2));
        // CheckObject can give null for nil. The ?? turns that into an argument error for slot 2
        // before the setter runs, so the material keeps its old shader.
        Var<Material>(s, "shader", static (st, L, m) => st.PushObject(L, m.shader),
            static (st, L, m) => m.shader = st.CheckObject<Shader>(L, 2) ?? throw LuaState.ArgError(L, 2, "Engine.Shader expected, got nil"));
        // Has no null test like the one on shader, so a null from CheckObject is passed on to the
        // engine.
        Var<Material>(s, "mainTexture", static (st, L, m) => st.PushObject(L, m.mainTexture), static (st, L, m) => m.mainTexture = st.CheckObject<Texture>(L, 2));
        Var<Material>(s, "renderQueue", static (st, L, m) => PushNumber(L, m.renderQueue), static (st, L, m) => m.renderQueue = LuaState.CheckInteger(L, 2));
        s.EndClass();
    }
}
