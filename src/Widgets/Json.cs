/*
 * Reads single values out of parsed JSON for the widgets' setup code, giving back either a checked
 * value or a PackageException that names the key. A missing key, or an element that is not an
 * object, yields the caller's fallback, null or an empty sequence. An explicit null counts as
 * missing for Str and Array, and for Color and Enum, which read through Str; the number, bool and
 * fixed-length readers throw on it. No state is kept between calls.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Widgets;

/// <summary>Checked reads of package description values: a value of the wrong kind is a <see cref="PackageException"/>.</summary>
internal static class Json
{
    /// <summary>
    /// Tests presence only: a key holding null counts as present, so a number or bool read after it
    /// throws instead of falling back.
    /// </summary>
    public static bool Has(JsonElement e, string key) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out _);

    public static string? Str(JsonElement e, string key)
    {
        // The kind test has to come first, since TryGetProperty itself throws on an element that
        // is not an object.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new PackageException($"\"{key}\" must be a text");
        return v.GetString();
    }

    public static float Num(JsonElement e, string key, float fallback)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v)) return fallback;
        // A literal beyond float range, such as 1e40, can parse as infinity instead of failing;
        // IsFinite rejects it.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new PackageException($"\"{key}\" must be a finite number");
        return f;
    }

    public static int Int(JsonElement e, string key, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw new PackageException($"\"{key}\" must be a whole number");
        // Both bounds are inclusive. The fallback is returned earlier and is not checked against
        // them.
        if (i < min || i > max) throw new PackageException($"\"{key}\" is {i}, outside {min}..{max}");
        return i;
    }

    public static bool Bool(JsonElement e, string key, bool fallback)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new PackageException($"\"{key}\" must be true or false"),
        };
    }

    public static float[]? Floats(JsonElement e, string key, int count)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new PackageException($"\"{key}\" must be a list of {count} numbers");
        var a = new float[count];
        int i = 0;
        foreach (var n in v.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.Number || !n.TryGetSingle(out a[i]) || !float.IsFinite(a[i]))
                throw new PackageException($"\"{key}\" must be a list of {count} numbers");
            i++;
        }
        return a;
    }

    public static Vector2 Vec2(JsonElement e, string key, Vector2 fallback) =>
        Floats(e, key, 2) is { } f ? new Vector2(f[0], f[1]) : fallback;

    public static Color Color(JsonElement e, string key, Color fallback)
    {
        string? s = Str(e, key);
        if (s == null) return fallback;
        return ParseColor(s) ?? throw new PackageException($"\"{key}\": \"{s}\" is not a colour (#rrggbb or #aarrggbb)");
    }

    /// <summary>#rrggbb or #aarrggbb; null when malformed.</summary>
    public static Color? ParseColor(string s)
    {
        if (s.Length is not (7 or 9) || s[0] != '#') return null;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return null;
        // Six digits carry no alpha, so the top byte is filled in to make the colour opaque.
        if (s.Length == 7) v |= 0xFF000000;
        // The bytes from the top are alpha, red, green, blue: "#80FF0000" gives red 1, green 0,
        // blue 0 and alpha 128/255, about 0.5.
        return new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, (v >> 24) / 255f);
    }

    public static IEnumerable<JsonElement> Array(JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return System.Array.Empty<JsonElement>();
        if (v.ValueKind != JsonValueKind.Array) throw new PackageException($"\"{key}\" must be a list");
        // There is no yield here, so a wrong kind throws at the call and not at the first step of
        // the caller's loop.
        return v.EnumerateArray();
    }

    public static T Enum<T>(JsonElement e, string key, T fallback) where T : struct, System.Enum
    {
        string? s = Str(e, key);
        if (s == null) return fallback;
        // TryParse also accepts numeric text, and IsDefined then refuses numbers that match no
        // member. Names are case-sensitive.
        if (!System.Enum.TryParse<T>(s, false, out var v) || !System.Enum.IsDefined(v))
            throw new PackageException($"\"{key}\": \"{s}\" is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
        return v;
    }
}
