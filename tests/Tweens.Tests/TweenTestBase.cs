using Engine;

namespace Tweens.Tests;

/// <summary>
/// A headless engine loop at 30 frames per second (simulated time) and a clean tweening state per test.
/// <see cref="Step"/> moves the normal phase by hand; <see cref="RunFrames"/> runs whole engine frames.
/// </summary>
public abstract class TweenTestBase : Harbor.Testing.EngineFixture
{
    protected const float Frame = 1f / 30f;

    protected TweenTestBase() => Tweening.Clear();

    /// <summary>Steps the normal-phase tweens by <paramref name="seconds"/> (scaled and unscaled alike).</summary>
    protected static void Step(float seconds) => Tweening.StepPhase(UpdateType.Normal, seconds, seconds);

    protected override void Restore() => Tweening.Clear();
}

/// <summary>A value box for getter/setter tweens.</summary>
public sealed class Box<T>
{
    public T Value;
    public int Writes;
    public Box(T v) => Value = v;
    public T Get() => Value;
    public void Set(T v) { Value = v; Writes++; }
}
