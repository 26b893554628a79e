using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// Registration of modules, classes, static libraries, enumerations and their members. A class is a table
/// that is also the metatable of its objects: functions live in it, variables in its hidden getter and
/// setter tables, its base class under a hidden key. Member lookup (the shared __index and __newindex)
/// walks that chain with raw access and calls getters and setters directly.
/// </summary>
public partial class LuaState
{
    int classMetaRef;        // metatable of class tables: static variables and inherited statics
    int indexRef, newIndexRef, gcRef, eqRef, toStringRef;
    internal int FallbackClassRef;
    readonly Stack<int> regTops = new();

    void InitClassMachinery()
    {
        indexRef = RefFunction(InstanceIndex);
        newIndexRef = RefFunction(InstanceNewIndex);
        gcRef = RefFunction(static (s, L) => { s.Objects.Collect(L, 1); return 0; });
        eqRef = RefFunction(Eq);
        toStringRef = RefFunction(ToStringMeta);

        lua_createtable(L, 0, 2);
        PushString(L, "__index");
        PushFunction(L, StaticIndex);
        lua_rawset(L, -3);
        PushString(L, "__newindex");
        PushFunction(L, StaticNewIndex);
        lua_rawset(L, -3);
        classMetaRef = RefTop(L);

        NewClassTable(L, "System.Object");
        FallbackClassRef = RefTop(L);
        InitCollectionClasses();
    }

    int RefFunction(LuaCSFunction fn)
    {
        PushFunction(L, fn);
        return RefTop(L);
    }

    /// <summary>Pushes a new class table with the shared metamethods.</summary>
    void NewClassTable(nint L, string fullName)
    {
        lua_createtable(L, 0, 12);
        PushKey(L, Key.Class); lua_pushboolean(L, true); lua_rawset(L, -3);
        PushKey(L, Key.Name); PushString(L, fullName); lua_rawset(L, -3);
        PushKey(L, Key.Get); lua_createtable(L, 0, 0); lua_rawset(L, -3);
        PushKey(L, Key.Set); lua_createtable(L, 0, 0); lua_rawset(L, -3);
        SetRefField(L, "__index", indexRef);
        SetRefField(L, "__newindex", newIndexRef);
        SetRefField(L, "__gc", gcRef);
        SetRefField(L, "__eq", eqRef);
        SetRefField(L, "__tostring", toStringRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, classMetaRef);
        lua_setmetatable(L, -2);
    }

    static void SetRefField(nint L, string name, int r)
    {
        PushString(L, name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        lua_rawset(L, -3);
    }

    // ---------------------------------------------------------------- lookup

    static int InstanceIndex(LuaState s, nint L)
    {
        if (!lua_getmetatable(L, 1)) { lua_pushnil(L); return 1; }
        return s.Index(L);
    }

    static int StaticIndex(LuaState s, nint L)
    {
        lua_pushvalue(L, 1);
        return s.Index(L);
    }

    /// <summary>Stack: self, key, class. Finds key in the class chain; a getter is called with (self, key).</summary>
    unsafe int Index(nint L)
    {
        lua_checkstack(L, 4);
        while (true)
        {
            lua_pushvalue(L, 2);
            lua_rawget(L, 3);
            if (lua_type(L, -1) != LuaTypes.Nil) return 1;
            lua_pop(L, 1);
            PushKey(L, Key.Get);
            lua_rawget(L, 3);
            if (lua_type(L, -1) == LuaTypes.Table)
            {
                lua_pushvalue(L, 2);
                lua_rawget(L, -2);
                if (lua_type(L, -1) == LuaTypes.LightUserData)
                {
                    int id = (int)(nint)lua_touserdata(L, -1);
                    lua_settop(L, 2);
                    return LuaCallbacks.Invoke(id, L);
                }
                lua_pop(L, 1);
            }
            lua_pop(L, 1);
            PushKey(L, Key.Base);
            lua_rawget(L, 3);
            if (lua_type(L, -1) != LuaTypes.Table) { lua_pushnil(L); return 1; }
            lua_replace(L, 3);
        }
    }

    static int InstanceNewIndex(LuaState s, nint L)
    {
        if (!lua_getmetatable(L, 1)) throw new LuaException("attempt to set a field of an object without class");
        return s.NewIndex(L, false);
    }

    static int StaticNewIndex(LuaState s, nint L)
    {
        lua_pushvalue(L, 1);
        return s.NewIndex(L, true);
    }

    /// <summary>
    /// Stack: self, key, value, class. A setter is called with (self, value). A key that is no variable is
    /// an error on an object; on a class table or library it becomes a plain field (scripts extend them).
    /// </summary>
    unsafe int NewIndex(nint L, bool rawFallback)
    {
        lua_checkstack(L, 4);
        lua_pushvalue(L, 4);
        while (true)
        {
            PushKey(L, Key.Set);
            lua_rawget(L, 5);
            if (lua_type(L, -1) == LuaTypes.Table)
            {
                lua_pushvalue(L, 2);
                lua_rawget(L, -2);
                if (lua_type(L, -1) == LuaTypes.LightUserData)
                {
                    int id = (int)(nint)lua_touserdata(L, -1);
                    lua_settop(L, 3);
                    lua_remove(L, 2);
                    return LuaCallbacks.Invoke(id, L);
                }
                lua_pop(L, 1);
            }
            lua_pop(L, 1);
            PushKey(L, Key.Get);
            lua_rawget(L, 5);
            if (lua_type(L, -1) == LuaTypes.Table)
            {
                lua_pushvalue(L, 2);
                lua_rawget(L, -2);
                bool readOnly = lua_type(L, -1) == LuaTypes.LightUserData;
                lua_pop(L, 2);
                if (readOnly) throw new LuaException($"{ClassNameAt(L, 4)}.{ToStringRaw(L, 2)} is read-only");
            }
            else lua_pop(L, 1);
            PushKey(L, Key.Base);
            lua_rawget(L, 5);
            if (lua_type(L, -1) != LuaTypes.Table && rawFallback)
            {
                lua_settop(L, 3);
                lua_rawset(L, 1);
                return 0;
            }
            if (lua_type(L, -1) != LuaTypes.Table)
                throw new LuaException($"field or property {ToStringRaw(L, 2) ?? TypeName(lua_type(L, 2))} does not exist in {ClassNameAt(L, 4)}");
            lua_replace(L, 5);
        }
    }

    string ClassNameAt(nint L, int idx)
    {
        PushKey(L, Key.Name);
        lua_rawget(L, idx);
        string n = ToStringRaw(L, -1) ?? "?";
        lua_pop(L, 1);
        return n;
    }

    static int Eq(LuaState s, nint L)
    {
        CheckArgsCount(L, 2);
        // engine equality: a destroyed object equals nil, and so equals another destroyed object
        object? a = s.Objects.Get(L, 1), b = s.Objects.Get(L, 2);
        lua_pushboolean(L, a is null ? b is null : b is not null && (ReferenceEquals(a, b) || a.Equals(b)));
        return 1;
    }

    static int ToStringMeta(LuaState s, nint L)
    {
        object? o = s.Objects.Get(L, 1);
        if (o is null)
        {
            PushString(L, lua_type(L, 1) == LuaTypes.UserData ? "null" : ToStringRaw(L, 1) ?? "table");
            return 1;
        }
        PushString(L, o.ToString() ?? o.GetType().Name);
        return 1;
    }

    // ---------------------------------------------------------------- registration

    void BeginTable()
    {
        regTops.Push(lua_gettop(L));
    }

    void EndTable(string what)
    {
        if (regTops.Count == 0) throw new InvalidOperationException($"{what} without its Begin");
        lua_settop(L, regTops.Pop() - 1);
        RecordClose();
    }

    void RequireOpenTable(string what)
    {
        if (regTops.Count == 0 || lua_type(L, -1) != LuaTypes.Table)
            throw new InvalidOperationException($"{what} needs an open module, class or library");
    }

    /// <summary>Opens a module: null is the global module (its classes become globals), a name a table in the current module.</summary>
    public void BeginModule(string? name)
    {
        ThrowIfDisposed();
        if (name is null)
        {
            lua_pushvalue(L, LUA_GLOBALSINDEX);
            BeginTable();
            recordModule = "";
            RecordPlain();
            return;
        }
        RequireOpenTable("BeginModule");
        GetOrCreateField(L, name);
        BeginTable();
        RecordPlain();
    }

    public void EndModule() => EndTable("EndModule");

    /// <summary>Opens (creating when missing) the nested tables of a dotted namespace from the globals; the empty name is the globals.</summary>
    public void BeginPreModule(string name)
    {
        ThrowIfDisposed();
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        if (!string.IsNullOrEmpty(name))
            foreach (string part in name.Split('.'))
            {
                GetOrCreateField(L, part);
                lua_remove(L, -2);
            }
        BeginTable();
        recordModule = name ?? "";
        RecordPlain();
    }

    /// <summary>Closes the pre-module and leaves the class table of <paramref name="type"/> on <paramref name="caller"/>'s stack.</summary>
    public void EndPreModule(nint caller, Type type)
    {
        EndTable("EndPreModule");
        recordModule = "";
        if (Objects.TryGetClass(type, out int r)) lua_rawgeti(caller, LUA_REGISTRYINDEX, r);
        else lua_pushnil(caller);
    }

    void GetOrCreateField(nint L, string name)
    {
        PushString(L, name);
        lua_rawget(L, -2);
        if (lua_type(L, -1) == LuaTypes.Table) return;
        lua_pop(L, 1);
        lua_createtable(L, 0, 0);
        PushString(L, name);
        lua_pushvalue(L, -2);
        lua_rawset(L, -4);
    }

    /// <summary>
    /// Opens the class of <paramref name="type"/> in the current module under <paramref name="name"/> (the
    /// type's short name by default); an already registered class is reopened.
    /// </summary>
    public void BeginClass(Type type, Type? baseType, string? name = null)
    {
        ThrowIfDisposed();
        RequireOpenTable("BeginClass");
        name ??= ShortName(type);
        if (Objects.TryGetClass(type, out int existing))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, existing);
            BeginTable();
            RecordOpen(RegisteredKind.Class, name, type.FullName ?? type.Name, baseType?.FullName);
            return;
        }
        int baseRef = baseType is null ? 0 : Objects.ClassRefFor(baseType);
        NewClassTable(L, type.FullName ?? type.Name);
        if (baseRef != 0)
        {
            PushKey(L, Key.Base);
            lua_rawgeti(L, LUA_REGISTRYINDEX, baseRef);
            lua_rawset(L, -3);
        }
        PushString(L, name);
        lua_pushvalue(L, -2);
        lua_rawset(L, -4);
        lua_pushvalue(L, -1);
        Objects.SetClass(type, RefTop(L));
        BeginTable();
        RecordOpen(RegisteredKind.Class, name, type.FullName ?? type.Name, baseType?.FullName);
    }

    public void EndClass() => EndTable("EndClass");

    /// <summary>Opens a static library (a table of functions and variables) in the current module.</summary>
    public void BeginStaticLibs(string name) => BeginLibrary(name, RegisteredKind.Library, name);

    void BeginLibrary(string name, RegisteredKind kind, string fullName)
    {
        ThrowIfDisposed();
        RequireOpenTable("BeginStaticLibs");
        PushString(L, name);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LuaTypes.Table)
        {
            lua_pop(L, 1);
            NewClassTable(L, name);
            PushString(L, name);
            lua_pushvalue(L, -2);
            lua_rawset(L, -4);
        }
        BeginTable();
        RecordOpen(kind, name, fullName, null);
    }

    public void EndStaticLibs() => EndTable("EndStaticLibs");

    /// <summary>Opens the table of an enumeration; <see cref="RegEnumValues"/> fills it with every named value.</summary>
    public void BeginEnum(Type type, string? name = null) =>
        BeginLibrary(name ?? ShortName(type), RegisteredKind.Enumeration, type.FullName ?? type.Name);

    public void EndEnum() => EndTable("EndEnum");

    /// <summary>Adds every named value of <paramref name="type"/> as a constant of the open table.</summary>
    public void RegEnumValues(Type type)
    {
        foreach (object v in Enum.GetValuesAsUnderlyingType(type))
            RegConstant(Enum.GetName(type, v)!, Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture));
    }

    public void RegFunction(string name, LuaCSFunction fn)
    {
        RequireOpenTable("RegFunction");
        string qualified = OpenTableName(name);
        PushString(L, name);
        int id = LuaCallbacks.Add(this, fn);
        slotIds.Add(id);
        LuaCallbacks.SetName(id, qualified);
        LuaCallbacks.PushClosure(L, id);
        lua_rawset(L, -3);
        RecordMember(new RegisteredMember(name, RegisteredMemberKind.Function, fn));
    }

    /// <summary>"Class.member" for a member of the open class or library; the bare name in the global module.</summary>
    string OpenTableName(string member)
    {
        PushKey(L, Key.Name);
        lua_rawget(L, -2);
        string? owner = lua_type(L, -1) == LuaTypes.String ? ToStringRaw(L, -1) : null;
        lua_pop(L, 1);
        return owner is null ? member : owner + "." + member;
    }

    /// <summary>A variable: the getter is called with (object, key), the setter with (object, value); no setter makes it read-only.</summary>
    public unsafe void RegVar(string name, LuaCSFunction get, LuaCSFunction? set = null)
    {
        RequireOpenTable("RegVar");
        AddAccessor(Key.Get, name, get);
        if (set is not null) AddAccessor(Key.Set, name, set);
        RecordMember(new RegisteredMember(name, RegisteredMemberKind.Variable, get, Writable: set is not null));
    }

    unsafe void AddAccessor(Key which, string name, LuaCSFunction fn)
    {
        PushKey(L, which);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LuaTypes.Table) throw new InvalidOperationException("RegVar needs a class or static library");
        int id = LuaCallbacks.Add(this, fn);
        slotIds.Add(id);
        PushString(L, name);
        lua_pushlightuserdata(L, (void*)(nint)id);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    public void RegConstant(string name, double value)
    {
        RequireOpenTable("RegConstant");
        PushString(L, name);
        lua_pushnumber(L, value);
        lua_rawset(L, -3);
        RecordMember(new RegisteredMember(name, RegisteredMemberKind.Constant, Value: value));
    }

    public void RegConstant(string name, bool value)
    {
        RequireOpenTable("RegConstant");
        PushString(L, name);
        lua_pushboolean(L, value);
        lua_rawset(L, -3);
        RecordMember(new RegisteredMember(name, RegisteredMemberKind.Constant, Value: value ? 1 : 0));
    }

    /// <summary>Adds the delegate factory of T (a function <c>name(fn [, self])</c>) to the open table.</summary>
    public void RegDelegateFactory<T>(string name) where T : Delegate =>
        RegFunction(name, DelegateFactory.FactoryFunction<T>(name));

    /// <summary>The registered class table of <paramref name="type"/> pushed on <paramref name="L"/>; false when none.</summary>
    public bool PushClassTable(nint L, Type type)
    {
        if (!Objects.TryGetClass(type, out int r)) return false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        return true;
    }

    /// <summary>Whether <paramref name="type"/> has a class in this state (a lazy class only after its opener ran).</summary>
    public bool IsRegistered(Type type) => Objects.TryGetClass(type, out _);

    /// <summary>
    /// The liveness test of native objects: true for an object its owner destroyed (an engine object after
    /// Destroy), which scripts then see as nil. The host sets it once the engine is up; none by default.
    /// </summary>
    public static Func<object, bool>? DestroyedTest
    {
        get => ObjectTable.DestroyedTest;
        set => ObjectTable.DestroyedTest = value;
    }

    /// <summary>
    /// The text a script receives for a native exception raised in a registered function (its message by
    /// default): the host can shorten exceptions whose message carries more than a script author needs.
    /// </summary>
    public static Func<Exception, string>? NativeErrorText { get; set; }

    /// <summary>Number of native objects currently held by scripts (for the diagnostics overlay).</summary>
    public int LiveObjectCount => Objects.Count;

    internal static string ShortName(Type t)
    {
        string n = t.Name;
        int tick = n.IndexOf('`');
        return tick < 0 ? n : n[..tick];
    }
}
