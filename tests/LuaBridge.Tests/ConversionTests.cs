/*
 * Checks how values cross between C# and Lua, on both interpreters. One test sends each sample
 * value out through a global and reads it back as its own type; the others run short scripts with
 * DoString, whose type argument picks the conversion of the result. LuaTest builds the states and,
 * when a test ends, checks that their stacks are empty, so a call left open fails the test.
 */
using Engine;

namespace LuaBridge.Tests;

/// <summary>
/// The numbers differ from the positions, so a conversion by position would be caught: Angry is the
/// second member but has the value 7.
/// </summary>
public enum Mood { Calm = 1, Angry = 7 }

public class ConversionTests : LuaTest
{
    /// <summary>
    /// The 22 values on two runtimes give 44 cases. The values survive a Lua number, which is a
    /// double: 12345678901 needs more than 32 bits but is far below 2^53.
    /// </summary>
    public static IEnumerable<object?[]> RoundTrips()
    {
        object?[] values =
        [
            null, true, false, 3.5, 2.5f, 42, -7L, 7u, (short)-3, (ushort)3, (byte)200, (sbyte)-100, 12345678901UL,
            "text", "汉字 ü", new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4),
            new Quaternion(0, 0, 0, 1), new Color(0.5f, 0.25f, 1, 0.75f), new Rect(1, 2, 3, 4), Mood.Angry,
        ];
        foreach (string rt in new[] { "reference", "luajit" })
            foreach (object? v in values)
                yield return [rt, v];
    }

    [Theory, MemberData(nameof(RoundTrips))]
    public void ValuesComeBackAsTheirType(string rt, object? value)
    {
        var s = NewState(rt);
        s["v"] = value;
        // Null has no type of its own, so it is asked for as object.
        Type target = value?.GetType() ?? typeof(object);
        s.DoString("function get() return v end");
        using var get = s.GetFunction("get")!;
        get.BeginPCall();
        try
        {
            get.PCall();
            // The result is on top of the stack only between PCall and EndPCall, so it has to be
            // converted here.
            Assert.True(s.TryTo(s.L, -1, target, out object? back));
            Assert.Equal(value, back);
        }
        finally { get.EndPCall(); }
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void ValueTypesAreBootstrapTablesWithTheirMetatables(string rt)
    {
        var s = NewState(rt);
        s["p"] = new Vector3(3, 4, 0);
        // The vector (3, 4, 0) has length 5, the root of 9 + 16, so its normalized form below is
        // (0.6, 0.8, 0).
        Assert.Equal(5.0, s.DoString<double>("return p.magnitude"));
        Assert.True(s.DoString<bool>("return getmetatable(p) == Vector3"));
        Assert.Equal(new Vector3(4, 5, 1), s.DoString<Vector3>("return p + Vector3.one"));
        Assert.Equal(new Color(1, 0, 0, 1), s.DoString<Color>("return Color.red"));
        Assert.Equal(Vector3.Cross(Vector3.up, Vector3.forward), s.DoString<Vector3>("return Vector3.Cross(Vector3.up, Vector3.forward)"));
        Assert.Equal(new Vector3(0.6f, 0.8f, 0), s.DoString<Vector3>("return p.normalized"));
        Assert.Equal(new Vector2(2, 3), s.DoString<Vector2>("return Rect(1, 2, 2, 2).center"));
        var q = s.DoString<Quaternion>("return Quaternion.Euler(10, 20, 30)");
        var expected = Quaternion.Euler(10, 20, 30);
        // Both sides compute the angles on their own, so they are compared to 4 decimal places.
        Assert.Equal(expected.x, q.x, 4);
        Assert.Equal(expected.w, q.w, 4);
        // Vector3.zero must give a new table on each read, or one script could change it for
        // others.
        Assert.True(s.DoString<bool>("local z = Vector3.zero; z.x = 9; return Vector3.zero.x == 0"));
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void NumbersStringsArraysAndScriptValues(string rt)
    {
        var s = NewState(rt);
        // Fractions are cut towards zero, so -3.9 gives -3 and not -4; 1e20 is held at the largest
        // int, and a string of digits is accepted.
        Assert.Equal(3, s.DoString<int>("return 3.9"));
        Assert.Equal(-3, s.DoString<int>("return -3.9"));
        Assert.Equal(int.MaxValue, s.DoString<int>("return 1e20"));
        Assert.Equal(12, s.DoString<int>("return '12'"));
        Assert.Equal(Mood.Calm, s.DoString<Mood>("return 1"));
        Assert.Throws<InvalidCastException>(() => s.DoString<int>("return {}"));
        // A Lua string becomes an array byte by byte: a zero does not end it, and 255 is not
        // decoded as text.
        Assert.Equal(new byte[] { 0, 255, 65 }, s.DoString<byte[]>("return '\\0\\255A'"));
        s["bytes"] = new byte[] { 1, 0, 2 };
        Assert.Equal(3.0, s.DoString<double>("return #bytes"));
        Assert.Equal(new[] { 1, 2, 3 }, s.DoString<int[]>("return { 1, 2, 3 }"));
        Assert.Equal(new List<string> { "a", "b" }, s.DoString<List<string>>("return { 'a', 'b' }"));
        s["arr"] = new[] { 5, 6 };
        Assert.Equal(11.0, s.DoString<double>("return arr[1] + arr[2]"));
        // any script value goes out and comes back as the very same value
        var co = s.DoString<LuaAny>("co = coroutine.create(function() end) return co")!;
        s["back"] = co;
        Assert.True(s.DoString<bool>("return rawequal(co, back)"));
        co.Dispose();
    }
}
