using Engine;

namespace GameWorld.Luas.Proxies;

/// <summary>
/// The timed value fades of the scene controls: a value from 0 to 1 over a number of seconds of scaled time,
/// eased out (quadratic), handed to a step every frame in the update phase, the last step with exactly 1, then
/// the completion. Fades run side by side; a new one never stops a running one. A step that throws ends its
/// own fade (logged with its stack).
/// </summary>
public static class SceneFade
{
    sealed class Fade(float seconds, Action<float> step, Action? complete)
    {
        public readonly float Seconds = seconds;
        public readonly Action<float> Step = step;
        public readonly Action? Complete = complete;
        public float Elapsed;
    }

    static readonly List<Fade> running = new();
    static IDisposable? hook;

    static SceneFade() => FrameHooks.EngineReset += running.Clear;

    /// <summary>How many fades run now.</summary>
    public static int Running => running.Count;

    /// <summary>The ease of the fades: quadratic out, slowing toward the end.</summary>
    public static float Ease(float t) => t * (2f - t);

    /// <summary>Starts a fade of <paramref name="seconds"/>; its first step comes in this frame's update phase.</summary>
    public static void Start(float seconds, Action<float> step, Action? complete = null)
    {
        ArgumentNullException.ThrowIfNull(step);
        running.Add(new Fade(seconds, step, complete));
        hook ??= FrameHooks.Add(FramePhase.Update, StepAll);
    }

    static void StepAll()
    {
        if (running.Count == 0) return;
        float dt = Time.deltaTime;
        // a step may start another fade: walk what ran at the start of the phase
        var now = running.ToArray();
        foreach (var f in now)
        {
            f.Elapsed += dt;
            float t = f.Seconds > 0f ? Math.Clamp(f.Elapsed / f.Seconds, 0f, 1f) : 1f;
            if (t > 1f - 1e-5f) t = 1f;   // frame times summed in floats must not add a frame to the fade
            try
            {
                f.Step(Ease(t));
                if (t >= 1f)
                {
                    running.Remove(f);
                    f.Complete?.Invoke();
                }
            }
            catch (Exception e)
            {
                running.Remove(f);
                Debug.LogException(e);
            }
        }
    }
}
