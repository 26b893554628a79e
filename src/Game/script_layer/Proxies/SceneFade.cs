using Tweens;

namespace GameWorld.Luas.Proxies;

/// <summary>
/// The timed value fades of the scene controls: a value tween from 0 to 1 over a number of seconds on the
/// tweening library, with its default ease and scaled time, handing the value to a step every frame, then the
/// completion. Fades run side by side; a new one never stops a running one. A step that throws ends its own
/// fade (the library logs it with its stack).
/// </summary>
public static class SceneFade
{
    static int running;

    /// <summary>How many fades run now.</summary>
    public static int Running => running;

    /// <summary>The ease of the fades: the tweening library's default (quadratic out).</summary>
    public static float Ease(float t) => t * (2f - t);

    /// <summary>Starts a fade of <paramref name="seconds"/>.</summary>
    public static void Start(float seconds, Action<float> step, Action? complete = null)
    {
        ArgumentNullException.ThrowIfNull(step);
        float value = 0f;
        running++;
        Tweening.To(() => value, v => { value = v; step(v); }, 1f, seconds)
            .OnComplete(() => complete?.Invoke())
            .OnKill(() => running--);
    }
}
