/*
 * The test drives ObjectSlots and a Dictionary with reference comparison through the same random
 * steps, then compares them object by object. The fixed seed makes a failing run repeatable. At
 * the end it empties the map and checks that nothing can still be found.
 */
namespace LuaBridge.Tests;

/// <summary>The object table's object-to-slot map, against a plain dictionary over random adds and removals.</summary>
public class ObjectSlotsTests
{
    [Theory]
    [InlineData(1, 50)]      // stays small
    [InlineData(2, 3000)]    // grows several times, long probe runs
    [InlineData(3, 20000)]
    public void AgreesWithADictionaryThroughGrowthAndRemovals(int seed, int size)
    {
        var rng = new Random(seed);
        var pool = new object[size];
        for (int i = 0; i < size; i++) pool[i] = new object();
        var map = new ObjectSlots();
        var expected = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        for (int step = 0; step < size * 8; step++)
        {
            object o = pool[rng.Next(size)];
            // About one step in three removes, often an object that is absent, and both maps must
            // then return false.
            if (rng.Next(3) == 0)
                Assert.Equal(expected.Remove(o), map.Remove(o));
            else
            {
                int v = rng.Next(1, int.MaxValue);
                expected[o] = v;
                map.Set(o, v);
            }
        }
        Assert.Equal(expected.Count, map.Count);
        foreach (object o in pool)
        {
            bool has = expected.TryGetValue(o, out int want);
            Assert.Equal(has, map.TryGetValue(o, out int got));
            // For an absent object want is 0, so a failed lookup in the map must also give 0.
            Assert.Equal(want, got);
        }
        foreach (object o in pool) map.Remove(o);
        Assert.Equal(0, map.Count);
        Assert.False(map.TryGetValue(pool[0], out _));
    }
}
