/*
 * Converts values between .NET and the Lua stack in both directions. The Push overloads write
 * native values, and engine structs become tables of number fields tagged with a metatable. The
 * read side recognises those tables by comparing metatables and keeps other tables and functions
 * as registry references. InitKeys and BindValueTypeMetatables store the references the struct
 * conversions share: the keys must exist before a struct is pushed or read, and the metatables
 * before a struct table can be told from a plain one. Generic calls try typed paths first, then
 * fall back to Push(object) and TryTo.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>Conversions between native values and Lua values. Only raw, non-raising API calls are used.</summary>
public partial class LuaState
{
    /// <summary>
    /// Each member before Count is the index of its text in KeyNames and of its reference in
    /// KeyRefs, so both lists change together and in the same order: Width is 8, and KeyNames[8] is
    /// "width". Count stays last because it sizes KeyRefs.
    /// </summary>
    internal enum Key { X, Y, Z, W, R, G, B, A, Width, Height, Get, Set, Base, Name, Class, Count }

    static readonly string[] KeyNames = ["x", "y", "z", "w", "r", "g", "b", "a", "width", "height", ".get", ".set", ".base", ".name", ".class"];
    /// <summary>
    /// Registry references of the key strings, filled by InitKeys; an entry is 0 until then and
    /// does not lead to its key.
    /// </summary>
    internal readonly int[] KeyRefs = new int[(int)Key.Count];

    /// <summary>Metatables of the value types, from the bootstrap; 0 until <see cref="Start"/>.</summary>
    internal int Vector2Meta, Vector3Meta, Vector4Meta, QuaternionMeta, ColorMeta, RectMeta;

    /// <summary>
    /// Stores each key once as a Lua string, so that later field accesses fetch it by integer and
    /// skip the UTF-8 conversion of the name.
    /// </summary>
    void InitKeys()
    {
        for (int i = 0; i < KeyNames.Length; i++)
        {
            PushString(L, KeyNames[i]);
            KeyRefs[i] = RefTop(L);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushKey(nint L, Key k) => lua_rawgeti(L, LUA_REGISTRYINDEX, KeyRefs[(int)k]);

    /// <summary>
    /// Runs after the bootstrap has defined these globals. A type it lacks keeps reference 0, which
    /// SetMeta and ValueTypeOf both test for.
    /// </summary>
    void BindValueTypeMetatables()
    {
        Vector2Meta = RefGlobalTable("Vector2");
        Vector3Meta = RefGlobalTable("Vector3");
        Vector4Meta = RefGlobalTable("Vector4");
        QuaternionMeta = RefGlobalTable("Quaternion");
        ColorMeta = RefGlobalTable("Color");
        RectMeta = RefGlobalTable("Rect");
    }

    int RefGlobalTable(string name)
    {
        PushPath(L, name);
        if (lua_type(L, -1) != LuaTypes.Table)
        {
            // The value found is not a table and is dropped here, so a miss leaves nothing behind
            // on the stack.
            lua_pop(L, 1);
            LuaLog.LogWarning($"the bootstrap defines no {name}; {name} values reach scripts as plain tables");
            return 0;
        }
        return RefTop(L);
    }

    // ================================================================ strings

    /// <summary>Pushes a string as UTF-8.</summary>
    public static unsafe void PushString(nint L, string? s)
    {
        // Null and empty stay distinct for scripts: null arrives as nil, "" as a string of length
        // 0.
        if (s is null) { lua_pushnil(L); return; }
        if (s.Length == 0)
        {
            // the encoder refuses a null buffer, and an empty stackalloc may be one
            byte none = 0;
            lua_pushlstring(L, &none, 0);
            return;
        }
        // One UTF-16 unit needs at most 3 bytes in UTF-8 (a surrogate pair is 2 units and 4
        // bytes), so the buffer cannot overflow. 170 characters give 510 and use the stack; 171
        // give 513 and take the heap path.
        int max = s.Length * 3;
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n;
            fixed (char* c = s) n = Encoding.UTF8.GetBytes(c, s.Length, buf, max);
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            byte[] b = Encoding.UTF8.GetBytes(s);
            lua_pushlstring(L, b);
        }
    }

    /// <summary>The string at <paramref name="idx"/> (a number is formatted without touching the stack), or null.</summary>
    public static unsafe string? ToStringRaw(nint L, int idx)
    {
        // The type is checked first because lua_tolstring turns a number into a string in its own
        // stack slot, which would change the caller's value and upset a lua_next traversal if that
        // value is the key.
        switch (lua_type(L, idx))
        {
            case LuaTypes.String:
                byte* p = lua_tolstring(L, idx, out nuint len);
                // The explicit length keeps embedded zero bytes. Bytes that are not valid UTF-8
                // decode to replacement characters, so binary data has to go through ToBytes.
                return Encoding.UTF8.GetString(p, (int)len);
            case LuaTypes.Number:
                return NumberText(lua_tonumber(L, idx));
            default:
                return null;
        }
    }

    /// <summary>
    /// Whole numbers below 1e15 print without fraction or exponent, so 3.0 gives "3". The rest gets
    /// 14 significant digits: 0.1 + 0.2 gives "0.3" and 1e15 gives "1E+15". The invariant culture
    /// keeps the decimal point a dot.
    /// </summary>
    static string NumberText(double d) =>
        d == Math.Floor(d) && Math.Abs(d) < 1e15 ? ((long)d).ToString(CultureInfo.InvariantCulture) : d.ToString("G14", CultureInfo.InvariantCulture);

    public static unsafe byte[]? ToBytes(nint L, int idx)
    {
        // Numbers give null here, not their text, which also keeps lua_tolstring from converting
        // the slot in place.
        if (lua_type(L, idx) != LuaTypes.String) return null;
        byte* p = lua_tolstring(L, idx, out nuint len);
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>
    /// Replaces the two top values by their concatenation, so the stack ends one lower. An operand
    /// that is neither string nor number counts as empty: nil and "x" give "x". Both texts are
    /// managed copies, so popping before the push loses nothing.
    /// </summary>
    internal static void ConcatTop2(nint L)
    {
        string a = ToStringRaw(L, -2) ?? "";
        string b = ToStringRaw(L, -1) ?? "";
        lua_pop(L, 2);
        PushString(L, a + b);
    }

    // ================================================================ value types

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Field(nint L, Key k, double v)
    {
        // Expects the table on top. Key and value go above it, which puts it at -3, and lua_rawset
        // pops both, leaving the table on top for the next Field or SetMeta. The raw write runs no
        // __newindex.
        PushKey(L, k);
        lua_pushnumber(L, v);
        lua_rawset(L, -3);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void SetMeta(nint L, int meta)
    {
        // Without a metatable the value stays a plain table, and ToObject will later return it as
        // a LuaTable, not as the struct.
        if (meta == 0) return;
        lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
        lua_setmetatable(L, -2);
    }

    /// <summary>
    /// Leaves one new table on the stack, its hash part presized for the fields. The table is a
    /// copy, so a script that changes a field does not change the native struct. The other struct
    /// overloads work the same way.
    /// </summary>
    public void Push(nint L, Vector2 v)
    {
        lua_createtable(L, 0, 2);
        Field(L, Key.X, v.x); Field(L, Key.Y, v.y);
        SetMeta(L, Vector2Meta);
    }

    public void Push(nint L, Vector3 v)
    {
        lua_createtable(L, 0, 3);
        Field(L, Key.X, v.x); Field(L, Key.Y, v.y); Field(L, Key.Z, v.z);
        SetMeta(L, Vector3Meta);
    }

    public void Push(nint L, Vector4 v)
    {
        lua_createtable(L, 0, 4);
        Field(L, Key.X, v.x); Field(L, Key.Y, v.y); Field(L, Key.Z, v.z); Field(L, Key.W, v.w);
        SetMeta(L, Vector4Meta);
    }

    public void Push(nint L, Quaternion q)
    {
        lua_createtable(L, 0, 4);
        Field(L, Key.X, q.x); Field(L, Key.Y, q.y); Field(L, Key.Z, q.z); Field(L, Key.W, q.w);
        SetMeta(L, QuaternionMeta);
    }

    /// <summary>
    /// Colours use the keys r, g, b and a, not x to w, and ToColor must read the same four.
    /// </summary>
    public void Push(nint L, Color c)
    {
        lua_createtable(L, 0, 4);
        Field(L, Key.R, c.r); Field(L, Key.G, c.g); Field(L, Key.B, c.b); Field(L, Key.A, c.a);
        SetMeta(L, ColorMeta);
    }

    public void Push(nint L, Rect r)
    {
        lua_createtable(L, 0, 4);
        Field(L, Key.X, r.x); Field(L, Key.Y, r.y); Field(L, Key.Width, r.width); Field(L, Key.Height, r.height);
        SetMeta(L, RectMeta);
    }

    /// <summary>
    /// Needs an absolute idx: the pushed key moves the top, so -1 would name the key and not the
    /// table. A field that is missing or not numeric reads as 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float ReadField(nint L, int idx, Key k)
    {
        PushKey(L, k);
        lua_rawget(L, idx);
        float f = (float)lua_tonumber(L, -1);
        lua_pop(L, 1);
        return f;
    }

    /// <summary>
    /// Turns a relative index into one that survives pushes: with 5 values on the stack, -1 becomes
    /// 5 and -2 becomes 4. Positive indices and pseudo-indices, from LUA_REGISTRYINDEX down, pass
    /// unchanged.
    /// </summary>
    static int Abs(nint L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;

    /// <summary>The value-type metatable ref of the table at <paramref name="idx"/>, or 0.</summary>
    int ValueTypeOf(nint L, int idx)
    {
        // lua_getmetatable pushes nothing when there is no metatable, so this early return has
        // nothing to pop.
        if (!lua_getmetatable(L, idx)) return 0;
        int found = 0;
        foreach (int m in (ReadOnlySpan<int>)[Vector3Meta, Vector2Meta, QuaternionMeta, ColorMeta, Vector4Meta, RectMeta])
        {
            // An unbound type has no metatable to compare with, and skipping it keeps 0 free to
            // mean "no value type".
            if (m == 0) continue;
            lua_rawgeti(L, LUA_REGISTRYINDEX, m);
            // Compares by identity: the candidate is at -1, the table's own metatable at -2. A
            // table whose metatable a script made itself therefore counts as plain.
            bool eq = lua_rawequal(L, -1, -2);
            lua_pop(L, 1);
            if (eq) { found = m; break; }
        }
        lua_pop(L, 1);
        return found;
    }

    /// <summary>
    /// The ToVector2 to ToRect readers do not look at the metatable; the value at idx must already
    /// be a table, as lua_rawget requires. A table {x = 1} reads as (1, 0). Abs comes first because
    /// ReadField pushes.
    /// </summary>
    public Vector2 ToVector2(nint L, int idx) { idx = Abs(L, idx); return new(ReadField(L, idx, Key.X), ReadField(L, idx, Key.Y)); }
    public Vector3 ToVector3(nint L, int idx) { idx = Abs(L, idx); return new(ReadField(L, idx, Key.X), ReadField(L, idx, Key.Y), ReadField(L, idx, Key.Z)); }
    public Vector4 ToVector4(nint L, int idx) { idx = Abs(L, idx); return new(ReadField(L, idx, Key.X), ReadField(L, idx, Key.Y), ReadField(L, idx, Key.Z), ReadField(L, idx, Key.W)); }
    public Quaternion ToQuaternion(nint L, int idx) { idx = Abs(L, idx); return new(ReadField(L, idx, Key.X), ReadField(L, idx, Key.Y), ReadField(L, idx, Key.Z), ReadField(L, idx, Key.W)); }
    public Color ToColor(nint L, int idx) { idx = Abs(L, idx); return new(ReadField(L, idx, Key.R), ReadField(L, idx, Key.G), ReadField(L, idx, Key.B), ReadField(L, idx, Key.A)); }
    public Rect ToRect(nint L, int idx) { idx = Abs(L, idx); return new(ReadField(L, idx, Key.X), ReadField(L, idx, Key.Y), ReadField(L, idx, Key.Width), ReadField(L, idx, Key.Height)); }

    // ================================================================ push

    public void Push(nint L, double n) => lua_pushnumber(L, n);
    public void Push(nint L, int n) => lua_pushnumber(L, n);
    public void Push(nint L, bool b) => lua_pushboolean(L, b);
    public void Push(nint L, string? s) => PushString(L, s);

    /// <summary>
    /// Bytes become a Lua string unchanged, zero bytes included, and ToBytes reads them back.
    /// </summary>
    public void Push(nint L, byte[]? bytes)
    {
        if (bytes is null) lua_pushnil(L);
        else lua_pushlstring(L, bytes);
    }

    /// <summary>Pushes a native object as userdata (nil when null or destroyed).</summary>
    public void PushObject(nint L, object? o)
    {
        if (o is null) lua_pushnil(L);
        else Objects.Push(L, o);
    }

    /// <summary>Pushes any native value by its run-time type.</summary>
    public void Push(nint L, object? o)
    {
        // The first matching case wins, so specific types must stay above the general ones:
        // Delegate, IList and the default would otherwise take values meant for an earlier case.
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: lua_pushboolean(L, b); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushnumber(L, i); return;
            // Lua numbers are doubles here, so integers beyond 2^53 lose their low digits:
            // 9007199254740993 arrives as 9007199254740992. The same holds for ulong.
            case long l: lua_pushnumber(L, l); return;
            case uint u: lua_pushnumber(L, u); return;
            case ulong ul: lua_pushnumber(L, ul); return;
            case short sh: lua_pushnumber(L, sh); return;
            case ushort us: lua_pushnumber(L, us); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            // A char travels as its code, so 'A' arrives as 65 and not as a string.
            case char ch: lua_pushnumber(L, ch); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            // A boxed enumeration does not match the int case above, so it needs its own and is
            // sent as its underlying number.
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, CultureInfo.InvariantCulture)); return;
            case Vector3 v3: Push(L, v3); return;
            case Vector2 v2: Push(L, v2); return;
            case Vector4 v4: Push(L, v4); return;
            case Quaternion q: Push(L, q); return;
            case Color c: Push(L, c); return;
            case Rect r: Push(L, r); return;
            // Must come before the IList case, which would turn a byte array into a table of
            // numbers.
            case byte[] bytes: lua_pushlstring(L, bytes); return;
            case LuaBaseRef lr: PushRef(L, lr); return;
            case nint p: unsafe { lua_pushlightuserdata(L, (void*)p); } return;
            // When DelegateFactory finds a Lua function of this state behind the delegate, scripts
            // get that function back; the next case pushes other delegates as objects.
            case Delegate dg when DelegateFactory.TryGetFunction(dg, this) is { } fn: PushRef(L, fn); return;
            case Delegate dg: Objects.Push(L, dg); return;
            // Arrays and instances of generic list types are copied into a table. A non-generic
            // list, such as an ArrayList, falls to the default and goes as an object.
            case IList list when o is Array || o.GetType().IsGenericType: PushList(L, list); return;
            default: Objects.Push(L, o); return;
        }
    }

    /// <summary>Pushes a native value; value types of the engine skip boxing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push<T>(nint L, T value)
    {
        // For a value type the JIT settles these typeof tests, so only the matching branch
        // remains. Each test proves T before Unsafe.As reinterprets it, which makes the cast valid
        // without boxing. The cast to object in the last branch selects the run-time overload;
        // without it the call would come back to this method.
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(Vector3)) Push(L, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Vector2)) Push(L, Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Vector4)) Push(L, Unsafe.As<T, Vector4>(ref value));
        else if (typeof(T) == typeof(Quaternion)) Push(L, Unsafe.As<T, Quaternion>(ref value));
        else if (typeof(T) == typeof(Color)) Push(L, Unsafe.As<T, Color>(ref value));
        else if (typeof(T) == typeof(Rect)) Push(L, Unsafe.As<T, Rect>(ref value));
        else Push(L, (object?)value);
    }

    // An argument of a host call. Numbers and booleans cannot fail to push, so they go without an exception
    // region: a native call inside one goes through the runtime's slow call helper instead of the inlined
    // transition. Anything else pushes under a guard that puts the stack back to top when it throws.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushArgument<T>(nint L, T value, int top)
    {
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int) ||
            typeof(T) == typeof(long) || typeof(T) == typeof(bool))
            Push(L, value);
        else PushGuarded(L, value, top);
    }

    /// <summary>
    /// Here top is the stack height from before the call was set up, so a failing second argument
    /// also removes the first one, the function and the traceback handler. NoInlining keeps the try
    /// region out of the inlined caller.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void PushGuarded<T>(nint L, T value, int top)
    {
        try { Push(L, value); }
        catch { lua_settop(L, top); throw; }
    }

    /// <summary>Converts the value at idx to R and resets the stack to top, also when the conversion throws.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal R? ReadResult<R>(nint L, int idx, int top)
    {
        if (typeof(R) == typeof(double))
        {
            // one API call in the common case: a value that is not 0 is a number or a numeric string, which the
            // conversion below reads the same; 0, "0" and everything else take the conversion
            double d = lua_tonumber(L, idx);
            // nil and true read as 0 as well, so they reach the conversion, which throws for them
            // instead of returning 0. NaN differs from 0 and returns here.
            if (d != 0)
            {
                lua_settop(L, top);
                return Unsafe.As<double, R>(ref d);
            }
        }
        return ReadResultGuarded<R>(L, idx, top);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    R? ReadResultGuarded<R>(nint L, int idx, int top)
    {
        // The result is a managed value or holds a registry reference, so it outlives the stack
        // slot that the finally block removes.
        try { return To<R>(L, idx); }
        finally { lua_settop(L, top); }
    }

    void PushRef(nint L, LuaBaseRef r)
    {
        // A reference is a number in one state's registry; in another state the same number would
        // name an unrelated value.
        if (r.State != this) throw new LuaException("a Lua reference of one state cannot be passed to another");
        // A disposed reference reaches the script as nil and raises no error.
        if (!r.IsAlive) { lua_pushnil(L); return; }
        r.Push(L);
    }

    /// <summary>Pushes an array or list as a new Lua array (1-based).</summary>
    public void PushList(nint L, IList list)
    {
        lua_createtable(L, list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            // Three slots are what a struct element needs: its table, a key and a value. Reserving
            // inside the loop covers every element, and a nested list reserves its own slots when
            // Push comes back here.
            lua_checkstack(L, 3);
            Push(L, list[i]);
            // The element is on top, so the list table is at -2. A null element stores nil and
            // leaves a hole, after which the length operator may report a smaller count.
            lua_rawseti(L, -2, i + 1);
        }
    }

    // ================================================================ read

    /// <summary>The Lua value at <paramref name="idx"/> as a native value: nil null, booleans, numbers as
    /// double, strings, value-type tables, other tables, functions, native objects (null when destroyed).</summary>
    public object? ToObject(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LuaTypes.None:
            case LuaTypes.Nil: return null;
            case LuaTypes.Boolean: return lua_toboolean(L, idx);
            // Numbers come back as a boxed double even when whole, so a caller that wants an int
            // converts it and cannot unbox it directly.
            case LuaTypes.Number: return lua_tonumber(L, idx);
            case LuaTypes.String: return ToStringRaw(L, idx);
            case LuaTypes.Table:
                int vt = ValueTypeOf(L, idx);
                // Must precede the comparisons below: an unbound metatable is 0 too, so a plain
                // table would match it and be read as that struct.
                if (vt == 0) return ToLuaTable(L, idx);
                if (vt == Vector3Meta) return ToVector3(L, idx);
                if (vt == Vector2Meta) return ToVector2(L, idx);
                if (vt == Vector4Meta) return ToVector4(L, idx);
                if (vt == QuaternionMeta) return ToQuaternion(L, idx);
                if (vt == ColorMeta) return ToColor(L, idx);
                // ValueTypeOf returns 0 or one of six references, and the other five are handled
                // above, which leaves RectMeta.
                return ToRect(L, idx);
            case LuaTypes.Function: return ToLuaFunction(L, idx);
            case LuaTypes.UserData: return Objects.Get(L, idx);
            case LuaTypes.LightUserData: unsafe { return (nint)lua_touserdata(L, idx); }
            // Takes the remaining types, such as coroutines, as a LuaAny reference.
            default: return ToLuaAny(L, idx);
        }
    }

    public LuaFunction? ToLuaFunction(nint L, int idx)
    {
        if (lua_type(L, idx) != LuaTypes.Function) return null;
        // References a duplicate, so the caller's slot stays as it was. Each call creates a new
        // reference, even for the same function; ToLuaTable and ToLuaAny do likewise.
        lua_pushvalue(L, idx);
        return new LuaFunction(this, RefTop(L));
    }

    public LuaTable? ToLuaTable(nint L, int idx)
    {
        if (lua_type(L, idx) != LuaTypes.Table) return null;
        lua_pushvalue(L, idx);
        return new LuaTable(this, RefTop(L));
    }

    /// <summary>A reference to whatever value is at <paramref name="idx"/> (null for nil).</summary>
    public LuaAny? ToLuaAny(nint L, int idx)
    {
        var t = lua_type(L, idx);
        // The comparison covers None as well as Nil, so an index above the top also gives null.
        if (t <= LuaTypes.Nil) return null;
        lua_pushvalue(L, idx);
        return new LuaAny(this, RefTop(L), t);
    }

    /// <summary>The native object at <paramref name="idx"/> (null when not one of ours or destroyed).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? ToNativeObject(nint L, int idx) => Objects.Get(L, idx);

    /// <summary>Converts the value at <paramref name="idx"/> to T, or throws <see cref="InvalidCastException"/>.</summary>
    public T? To<T>(nint L, int idx)
    {
        // The three typed paths avoid boxing for exact matches; everything else goes through
        // TryTo. The string "5" fails this type test but still converts to 5 there.
        if (typeof(T) == typeof(double) && lua_type(L, idx) == LuaTypes.Number)
        {
            double d = lua_tonumber(L, idx);
            return Unsafe.As<double, T>(ref d);
        }
        if (typeof(T) == typeof(bool) && lua_type(L, idx) == LuaTypes.Boolean)
        {
            bool b = lua_toboolean(L, idx);
            return Unsafe.As<bool, T>(ref b);
        }
        // The test against 0 matters: ValueTypeOf gives 0 for a plain table, which would equal an
        // unbound Vector3Meta.
        if (typeof(T) == typeof(Vector3) && lua_type(L, idx) == LuaTypes.Table && ValueTypeOf(L, idx) == Vector3Meta && Vector3Meta != 0)
        {
            Vector3 v3 = ToVector3(L, idx);
            return Unsafe.As<Vector3, T>(ref v3);
        }
        if (TryTo(L, idx, typeof(T), out object? v)) return (T?)v;
        throw new InvalidCastException($"cannot convert a Lua {TypeName(lua_type(L, idx))} to {typeof(T).FullName}");
    }

    /// <summary>
    /// Converts to <paramref name="type"/>: nil gives null for reference and nullable types; numbers (and
    /// numeric strings) go to every numeric type, integers by truncation, and to enumerations; Lua
    /// strings to byte arrays; tables to arrays and lists; functions to registered delegate types.
    /// </summary>
    public bool TryTo(nint L, int idx, Type type, out object? value)
    {
        // A true result can come with a null value, as for nil read into a string, so callers must
        // test the return value and not value.
        value = null;
        var lt = lua_type(L, idx);
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        // int? gives target int and nullable true; int gives int and false; string is a reference
        // type and gives true.
        bool nullable = !type.IsValueType || target != type;
        if (lt <= LuaTypes.Nil) return nullable;
        if (target == typeof(object)) { value = ToObject(L, idx); return true; }
        if (target == typeof(LuaAny)) { value = ToLuaAny(L, idx); return true; }
        // Stands before the switch because a numeric string converts too: lua_isnumber accepts
        // "12" but refuses "abc" and true. A char target follows the same rule, so it takes 65 and
        // refuses "A".
        if (IsNumeric(target) || target.IsEnum)
        {
            if (!lua_isnumber(L, idx)) return false;
            double d = lua_tonumber(L, idx);
            // Enumerations drop the fraction, so 2.9 becomes 2, and Enum.ToObject also accepts a
            // number that has no named member.
            value = target.IsEnum ? Enum.ToObject(target, (long)d) : ConvertNumber(d, target);
            return true;
        }
        switch (lt)
        {
            case LuaTypes.Boolean:
                // Booleans convert to bool alone, and no other Lua type converts to bool: there is
                // no truthiness rule.
                if (target != typeof(bool)) return false;
                value = lua_toboolean(L, idx);
                return true;
            case LuaTypes.Number:
            case LuaTypes.String:
                if (target == typeof(string)) { value = ToStringRaw(L, idx); return true; }
                if (target == typeof(byte[]) && lt == LuaTypes.String) { value = ToBytes(L, idx); return true; }
                return false;
            case LuaTypes.Function:
                if (target == typeof(LuaFunction)) { value = ToLuaFunction(L, idx); return true; }
                if (typeof(Delegate).IsAssignableFrom(target))
                {
                    var fn = ToLuaFunction(L, idx)!;
                    value = DelegateFactory.Create(target, fn, null);
                    return true;
                }
                return false;
            case LuaTypes.Table:
                if (target == typeof(LuaTable)) { value = ToLuaTable(L, idx); return true; }
                // Yields the engine struct or a LuaTable, so a target that either one is an
                // instance of is served before the element-wise copy is tried.
                object? o = ToObject(L, idx);
                if (o is not null && target.IsInstanceOfType(o)) { value = o; return true; }
                if (target.IsArray || (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>)))
                    return TryToList(L, idx, target, out value);
                return false;
            case LuaTypes.UserData:
                // GetRaw also returns destroyed objects, which separates two cases: a destroyed
                // one reads as null where the type allows it, like nil, while userdata without an
                // object fails.
                object? u = Objects.GetRaw(L, idx);
                if (u is null) return false;
                if (ObjectTable.IsDestroyed(u)) return nullable;
                if (!target.IsInstanceOfType(u)) return false;
                value = u;
                return true;
            case LuaTypes.LightUserData:
                if (target != typeof(nint)) return false;
                unsafe { value = (nint)lua_touserdata(L, idx); }
                return true;
            default:
                return false;
        }
    }

    bool TryToList(nint L, int idx, Type target, out object? value)
    {
        // Fixed before the loop, because each pushed element would shift a negative index.
        idx = Abs(L, idx);
        Type elem = target.IsArray ? target.GetElementType()! : target.GetGenericArguments()[0];
        int n = (int)lua_objlen(L, idx);
        // An array starts with n elements and is filled by index. For a list n is just the
        // capacity and it starts empty, so its elements are added.
        IList list = target.IsArray ? Array.CreateInstance(elem, n) : (IList)Activator.CreateInstance(target, n)!;
        lua_checkstack(L, 2);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            // Recursion through TryTo converts nested tables, so {{1, 2}, {3}} can become an
            // int[][].
            bool ok = TryTo(L, -1, elem, out object? e);
            lua_pop(L, 1);
            // One element that does not convert fails the whole list: {1, "x"} gives no int[]. The
            // element is already popped, so the stack is balanced on this path too.
            if (!ok) { value = null; return false; }
            if (target.IsArray) list[i] = e; else list.Add(e);
        }
        value = list;
        return true;
    }

    /// <summary>Whether <paramref name="t"/> is a numeric type a Lua number converts to.</summary>
    public static bool IsNumericType(Type t) => IsNumeric(t);

    /// <summary>
    /// Matches exact types. Enumerations are not included, which is why TryTo tests for them
    /// separately.
    /// </summary>
    static bool IsNumeric(Type t) =>
        t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(uint) ||
        t == typeof(ulong) || t == typeof(short) || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte) ||
        t == typeof(decimal) || t == typeof(char);

    /// <summary>A Lua number as <paramref name="t"/>: integers by truncation, saturating at the type's range.</summary>
    public static object ConvertNumber(double d, Type t)
    {
        if (t == typeof(double)) return d;
        if (t == typeof(float)) return (float)d;
        // NaN and the infinities become 0, since decimal can represent neither.
        if (t == typeof(decimal)) return double.IsFinite(d) ? (decimal)Math.Clamp(d, (double)decimal.MinValue, (double)decimal.MaxValue) : 0m;
        // Truncation goes toward zero, so -2.7 becomes -2. NaN becomes 0, while infinities pass on
        // and saturate below: for byte, 300 and infinity give 255 and -1 gives 0.
        double x = double.IsNaN(d) ? 0 : Math.Truncate(d);
        if (t == typeof(int)) return (int)Math.Clamp(x, int.MinValue, int.MaxValue);
        // long.MaxValue has no exact double; it rounds up to 2^63, which no longer fits a long.
        // Clamping to it would not keep the cast in range, so the limits are compared first. The
        // ulong line does the same with 2^64.
        if (t == typeof(long)) return x >= 9.2233720368547758e18 ? long.MaxValue : x <= -9.2233720368547758e18 ? long.MinValue : (long)x;
        if (t == typeof(uint)) return (uint)Math.Clamp(x, 0, uint.MaxValue);
        if (t == typeof(ulong)) return x >= 1.8446744073709552e19 ? ulong.MaxValue : x <= 0 ? 0UL : (ulong)x;
        if (t == typeof(short)) return (short)Math.Clamp(x, short.MinValue, short.MaxValue);
        if (t == typeof(ushort)) return (ushort)Math.Clamp(x, 0, ushort.MaxValue);
        if (t == typeof(byte)) return (byte)Math.Clamp(x, 0, byte.MaxValue);
        if (t == typeof(sbyte)) return (sbyte)Math.Clamp(x, sbyte.MinValue, sbyte.MaxValue);
        if (t == typeof(char)) return (char)Math.Clamp(x, 0, char.MaxValue);
        throw new InvalidCastException($"{t.FullName} is not a numeric type");
    }
}
