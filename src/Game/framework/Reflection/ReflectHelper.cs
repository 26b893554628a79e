using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace CoreFoundation.Helpers;

/// <summary>
/// Reads and writes members by a textual path ("a.b[2].c"), tests assignability and makes member-wise
/// copies. At each step fields are found before properties and the run-time type before its base types.
/// A value stored at the end of a path is converted to the member's type (numbers, booleans,
/// enumerations), and a change made inside a value-type member on the way (a vector field, a plain
/// record) is written back into its owner, so "endLocation.y" changes the owner's endLocation.
/// </summary>
public static class ReflectHelper
{
    const BindingFlags LevelFlags =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>A resolved member: one field or one property, found at one level of a type's hierarchy.</summary>
    sealed class MemberAccess
    {
        public readonly FieldInfo? Field;
        public readonly PropertyInfo? Property;

        public MemberAccess(FieldInfo field) => Field = field;
        public MemberAccess(PropertyInfo property) => Property = property;

        public Type MemberType => Field?.FieldType ?? Property!.PropertyType;
        public string Name => Field?.Name ?? Property!.Name;
        public bool CanRead => Field is not null || Property!.GetMethod is not null;
        public bool CanWrite => Field is not null || Property!.SetMethod is not null;

        public object? Read(object owner) => Field is not null ? Field.GetValue(owner) : Property!.GetValue(owner);

        public void Write(object owner, object? value)
        {
            if (Field is not null) Field.SetValue(owner, value);
            else Property!.SetValue(owner, value);
        }
    }

    static readonly ConcurrentDictionary<(Type, string), MemberAccess?> memberCache = new();
    static readonly ConcurrentDictionary<Type, FieldInfo[]> cloneFieldCache = new();

    /// <summary>
    /// The value at <paramref name="path"/> below <paramref name="obj"/>, or null when the path does not
    /// parse or any step finds nothing. An empty path gives obj itself.
    /// </summary>
    public static object? GetValueByPath(object? obj, string? path, bool engineSerializePath)
    {
        if (obj is null) return null;
        if (string.IsNullOrEmpty(path)) return obj;
        var steps = ParsePath(path, engineSerializePath);
        if (steps is null || steps.Count == 0) return null;

        object? current = obj;
        while (steps.Count > 0)
        {
            current = ReadStep(current, steps.Dequeue());
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>
    /// Stores <paramref name="value"/> at <paramref name="path"/> below <paramref name="obj"/>. True when
    /// the last step named a field or property that was found (also when the property is read-only and
    /// was left unchanged); an element step stores the element and answers false.
    /// </summary>
    /// <exception cref="ArgumentException">The value cannot be converted to the member's type.</exception>
    public static bool SetValueByPath(object? obj, string? path, object? value, bool engineSerializePath)
    {
        if (obj is null || path is null) return false;
        var parsed = ParsePath(path, engineSerializePath);
        if (parsed is null || parsed.Count == 0) return false;

        var steps = parsed.ToArray();
        // owners[i] is the value on which steps[i] is taken.
        var owners = new object[steps.Length];
        owners[0] = obj;
        for (int i = 0; i < steps.Length - 1; i++)
        {
            var next = ReadStep(owners[i], steps[i]);
            if (next is null) return false;
            owners[i + 1] = next;
        }

        bool result = WriteLastStep(owners[^1], steps[^1], value);

        // A value-type owner was worked on as a boxed copy: store it back, up to the first reference owner.
        for (int i = steps.Length - 2; i >= 0; i--)
        {
            if (!owners[i + 1].GetType().IsValueType) break;
            if (!WriteBack(owners[i], steps[i], owners[i + 1])) break;
        }
        return result;
    }

    /// <summary>True when a value of <paramref name="type"/> can be held where <paramref name="target"/> is expected.</summary>
    public static bool IsAssignableTo(Type? type, Type target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return type is not null && target.IsAssignableFrom(type);
    }

    /// <summary>
    /// A copy of <paramref name="src"/>: engine objects through the engine's instantiate, scriptable data
    /// assets not at all (logged, null), anything else as a shallow copy of every instance field of its type
    /// and its base types, except fields marked as not serialised.
    /// </summary>
    /// <exception cref="MissingMethodException">A plain type without a parameterless constructor.</exception>
    public static object? Clone(object? src)
    {
        if (src is null) return null;
        var type = src.GetType();
        if (IsScriptableDataAsset(type))
        {
            Engine.Debug.LogException(new NotSupportedException(
                $"Instances of {type.FullName} derive from the engine's scriptable data asset and cannot be cloned."));
            return null;
        }
        if (src is Engine.Object engineObject) return Engine.Object.Instantiate(engineObject);

        var copy = Activator.CreateInstance(type, nonPublic: true);
        if (copy is null) return null;
        foreach (var field in cloneFieldCache.GetOrAdd(type, CollectCloneFields))
            field.SetValue(copy, field.GetValue(src));
        return copy;
    }

    /// <summary>
    /// Parses a member path into its steps; null when the path does not parse. With
    /// <paramref name="engineSerializePath"/> the engine's serialised form "list.Array.data[2]" reads as "list[2]".
    /// </summary>
    public static Queue<PathSegment>? ParsePath(string path, bool engineSerializePath)
    {
        if (engineSerializePath) path = path.Replace(".Array.data[", "[", StringComparison.Ordinal);
        var parts = path.Split('.');
        int count = parts.Length;
        if (count > 1 && parts[^1].Length == 0) count--; // a trailing "." is ignored

        var steps = new Queue<PathSegment>(count);
        for (int i = 0; i < count; i++)
        {
            var part = parts[i];
            if (part.Length == 0) return null;
            int open = part.LastIndexOf('[');
            if (part[^1] == ']' && open >= 0)
            {
                var indexText = part.AsSpan(open + 1, part.Length - open - 2);
                if (!int.TryParse(indexText,
                        NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                        CultureInfo.InvariantCulture, out int index))
                    return null;
                steps.Enqueue(PathSegment.Member(part[..open]));
                steps.Enqueue(PathSegment.Element(index));
            }
            else
            {
                steps.Enqueue(PathSegment.Member(part));
            }
        }
        return steps;
    }

    static object? ReadStep(object? value, PathSegment step)
    {
        if (value is null) return null;
        if (step.IsArray)
        {
            if (IsStandardList(value.GetType()) || value is Array { Rank: 1 })
            {
                var list = (IList)value;
                return step.Index >= 0 && step.Index < list.Count ? list[step.Index] : null;
            }
            return null;
        }
        var member = FindMember(value.GetType(), step.Name);
        return member is not null && member.CanRead ? member.Read(value) : null;
    }

    static bool WriteLastStep(object owner, PathSegment step, object? value)
    {
        if (step.IsArray)
        {
            var ownerType = owner.GetType();
            if (IsStandardList(ownerType) || owner is Array { Rank: 1 })
            {
                var list = (IList)owner;
                if (step.Index >= 0 && step.Index < list.Count)
                {
                    var elementType = ownerType.IsArray ? ownerType.GetElementType()! : ownerType.GetGenericArguments()[0];
                    if (TryConvertForStore(value, elementType, $"[{step.Index}]", out var converted)) list[step.Index] = converted;
                }
            }
            return false;
        }

        var member = FindMember(owner.GetType(), step.Name);
        if (member is null) return false;
        if (!member.CanWrite) return true;
        if (!TryConvertForStore(value, member.MemberType, member.Name, out var stored)) return false; // out of the member's range
        member.Write(owner, stored);
        return true;
    }

    /// <summary>Stores a changed boxed value-type copy back into its owner; false when that is not possible.</summary>
    static bool WriteBack(object owner, PathSegment step, object changed)
    {
        if (step.IsArray)
        {
            if (owner is IList list && (IsStandardList(owner.GetType()) || owner is Array { Rank: 1 }))
            {
                list[step.Index] = changed;
                return true;
            }
            return false;
        }
        var member = FindMember(owner.GetType(), step.Name);
        if (member is null || !member.CanWrite) return false;
        member.Write(owner, changed);
        return true;
    }

    static MemberAccess? FindMember(Type type, string name) =>
        memberCache.GetOrAdd((type, name), static key => ResolveMember(key.Item1, key.Item2));

    static MemberAccess? ResolveMember(Type type, string name)
    {
        for (Type? level = type; level is not null; level = level.BaseType)
        {
            var field = level.GetField(name, LevelFlags);
            if (field is not null) return new MemberAccess(field);
            foreach (var property in level.GetProperties(LevelFlags))
                if (property.Name == name && property.GetIndexParameters().Length == 0)
                    return new MemberAccess(property);
        }
        return null;
    }

    static bool IsStandardList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>
    /// Converts a stored value to the member's type: numbers, booleans and enumerations (by number or name). A
    /// fractional number stored into an integer member is truncated toward zero, as everywhere else in the
    /// system; a number outside the member's range gives false (a failed step, nothing stored). A value of
    /// the wrong kind is an error.
    /// </summary>
    static bool TryConvertForStore(object? value, Type target, string memberName, out object? converted)
    {
        converted = value;
        if (value is null || target.IsInstanceOfType(value)) return true;
        var underlying = Nullable.GetUnderlyingType(target) ?? target;
        if ((IsInteger(underlying) || underlying.IsEnum) && value is double or float or decimal)
        {
            decimal whole;
            if (value is decimal m) whole = decimal.Truncate(m);
            else
            {
                double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (!double.IsFinite(d) || Math.Abs(d) >= 7.9e28) return false;
                whole = decimal.Truncate((decimal)d);
            }
            value = whole;
        }
        try
        {
            converted = ConvertForStore(value, target, memberName);
            return true;
        }
        catch (ArgumentException e) when (e.InnerException is OverflowException)
        {
            converted = null;
            return false;
        }
    }

    static bool IsInteger(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(byte);

    static object? ConvertForStore(object? value, Type target, string memberName)
    {
        if (value is null || target.IsInstanceOfType(value)) return value;
        var underlying = Nullable.GetUnderlyingType(target) ?? target;
        try
        {
            if (underlying.IsEnum)
            {
                if (value is string text)
                {
                    if (Enum.TryParse(underlying, text, ignoreCase: false, out var named)) return named;
                }
                else if (value is IConvertible)
                {
                    return Enum.ToObject(underlying, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                }
            }
            else if ((underlying.IsPrimitive || underlying == typeof(decimal)) && value is IConvertible)
            {
                return Convert.ChangeType(value, underlying, CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new ArgumentException(
                $"Cannot store the value '{value}' ({value.GetType().Name}) in '{memberName}' of type {target.Name}.", e);
        }
        throw new ArgumentException(
            $"Cannot store a value of type {value.GetType().Name} in '{memberName}' of type {target.Name}.");
    }

    static bool IsScriptableDataAsset(Type type)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
            if (t.FullName == "Engine.ScriptAsset") return true;
        return false;
    }

    static FieldInfo[] CollectCloneFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (Type? level = type; level is not null && level != typeof(object) && level != typeof(ValueType); level = level.BaseType)
            foreach (var field in level.GetFields(LevelFlags))
                if (!field.IsDefined(typeof(NonSerializedAttribute), false)) fields.Add(field);
        return fields.ToArray();
    }
}
