using System.Collections;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// The script view of native arrays and dictionaries that are handed to the scripts as objects
/// (<see cref="PushObject"/>; <see cref="Push(nint, object?)"/> copies arrays into Lua tables instead). Such an
/// object stays the native one, so what a script writes into it is what a native call later receives.
/// <list type="bullet">
/// <item>An array: <c>a.Length</c> (also <c>#a</c>), <c>a[i]</c> and <c>a[i] = v</c> with i from 0 to
/// Length - 1, as the native indexer counts (an index outside that range, or a value that does not convert to
/// the element type, is a script error), and <c>a:ToTable()</c>, a 1-based Lua copy.</item>
/// <item>A dictionary: <c>d.Count</c>, <c>d:get_Item(k)</c> (a missing key is a script error),
/// <c>d:set_Item(k, v)</c>, <c>d:ContainsKey(k)</c>, <c>d:TryGetValue(k)</c> (found, value), <c>d:Add(k, v)</c>,
/// <c>d:Remove(k)</c>, <c>d:Clear()</c> and <c>d:ToTable()</c>, a Lua copy.</item>
/// </list>
/// Both classes are the bridge's own: not globals, used for every array and dictionary type that has no
/// registered class of its own.
/// </summary>
public partial class LuaState
{
    internal int ArrayClassRef, DictionaryClassRef;
    readonly Dictionary<Type, (Type Key, Type Value)> dictionaryTypes = new();

    void InitCollectionClasses()
    {
        NewClassTable(L, "System.Array");
        SetFunctionField(L, "__index", ArrayIndex);
        SetFunctionField(L, "__newindex", ArrayNewIndex);
        SetFunctionField(L, "__len", static (s, L) => { lua_pushnumber(L, SelfArray(s, L).Length); return 1; });
        SetFunctionField(L, "ToTable", static (s, L) => { CheckArgsCount(L, 1); s.PushList(L, SelfArray(s, L)); return 1; });
        AddAccessor(Key.Get, "Length", static (s, L) => { lua_pushnumber(L, SelfArray(s, L).Length); return 1; });
        ArrayClassRef = RefTop(L);

        NewClassTable(L, "System.Collections.Generic.Dictionary");
        SetFunctionField(L, "get_Item", static (s, L) =>
        {
            CheckArgsCount(L, 2);
            var (d, key) = (SelfDictionary(s, L), s.DictionaryKey(L, 2));
            if (!d.Contains(key)) throw new LuaException($"the key {key} is not in the dictionary");
            s.Push(L, d[key]);
            return 1;
        });
        SetFunctionField(L, "set_Item", static (s, L) =>
        {
            CheckArgsCount(L, 3);
            var d = SelfDictionary(s, L);
            d[s.DictionaryKey(L, 2)] = s.DictionaryValue(L, 3);
            return 0;
        });
        SetFunctionField(L, "ContainsKey", static (s, L) =>
        {
            CheckArgsCount(L, 2);
            lua_pushboolean(L, SelfDictionary(s, L).Contains(s.DictionaryKey(L, 2)));
            return 1;
        });
        SetFunctionField(L, "TryGetValue", static (s, L) =>
        {
            // the native form's out argument may be passed (and is ignored)
            int n = lua_gettop(L);
            if (n is not (2 or 3)) CheckArgsCount(L, 2);
            var (d, key) = (SelfDictionary(s, L), s.DictionaryKey(L, 2));
            bool found = d.Contains(key);
            lua_pushboolean(L, found);
            s.Push(L, found ? d[key] : null);
            return 2;
        });
        SetFunctionField(L, "Add", static (s, L) =>
        {
            CheckArgsCount(L, 3);
            var (d, key) = (SelfDictionary(s, L), s.DictionaryKey(L, 2));
            if (d.Contains(key)) throw new LuaException($"the key {key} is already in the dictionary");
            d.Add(key, s.DictionaryValue(L, 3));
            return 0;
        });
        SetFunctionField(L, "Remove", static (s, L) =>
        {
            CheckArgsCount(L, 2);
            var (d, key) = (SelfDictionary(s, L), s.DictionaryKey(L, 2));
            bool had = d.Contains(key);
            d.Remove(key);
            lua_pushboolean(L, had);
            return 1;
        });
        SetFunctionField(L, "Clear", static (s, L) => { CheckArgsCount(L, 1); SelfDictionary(s, L).Clear(); return 0; });
        SetFunctionField(L, "ToTable", static (s, L) =>
        {
            CheckArgsCount(L, 1);
            var d = SelfDictionary(s, L);
            lua_createtable(L, 0, d.Count);
            foreach (DictionaryEntry e in d)
            {
                lua_checkstack(L, 4);
                s.Push(L, e.Key);
                s.Push(L, e.Value);
                lua_rawset(L, -3);
            }
            return 1;
        });
        AddAccessor(Key.Get, "Count", static (s, L) => { lua_pushnumber(L, SelfDictionary(s, L).Count); return 1; });
        DictionaryClassRef = RefTop(L);
    }

    void SetFunctionField(nint L, string name, LuaCSFunction fn)
    {
        PushString(L, name);
        PushFunction(L, fn);
        lua_rawset(L, -3);
    }

    /// <summary>The bridge's class for <paramref name="type"/> when it is an array or a dictionary, else 0.</summary>
    internal int CollectionClassRef(Type type) =>
        type.IsArray ? ArrayClassRef : typeof(IDictionary).IsAssignableFrom(type) ? DictionaryClassRef : 0;

    static Array SelfArray(LuaState s, nint L) =>
        s.Objects.Get(L, 1) as Array ?? throw new LuaException("attempt to index an array on a nil value");

    static IDictionary SelfDictionary(LuaState s, nint L) =>
        s.Objects.Get(L, 1) as IDictionary ?? throw new LuaException("attempt to index a dictionary on a nil value");

    /// <summary>Stack: array, key. A number reads the element at that 0-based index; a name is a member.</summary>
    static int ArrayIndex(LuaState s, nint L)
    {
        if (lua_type(L, 2) != LuaTypes.Number)
        {
            lua_getmetatable(L, 1);
            return s.Index(L);
        }
        var a = SelfArray(s, L);
        s.Push(L, a.GetValue(ElementIndex(L, a)));
        return 1;
    }

    /// <summary>Stack: array, key, value. A number writes the element at that 0-based index, converted to the element type.</summary>
    static int ArrayNewIndex(LuaState s, nint L)
    {
        if (lua_type(L, 2) != LuaTypes.Number)
        {
            lua_getmetatable(L, 1);
            return s.NewIndex(L, false);
        }
        var a = SelfArray(s, L);
        int i = ElementIndex(L, a);
        Type elem = a.GetType().GetElementType()!;
        if (!s.TryTo(L, 3, elem, out object? v))
            throw new LuaException($"cannot convert a Lua {TypeName(lua_type(L, 3))} to {elem.FullName}");
        a.SetValue(v, i);
        return 0;
    }

    static int ElementIndex(nint L, Array a)
    {
        double d = lua_tonumber(L, 2);
        if (d != Math.Floor(d) || d < 0 || d >= a.Length)
            throw new LuaException($"index {NumberText(d)} is outside the array (Length {a.Length}; the first element is [0])");
        return (int)d;
    }

    (Type Key, Type Value) DictionaryTypesOf(IDictionary d)
    {
        Type t = d.GetType();
        if (dictionaryTypes.TryGetValue(t, out var kv)) return kv;
        kv = (typeof(object), typeof(object));
        foreach (Type i in t.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>))
            {
                var args = i.GetGenericArguments();
                kv = (args[0], args[1]);
                break;
            }
        dictionaryTypes[t] = kv;
        return kv;
    }

    object DictionaryKey(nint L, int arg)
    {
        Type key = DictionaryTypesOf(SelfDictionary(this, L)).Key;
        if (lua_type(L, arg) > LuaTypes.Nil && TryTo(L, arg, key, out object? k) && k is not null) return k;
        throw ArgError(L, arg, $"{key.FullName} expected, got {TypeName(lua_type(L, arg))}");
    }

    object? DictionaryValue(nint L, int arg)
    {
        Type value = DictionaryTypesOf(SelfDictionary(this, L)).Value;
        if (TryTo(L, arg, value, out object? v)) return v;
        throw ArgError(L, arg, $"{value.FullName} expected, got {TypeName(lua_type(L, arg))}");
    }
}
