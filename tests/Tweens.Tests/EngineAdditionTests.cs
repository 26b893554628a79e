/*
 * Checks that the engine's random numbers repeat for a seed and stay inside their documented
 * bounds, by sampling them many times.
 */
using Engine;

namespace Tweens.Tests;

public class EngineAdditionTests
{
    [Fact]
    public void RandomRepeatsForASeedAndKeepsItsRanges()
    {
        Engine.Random.InitState(42);
        var first = Enumerable.Range(0, 5).Select(_ => Engine.Random.Range(0, 100)).ToArray();
        Engine.Random.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => Engine.Random.Range(0, 100)));
        for (int i = 0; i < 2000; i++)
        {
            int n = Engine.Random.Range(3, 6);
            // The integer upper bound is exclusive, so Range(3, 6) yields 3 to 5; equal bounds, as
            // in Range(7, 7) below, return that number.
            Assert.InRange(n, 3, 5);
            Assert.InRange(Engine.Random.Range(-1f, 1f), -1f, 1f);
            Assert.InRange(Engine.Random.value, 0f, 1f);
            Assert.True(Engine.Random.insideUnitCircle.magnitude <= 1.0001f);
            Assert.True(Engine.Random.insideUnitSphere.magnitude <= 1.0001f);
        }
        Assert.Equal(7, Engine.Random.Range(7, 7));
    }
}
