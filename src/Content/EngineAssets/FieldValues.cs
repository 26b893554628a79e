/*
 * Converts a document's JSON values into typed values for component fields and finds the members
 * that receive them. EngineObjectHost first asks Members for a field or property by name, passes
 * that member's type to FieldValues.Convert, and hands the result to the member's Write. Convert
 * calls itself for array elements and nested members, extending the where path so that an error
 * names the exact spot. CheckFields runs the same conversion with a RefKinds resolver, so a rule
 * changed here changes both the check and the build. The conversion keeps no state; Members shares
 * one locked cache.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Content.Documents;
using Engine;

namespace Content.EngineAssets;

/// <summary>Resolves the two reference forms of a document while its objects are built.</summary>
public interface IDocumentResolver
{
    /// <summary>The object or component with this id in the same document, or null.</summary>
    object? Ref(string id);

    /// <summary>The content at this address, loaded with the document, or null.</summary>
    object? Asset(string address);
}

/// <summary>
/// Turns JSON field values of documents into the values of component fields: numbers, booleans, strings and
/// enum names; vectors, quaternions (four numbers, or three Euler degrees), colours and rects as arrays;
/// arrays and lists; nested plain objects by field name; a number for a type that converts from one; {"ref": id} and {"asset": address} through the
/// resolver. A value that does not fit the target type is a <see cref="ContentException"/>.
/// </summary>
public static class FieldValues
{
    /// <summary>
    /// The order of the tests matters: null and the two reference forms come first because they
    /// apply to any target type, and the nested-object branch would otherwise read {"ref": id} as a
    /// member called "ref".
    /// </summary>
    public static object? Convert(JsonNode value, Type target, IDocumentResolver resolver, string where)
    {
        // JSON null becomes the default of a plain value type, so an int gets 0, while an int? or
        // a class gets null.
        if (value.Kind == JsonKind.Null)
            return target.IsValueType && Nullable.GetUnderlyingType(target) is null ? Activator.CreateInstance(target) : null;
        target = Nullable.GetUnderlyingType(target) ?? target;
        // During a check no object exists, and Fit would let the resulting null pass for any
        // target; RefKinds therefore compares the kind behind the id with the target instead.
        if (DocumentValues.RefId(value) is { } id)
            return resolver is EngineObjectHost.RefKinds kinds ? kinds.Check(id, target, where) : Fit(resolver.Ref(id), target, $"{where}: {{\"ref\": \"{id}\"}}");
        if (DocumentValues.AssetAddress(value) is { } address) return Fit(resolver.Asset(address), target, $"{where}: {{\"asset\": \"{address}\"}}");

        if (target == typeof(object)) return Natural(value, resolver, where);
        if (target == typeof(AnimationCurve)) return Curves.Read(value, where);
        if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(Engine.Playables.ExposedRef<>))
        {
            // a name, or {"exposed": name}: the director resolves it when the timeline plays
            string? exposed = value.IsString ? value.Text
                : value.Kind == JsonKind.Object && value.Properties.Count == 1 && value.Properties[0].Key == "exposed" && value.Properties[0].Value.IsString
                    ? value.Properties[0].Value.Text : null;
            if (exposed is null) throw new ContentException($"{where}: an exposed reference is a name or {{\"exposed\": name}}, got {value}");
            object r = Activator.CreateInstance(target)!;
            // The value stays boxed in r, so the write also holds if the type is a struct.
            target.GetField("exposedName")!.SetValue(r, exposed);
            return r;
        }
        if (target == typeof(string)) return value.IsString ? value.Text : throw Mismatch(where, value, target);
        if (target == typeof(bool)) return value.IsBool ? value.BoolValue : throw Mismatch(where, value, target);
        if (target.IsEnum)
        {
            // Names are case-sensitive. TryParse also takes a number in a string, such as "2", and
            // comma-separated names, which it combines.
            if (value.IsString && Enum.TryParse(target, value.Text, ignoreCase: false, out var e)) return e;
            // The cast drops any fraction, so 2.7 gives 2, and a number without a named member is
            // accepted too.
            if (value.IsNumber) return Enum.ToObject(target, (long)value.NumberValue);
            throw Mismatch(where, value, target);
        }
        if (target.IsPrimitive || target == typeof(decimal))
        {
            if (!value.IsNumber) throw Mismatch(where, value, target);
            // ChangeType rounds to the nearest integer with halves going to the even one, so 2.5
            // gives 2 and 3.5 gives 4 for an int. A number outside an integer type's range, such
            // as 300 for a byte, overflows and is reported with its path.
            try { return System.Convert.ChangeType(value.NumberValue, target, CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw new ContentException($"{where}: {value.Text} does not fit a {target.Name}"); }
        }
        if (target == typeof(Vector2)) { var n = Numbers(value, 2, 2, where); return new Vector2(n[0], n[1]); }
        if (target == typeof(Vector3)) { var n = Numbers(value, 3, 3, where); return new Vector3(n[0], n[1], n[2]); }
        if (target == typeof(Vector4)) return ToVector4(value, where);
        if (target == typeof(Color)) return ToColor(value, where);
        if (target == typeof(Rect)) { var n = Numbers(value, 4, 4, where); return new Rect(n[0], n[1], n[2], n[3]); }
        if (target == typeof(Quaternion))
        {
            var n = Numbers(value, 3, 4, where);
            return n.Length == 3 ? Quaternion.Euler(n[0], n[1], n[2]) : new Quaternion(n[0], n[1], n[2], n[3]);
        }
        if (target.IsArray && value.Kind == JsonKind.Array)
        {
            var element = target.GetElementType()!;
            var array = Array.CreateInstance(element, value.Items.Count);
            // Each element goes through the full conversion, so references, nulls and nested
            // arrays work inside arrays; an error in the third element is reported at "[2]".
            for (int i = 0; i < value.Items.Count; i++) array.SetValue(Convert(value.Items[i], element, resolver, $"{where}[{i}]"), i);
            return array;
        }
        if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>) && value.Kind == JsonKind.Array)
        {
            var element = target.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(target)!;
            for (int i = 0; i < value.Items.Count; i++) list.Add(Convert(value.Items[i], element, resolver, $"{where}[{i}]"));
            return list;
        }
        // Engine objects are kept out because they can only be referenced, not written inline.
        // Abstract types and classes without a public parameterless constructor cannot be created
        // here and end in the mismatch below.
        if (value.Kind == JsonKind.Object && !typeof(Engine.Object).IsAssignableFrom(target) && !target.IsAbstract
            && (target.IsValueType || target.GetConstructor(Type.EmptyTypes) is not null))
        {
            // Members the JSON leaves out keep what the constructor gave them. A struct is boxed
            // here, and the writes below change that same box.
            object obj = Activator.CreateInstance(target)!;
            foreach (var p in value.Properties)
            {
                // An unknown name inside a nested object fails the document, whereas one directly
                // on a component only logs a warning.
                var member = Members.Find(target, p.Key) ?? throw new ContentException($"{where}: {target.Name} has no field \"{p.Key}\"");
                member.Write(obj, Convert(p.Value, member.Type, resolver, where + "." + p.Key));
            }
            return obj;
        }
        if (value.IsNumber && NumberConversion(target) is { } convert)
        {
            // a value type that takes a plain number (a range given as one value)
            var p = convert.GetParameters()[0].ParameterType;
            return convert.Invoke(null, new[] { System.Convert.ChangeType(value.NumberValue, p, CultureInfo.InvariantCulture) });
        }
        throw Mismatch(where, value, target);
    }

    /// <summary>
    /// Implicit operators compile to static methods named op_Implicit. The return type check passes
    /// over those that convert from the target to something else.
    /// </summary>
    static MethodInfo? NumberConversion(Type target) =>
        target.GetMethods(BindingFlags.Public | BindingFlags.Static).FirstOrDefault(m =>
            m.Name == "op_Implicit" && m.ReturnType == target && m.GetParameters() is [{ ParameterType: var p }]
            && (p == typeof(float) || p == typeof(double) || p == typeof(int)));

    /// <summary>The value in its own JSON form: double, bool, string, object[] or resolved references.</summary>
    public static object? Natural(JsonNode value, IDocumentResolver resolver, string where)
    {
        // With no target type to fit, the resolver's object is returned as it is, and an unknown
        // id gives null.
        if (DocumentValues.RefId(value) is { } id) return resolver.Ref(id);
        if (DocumentValues.AssetAddress(value) is { } address) return resolver.Asset(address);
        return value.Kind switch
        {
            JsonKind.Null => null,
            JsonKind.True => true,
            JsonKind.False => false,
            JsonKind.Number => value.NumberValue,
            JsonKind.String => value.Text,
            JsonKind.Array => value.Items.Select((v, i) => Natural(v, resolver, $"{where}[{i}]")).ToArray(),
            _ => value.Properties.ToDictionary(p => p.Key, p => Natural(p.Value, resolver, where + "." + p.Key), StringComparer.Ordinal),
        };
    }

    public static Color ToColor(JsonNode value, string where)
    {
        var n = Numbers(value, 3, 4, where);
        // Three numbers make an opaque colour: [1, 0, 0] gets alpha 1.
        return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
    }

    public static Vector4 ToVector4(JsonNode value, string where)
    {
        var n = Numbers(value, 4, 4, where);
        return new Vector4(n[0], n[1], n[2], n[3]);
    }

    /// <summary>
    /// Checks the count and every element before converting, so callers may index up to min without
    /// a test and need only look at Length when min and max differ.
    /// </summary>
    static float[] Numbers(JsonNode value, int min, int max, string where)
    {
        if (value.Kind != JsonKind.Array || value.Items.Count < min || value.Items.Count > max || value.Items.Any(i => !i.IsNumber))
            throw new ContentException(min == max
                ? $"{where}: expected {min} numbers, got {value}"
                : $"{where}: expected {min} to {max} numbers, got {value}");
        return value.Items.Select(i => (float)i.NumberValue).ToArray();
    }

    /// <summary>A referenced object as the target type: an object gives its component of that type, a component its object.</summary>
    static object? Fit(object? found, Type target, string where)
    {
        // An unresolved reference passes as null rather than as an error.
        if (found is null) return null;
        if (target.IsInstanceOfType(found)) return found;
        // Reached only when the game object itself does not suit the target. A component is not
        // exchanged for a sibling component; that case throws below.
        if (found is GameObject go && typeof(Component).IsAssignableFrom(target)) return go.GetComponent(target);
        if (found is Component c && target == typeof(GameObject)) return c.gameObject;
        throw new ContentException($"{where} is a {found.GetType().Name}, which does not fit a {target.Name}");
    }

    static ContentException Mismatch(string where, JsonNode value, Type target) =>
        new($"{where}: {value} is not a {target.Name}");
}

/// <summary>Field and property lookup by name for documents: public members and [SerializeField] fields, cached per type.</summary>
internal static class Members
{
    internal sealed class Member
    {
        public required Type Type;
        public required Action<object, object?> Write;
    }

    /// <summary>
    /// A null entry records that the type has no such member, so misses are not searched again.
    /// </summary>
    static readonly Dictionary<(Type, string), Member?> Cache = new();

    public static Member? Find(Type type, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var m)) return m;
            m = Lookup(type, name);
            Cache[(type, name)] = m;
            return m;
        }
    }

    static Member? Lookup(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Walks from the derived class to its bases, so a redeclared member hides the inherited
        // one. Going level by level is also what finds private [SerializeField] fields of base
        // classes, which reflection on the derived type does not return.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var field = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            // Readonly fields and unmarked non-public ones are passed over, and the search goes on
            // to a property of that name and then to the base class.
            if (field is not null && !field.IsInitOnly && (field.IsPublic || field.IsDefined(typeof(SerializeField))))
                return new Member { Type = field.FieldType, Write = field.SetValue };
            var property = t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            // The setter itself must be public, and indexers are excluded because Write passes no
            // index.
            if (property?.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0)
                return new Member { Type = property.PropertyType, Write = property.SetValue };
        }
        return null;
    }
}
