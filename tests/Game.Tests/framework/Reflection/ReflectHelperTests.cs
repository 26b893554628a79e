/*
 * Tests reading, writing and cloning objects through reflection, with member paths such as
 * "inner.where.z" or "items[1]". Holder and its Base supply the awkward members: hidden fields,
 * inherited private fields, nested structs, lists, and properties with only one accessor. Reads
 * give null when a step fails. Writes return a flag, and throw only when the value cannot be
 * converted to the member's type. The theory tables hold the rules, one row for each case.
 */
using CoreFoundation.Helpers;
using Engine;

namespace Game.Tests.framework.Reflection;

public class ReflectHelperTests
{
    public enum Mode { Off = 0, Slow = 1, Fast = 2 }

    public struct Inner
    {
        public int value;
        public Vector3 where;
    }

    public class Base
    {
        public string shadowed = "base field";
        /// <summary>
        /// Private to the base, so a lookup on Holder finds it only by walking up the type chain.
        /// </summary>
        private int basePrivate = 7;
        public int BaseSecret => basePrivate;
        public string OnlyInBase { get; set; } = "base";
        [NonSerialized] public int transient = 5;
    }

    public class Holder : Base
    {
        public new string shadowed = "derived field";
        public Vector3 endLocation = new(1, 2, 3);
        public List<int> items = new() { 10, 20, 30 };
        public int[] array = { 1, 2, 3 };
        public List<Inner> inners = new() { new Inner { value = 1 } };
        public Inner inner;
        public float speed;
        public bool flag;
        public Mode mode;
        public Holder? child;
        public int ReadOnly => 42;
        int writeOnly;
        public int WriteOnly { set => writeOnly = value; }
        public int WriteOnlyBacking => writeOnly;
        public Vector3 Position { get; set; }
        // A property and a field named alike at different levels: the derived level wins.
        public string name = "field";
        public Dictionary<int, int> dict = new() { [0] = 1 };
    }

    /// <summary>
    /// Hides the inherited property with a read-only one, to show that the lookup starts at the
    /// most derived type.
    /// </summary>
    public class DerivedWithProperty : Holder
    {
        public new string OnlyInBase => "derived property";
    }

    /// <summary>
    /// The expected values are boxed, so their type counts as well: 1f for a float member, 20 for
    /// an int element. An index may carry spaces or a plus sign, and one dot at the end of the path
    /// is ignored.
    /// </summary>
    [Theory]
    [InlineData("endLocation.x", 1f)]
    [InlineData("endLocation.z", 3f)]
    [InlineData("items[1]", 20)]
    [InlineData("items[ 2 ]", 30)]
    [InlineData("items[+0]", 10)]
    [InlineData("array[2]", 3)]
    [InlineData("shadowed", "derived field")]
    [InlineData("OnlyInBase", "base")]
    [InlineData("ReadOnly", 42)]
    [InlineData("basePrivate", 7)]
    [InlineData("speed.", 0f)]
    public void GetReadsMembersAndElements(string path, object expected) =>
        Assert.Equal(expected, ReflectHelper.GetValueByPath(new Holder(), path, false));

    /// <summary>
    /// The failing steps give null, not an exception: a bad or missing index, an empty segment, a
    /// null object on the way, a property without a getter, or an indexed member that is a
    /// dictionary. "items[1][0]" fails because just the last bracket is split off, which leaves a
    /// member named "items[1]".
    /// </summary>
    [Theory]
    [InlineData("items[-1]")]
    [InlineData("items[5]")]
    [InlineData("items[x]")]
    [InlineData("items[]")]
    [InlineData("a..b")]
    [InlineData(".a")]
    [InlineData("missing")]
    [InlineData("child.speed")]
    [InlineData("WriteOnly")]
    [InlineData("dict[0]")]
    [InlineData("items.Array.data[1]")]
    [InlineData("items[1][0]")]
    public void GetGivesNullWhenAStepFindsNothing(string path) =>
        Assert.Null(ReflectHelper.GetValueByPath(new Holder(), path, false));

    [Fact]
    public void GetEdgesOfObjectAndPath()
    {
        var h = new Holder();
        // An empty or null path has no steps, so the object itself is returned.
        Assert.Same(h, ReflectHelper.GetValueByPath(h, "", false));
        Assert.Same(h, ReflectHelper.GetValueByPath(h, null, false));
        Assert.Null(ReflectHelper.GetValueByPath(null, "speed", false));
        // With the last argument true, ".Array.data[1]" is read as the index [1]. With false the
        // same path looks for a member called Array and finds none.
        Assert.Equal(20, ReflectHelper.GetValueByPath(h, "items.Array.data[1]", true));
        Assert.Equal("derived property", ReflectHelper.GetValueByPath(new DerivedWithProperty(), "OnlyInBase", false));
    }

    [Fact]
    public void ParseSplitsABracketedSegmentAtItsLastBracket()
    {
        var steps = ReflectHelper.ParsePath("a[1][2].b", false)!.ToArray();
        Assert.Equal(new[] { PathSegment.Member("a[1]"), PathSegment.Element(2), PathSegment.Member("b") }, steps);
        // The index is larger than the int maximum of 2147483647, so the whole path is rejected
        // and null is returned.
        Assert.Null(ReflectHelper.ParsePath("a[99999999999]", false));
    }

    /// <summary>
    /// Writing to a member answers true once the member is found, even if it has no setter and
    /// stays unchanged. Writing to an element answers false even when the element was changed, so
    /// the flag alone does not tell whether a value was stored; the read-back column does.
    /// Fractions are cut toward zero: 2.9 gives 2, -2.7 gives -2, and 1.9 gives enum value 1, Slow.
    /// Numbers outside the int range, and NaN, leave the member as it was.
    /// </summary>
    public static TheoryData<string, object?, Func<Holder, object?>, object?, bool> SetCases => new()
    {
        // path, value, read back, expected, result
        { "speed", 2.5f, h => h.speed, 2.5f, true },
        { "speed", 2.5d, h => h.speed, 2.5f, true },          // numbers from the scripts come as doubles
        { "flag", true, h => h.flag, true, true },
        { "mode", 2d, h => h.mode, Mode.Fast, true },
        { "mode", "Slow", h => h.mode, Mode.Slow, true },
        { "endLocation.y", 9d, h => h.endLocation.y, 9f, true }, // written back into the owner
        { "Position.x", 4d, h => h.Position.x, 4f, true },       // through a property setter
        { "inner.where.z", 6d, h => h.inner.where.z, 6f, true }, // two value-type levels
        { "inners[0].value", 8d, h => h.inners[0].value, 8, true },
        { "items[0]", 99d, h => h.items[0], 99, false },        // element steps answer false
        { "array[1]", 5, h => h.array[1], 5, false },
        { "items[7]", 1, h => h.items.Count, 3, false },
        { "ReadOnly", 1, h => h.ReadOnly, 42, true },            // found, left unchanged
        { "WriteOnly", 3, h => h.WriteOnlyBacking, 3, true },
        { "basePrivate", 11d, h => h.BaseSecret, 11, true },
        { "basePrivate", 2.9d, h => h.BaseSecret, 2, true },     // a number into an integer member is truncated
        { "basePrivate", -2.7d, h => h.BaseSecret, -2, true },
        { "basePrivate", 2.5f, h => h.BaseSecret, 2, true },
        { "mode", 1.9d, h => h.mode, Mode.Slow, true },
        { "items[0]", 2.9d, h => h.items[0], 2, false },
        { "basePrivate", 3e10, h => h.BaseSecret, 7, false },     // out of the member's range: a failed step
        { "basePrivate", double.NaN, h => h.BaseSecret, 7, false },
        { "basePrivate", 1L << 40, h => h.BaseSecret, 7, false },
        { "items[0]", 1e12, h => h.items[0], 10, false },
        { "missing", 1, h => h.speed, 0f, false },
        { "child.speed", 1, h => h.child, null, false },
        { "a..b", 1, h => h.speed, 0f, false },
        { "shadowed", "x", h => ((Base)h).shadowed, "base field", true },
    };

    [Theory]
    [MemberData(nameof(SetCases))]
    public void SetConvertsAndWritesBack(string path, object? value, Func<Holder, object?> read, object? expected, bool result)
    {
        // Each row gets a new Holder, so the unchanged values expected in failing rows are the
        // initial ones.
        var h = new Holder();
        Assert.Equal(result, ReflectHelper.SetValueByPath(h, path, value, false));
        Assert.Equal(expected, read(h));
    }

    [Fact]
    public void SetRejectsAValueThatDoesNotConvertAndChangesNothing()
    {
        var h = new Holder { speed = 1f };
        // A value of the wrong kind throws and names the path, unlike a number out of range, which
        // only answers false.
        var e = Assert.Throws<ArgumentException>(() => ReflectHelper.SetValueByPath(h, "speed", "fast", false));
        Assert.Contains("speed", e.Message);
        Assert.Throws<ArgumentException>(() => ReflectHelper.SetValueByPath(h, "endLocation", 3d, false));
        Assert.Equal(1f, h.speed);
        Assert.False(ReflectHelper.SetValueByPath(null, "speed", 1, false));
    }

    [Fact]
    public void SetInANestedReferenceObjectChangesThatObject()
    {
        var h = new Holder { child = new Holder() };
        // The child is a class, but endLocation is a struct: the changed copy has to be written
        // back into the child, not into the outer object.
        Assert.True(ReflectHelper.SetValueByPath(h, "child.endLocation.x", 5d, false));
        Assert.Equal(5f, h.child.endLocation.x);
    }

    [Fact]
    public void CloneCopiesEveryFieldButTheUnserialisedOnes()
    {
        var h = new Holder { speed = 3f, mode = Mode.Fast, transient = 9 };
        // Sets the private field by path, so that the clone can be told from a new Holder, where
        // it is 7.
        ReflectHelper.SetValueByPath(h, "basePrivate", 13, false);
        var copy = Assert.IsType<Holder>(ReflectHelper.Clone(h));
        Assert.NotSame(h, copy);
        Assert.Equal(3f, copy.speed);
        Assert.Equal(Mode.Fast, copy.mode);
        Assert.Equal(13, copy.BaseSecret);          // inherited private field included
        Assert.Equal("base field", ((Base)copy).shadowed);
        Assert.Same(h.items, copy.items);           // shallow
        Assert.Equal(5, copy.transient);            // left as the constructor made it
        Assert.Null(ReflectHelper.Clone(null));
    }

    sealed class NoDefaultCtor { public NoDefaultCtor(int _) { } }

    /// <summary>
    /// Clone first creates an instance through the parameterless constructor and then copies the
    /// fields, so a type without one throws.
    /// </summary>
    [Fact]
    public void CloneWithoutAParameterlessConstructorIsAnError() =>
        Assert.Throws<MissingMethodException>(() => ReflectHelper.Clone(new NoDefaultCtor(1)));

    interface IMarker { }
    class Marked : IMarker { }
    class MarkedChild : Marked { }

    /// <summary>
    /// A null type is assignable to nothing and gives false, whereas a null target is a caller
    /// error and throws.
    /// </summary>
    [Theory]
    [InlineData(typeof(Marked), typeof(Marked), true)]
    [InlineData(typeof(MarkedChild), typeof(Marked), true)]
    [InlineData(typeof(MarkedChild), typeof(IMarker), true)]
    [InlineData(typeof(Marked), typeof(MarkedChild), false)]
    [InlineData(null, typeof(Marked), false)]
    public void IsAssignableToFollowsDerivationAndInterfaces(Type? type, Type target, bool expected) =>
        Assert.Equal(expected, ReflectHelper.IsAssignableTo(type, target));

    [Fact]
    public void IsAssignableToRequiresATarget() =>
        Assert.Throws<ArgumentNullException>(() => ReflectHelper.IsAssignableTo(typeof(int), null!));
}
